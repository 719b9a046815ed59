using System.Text.Json;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Tests.Replays;

/// <summary>Runs played by the built-in player and recorded, and the same runs played back from their replays.</summary>
internal static class RecordedRuns
{
    private static readonly string[] PlayEvents = ["scene", "score", "hit", "flag", "boss_hp"];

    /// <summary>Plays from <paramref name="scene"/> with the built-in player until a run of <paramref name="mode"/> is kept; its replay and the recording's play events.</summary>
    public static (Replay Replay, List<string> Events) Record(string scene, string mode, int seed, Action<HeadlessHost, long>? eachFrame = null, int maxFrames = 60000)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, Seed = seed, Autoplay = true });
        var shelf = host.Session.Replays!;
        var file = shelf.PathOf(mode, best: false);
        for (var frame = 0; frame < maxFrames && !File.Exists(file); frame++)
        {
            eachFrame?.Invoke(host, host.World.Time.Frame);
            host.Step();
        }
        Assert.True(File.Exists(file), $"no run of {mode} ended within {maxFrames} frames");
        var replay = ReplayFile.Read(file);
        return (replay, Within(host.Session.Events.Lines, replay));
    }

    /// <summary>Plays <paramref name="replay"/> headless in a data folder of its own (or <paramref name="dataDir"/>); the play events of its run.</summary>
    public static List<string> Play(Replay replay, string? dataDir = null)
    {
        var ownDir = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "tharvel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = GameSession.Start(SessionPlan.Replaying(TharvelGame.Definition, replay, dataDir) with { KeepEventsInMemory = true });
            while (!session.Finished) session.Step();
            return Within(session.Events.Lines, replay);
        }
        finally
        {
            if (ownDir && Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The lines of the play events in the frames of <paramref name="replay"/>'s run.</summary>
    public static List<string> Within(IEnumerable<string> lines, Replay replay) =>
    [
        .. lines.Where(line =>
        {
            var e = JsonDocument.Parse(line).RootElement;
            var frame = e.GetProperty("frame").GetInt64();
            return PlayEvents.Contains(e.GetProperty("event").GetString()) && frame > replay.StartFrame && frame <= replay.EndFrame;
        }),
    ];
}
