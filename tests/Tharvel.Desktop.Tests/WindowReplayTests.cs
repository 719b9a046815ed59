using System.Globalization;
using System.Text.Json;
using Tharvel.Engine.Replays;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// A run played in the window, where the scenes after the title are read on a worker thread and its
/// loading screen lasts as long as that takes, replays headless as the same run: every scene, score,
/// hit, flag and dragon hit point at the same frame; and --verify finds it whole.
/// </summary>
public sealed class WindowReplayTests : IDisposable
{
    private static readonly string[] PlayEvents = ["scene", "score", "hit", "flag", "boss_hp"];

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-replay-");

    public void Dispose() => _temp.Delete(recursive: true);

    [SkippableTheory]
    [InlineData(20, "Stage01")] // the built-in player picks Stage 1 on the title with this seed
    [InlineData(8, "Endless")]
    public void A_run_recorded_in_the_window_replays_headless_with_the_same_event_log(int seed, string mode)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        var data = Path.Combine(_temp.FullName, "data");
        var windowEvents = Path.Combine(_temp.FullName, "window.jsonl");
        var replayEvents = Path.Combine(_temp.FullName, "replay.jsonl");

        // Twenty seconds of the run: the program closing in the middle keeps it as it stands.
        var played = GameProcess.Run("--scene", "Title", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--autoplay", "--frames", "1500", "--data-dir", data, "--events", windowEvents);
        Assert.True(played.ExitCode == 0, played.ToString());
        var file = Path.Combine(data, ReplayShelf.FolderName, $"{mode}-last{ReplayShelf.Extension}");
        Assert.True(File.Exists(file), $"no {mode} run was kept\n{played}");
        var replay = ReplayFile.Read(file);
        Assert.True(replay.Frames > 600, $"the run lasted {replay.Frames} frames");

        var replayed = GameProcess.Run("--replay", file, "--headless", "--events", replayEvents, "--data-dir", Path.Combine(_temp.FullName, "viewer"));
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        var recorded = Within(windowEvents, replay);
        Assert.Contains(recorded, line => line.Contains("\"event\":\"flag\"", StringComparison.Ordinal));
        Assert.Equal(recorded, Within(replayEvents, replay));

        var verdict = GameProcess.Run("--verify", file);
        Assert.True(verdict.ExitCode == 0, verdict.ToString());
        using var json = JsonDocument.Parse(verdict.Output);
        Assert.True(json.RootElement.GetProperty("ok").GetBoolean());
        Assert.Equal(replay.Frames, json.RootElement.GetProperty("frames").GetInt64());
    }

    private static List<string> Within(string eventsFile, Replay replay) =>
    [
        .. File.ReadLines(eventsFile).Where(line =>
        {
            var e = JsonDocument.Parse(line).RootElement;
            var frame = e.GetProperty("frame").GetInt64();
            return PlayEvents.Contains(e.GetProperty("event").GetString()) && frame > replay.StartFrame && frame <= replay.EndFrame;
        }),
    ];
}
