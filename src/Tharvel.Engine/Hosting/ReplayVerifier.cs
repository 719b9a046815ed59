using System.Text;
using System.Text.Json;
using Tharvel.Engine.Replays;

namespace Tharvel.Engine.Hosting;

/// <summary>The verdict on a replay: whether it re-ran to its recorded end with its recorded score, and if not, why.</summary>
public sealed record ReplayVerdict(bool Ok, string Mode, int Score, long Frames, string? Reason, int ExitCode, int SpeedPercent = GameTime.FullSpeedPercent)
{
    /// <summary>One JSON object: <c>ok</c>, <c>mode</c>, <c>score</c>, <c>frames</c>, <c>speed</c> (the game speed it was played at, in percent), <c>reason</c> (null when ok), and <c>partedAt</c> for a run that diverged.</summary>
    public string ToJson(long? partedAt = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("ok", Ok);
            json.WriteString("mode", Mode);
            json.WriteNumber("score", Score);
            json.WriteNumber("frames", Frames);
            json.WriteNumber("speed", SpeedPercent);
            if (Reason is null) json.WriteNull("reason");
            else json.WriteString("reason", Reason);
            if (partedAt is { } frame) json.WriteNumber("partedAt", frame);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// <c>--verify</c>: re-runs a replay headless, as fast as the simulation goes, and judges it. Exit
/// code 0 when it reaches its recorded end with its recorded score, 4 when it parts from its
/// recording, 2 for a file that is not a replay of this build.
/// </summary>
public static class ReplayVerifier
{
    public const int Diverged = 4;

    public static ReplayVerdict Verify(string path, GameDefinition game, out long? partedAt, string? contentRoot = null)
    {
        partedAt = null;
        Replay replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayFormatException e) { return new ReplayVerdict(false, "", 0, 0, $"malformed replay: {e.Message}", GameSessionException.BadInput); }
        return Verify(replay, game, contentRoot, out partedAt);
    }

    public static ReplayVerdict Verify(Replay replay, GameDefinition game, string? contentRoot = null) => Verify(replay, game, contentRoot, out _);

    /// <summary>Judges <paramref name="replay"/>; <paramref name="partedAt"/> is the frame of the run by which it had diverged.</summary>
    public static ReplayVerdict Verify(Replay replay, GameDefinition game, string? contentRoot, out long? partedAt)
    {
        partedAt = null;
        var build = new BuildInfo(contentRoot ?? Content.ContentLibrary.FindRoot());
        if (replay.BuildId != build.Id)
            return new ReplayVerdict(false, replay.Mode, 0, 0, $"recorded by build {replay.BuildId}; this is build {build.Id}", GameSessionException.BadInput);

        // A data folder of its own, so that nothing of a player's (or another check's) is read or written.
        var dataDir = Path.Combine(Path.GetTempPath(), "tharvel-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { DataDir = dataDir, Headless = true };
            using var session = GameSession.Start(options, game, SessionDevices.Headless, contentRoot: build.ContentRoot, playback: replay, log: new Log { EchoToConsole = false });
            var player = session.Player!;
            var limit = replay.EndFrame + 2;
            while (!player.Over && session.World.Time.Frame <= limit) session.Step();
            partedAt = player.PartedAt;
            var ok = player.Over && player.PartedAt is null;
            var reason = ok ? null : player.PartReason ?? "the replay did not come to its end";
            return new ReplayVerdict(ok, replay.Mode, player.Score, player.FramesPlayed, reason, ok ? 0 : Diverged, replay.SpeedPercent);
        }
        catch (GameSessionException e)
        {
            return new ReplayVerdict(false, replay.Mode, 0, 0, e.Message, e.ExitCode);
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
