using System.Text.Json;
using System.Text;
using Tharvel.Engine.Content;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Hosting;

/// <summary>
/// The verdict on a replay: whether it re-ran to its recorded end with its recorded score (exit code
/// 0), and if not, why; <see cref="PartedAt"/> is the frame of the run by which it diverged. <see cref="Seed"/> and
/// <see cref="Ticket"/> are the run's as the one read of its file found them (null when it could not be read).
/// </summary>
public sealed record ReplayVerdict(string Mode, int Score, long Frames, string? Reason, int ExitCode)
{
    public bool Ok => ExitCode == 0;

    public long? PartedAt { get; init; }
    public int? Seed { get; init; }
    public string? Ticket { get; init; }

    /// <summary>The slowest game speed the run was shown at, in percent: a slowed run verifies, and is not to be ranked.</summary>
    public int SpeedPercent { get; init; } = GameTime.FullSpeedPercent;

    /// <summary>The verdict on a run of <paramref name="mode"/> that was not played: <paramref name="reason"/> says why.</summary>
    public static ReplayVerdict Refused(string mode, string reason, int exitCode) => new(mode, 0, 0, reason, exitCode);

    /// <summary>
    /// One JSON object: <c>ok</c>, <c>mode</c>, <c>score</c>, <c>frames</c>, <c>speed</c> (the run's slowest
    /// game speed, in percent), <c>reason</c> (null when ok),
    /// and <c>partedAt</c> for a run that diverged. With <paramref name="withRun"/> (a long-lived
    /// verifier's line) also <c>exit</c> and <c>code</c> (both the exit code <c>--verify FILE</c> would
    /// end with), and the run's <c>seed</c> and <c>ticket</c> when its file could be read.
    /// </summary>
    public string ToJson(bool withRun = false)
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
            if (PartedAt is { } frame) json.WriteNumber("partedAt", frame);
            if (withRun)
            {
                json.WriteNumber("exit", ExitCode);
                json.WriteNumber("code", ExitCode);
                if (Seed is { } seed) json.WriteNumber("seed", seed);
                if (Ticket is { } ticket) json.WriteString("ticket", ticket);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// <c>--verify</c>: re-runs a replay headless, as fast as the simulation goes, and judges it. Exit
/// code 0 when it reaches its recorded end with its recorded score, 4 when it parts from its
/// recording, 2 for a file that is not a replay of this build. Before a frame is simulated the file is
/// read once and bounded (<see cref="ReplayLimits"/>), and its first scene must be where a run of its
/// mode starts; the check then simulates at most the run's own length and a prelude's allowance.
/// </summary>
public static class ReplayVerifier
{
    public const int Diverged = 4;

    /// <summary>Frames a check may spend before its run starts: a prelude that fetches the run's scene from a package.</summary>
    public const int PreludeFrames = 10 * GameTime.FramesPerSecond;

    /// <summary>
    /// Judges the replay in <paramref name="path"/>, whatever the path or the file holds: it never throws,
    /// so a long-lived verifier answers every line (a failure of the check itself has exit code 1).
    /// </summary>
    public static ReplayVerdict Verify(string path, GameDefinition game, string? contentRoot = null)
    {
        Replay replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayFormatException e) { return Malformed(e.Message); }
        try
        {
            return Verify(replay, game, contentRoot) with { Seed = replay.Seed, Ticket = replay.Ticket };
        }
        catch (Exception e)
        {
            return ReplayVerdict.Refused(replay.Mode, $"the check failed: {e.GetType().Name}: {e.Message}", GameSessionException.Failed) with { Seed = replay.Seed, Ticket = replay.Ticket };
        }
    }

    /// <summary>The verdict on a line that names no replay that can be read (<paramref name="why"/>).</summary>
    public static ReplayVerdict Malformed(string why) => ReplayVerdict.Refused("", $"malformed replay: {why}", GameSessionException.BadInput);

    /// <summary>Judges <paramref name="replay"/>.</summary>
    public static ReplayVerdict Verify(Replay replay, GameDefinition game, string? contentRoot = null)
    {
        BuildInfo build;
        try
        {
            build = game.BuildOf(contentRoot ?? ContentLibrary.FindRoot());
            if (replay.BuildId != build.Id)
                return ReplayVerdict.Refused(replay.Mode, $"recorded by build {replay.BuildId}; this is build {build.Id}", GameSessionException.BadInput);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            return ReplayVerdict.Refused(replay.Mode, $"the build id is unknown: {e.Message}", GameSessionException.Failed);
        }

        // A data folder of its own, so that nothing of a player's (or another check's) is read or written.
        var dataDir = Path.Combine(Path.GetTempPath(), "tharvel-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var session = GameSession.Start(SessionPlan.Replaying(game, replay, dataDir) with { ContentRoot = build.ContentRoot });
            var player = session.Player!;
            // Counted from the check's start, whatever clock the replay sets: no file makes a check outlast its length.
            var budget = replay.Frames + PreludeFrames;
            while (!player.Over && session.Frames < budget && session.Failure is null) session.Step();
            var ok = player.Over && player.PartedAt is null;
            var reason = ok ? null : player.PartReason ?? session.Failure ?? "the replay did not come to its end";
            return new ReplayVerdict(replay.Mode, player.Score, player.FramesPlayed, reason, ok ? 0 : Diverged) { PartedAt = player.PartedAt, SpeedPercent = replay.SpeedPercent };
        }
        catch (GameSessionException e)
        {
            return ReplayVerdict.Refused(replay.Mode, e.Message, e.ExitCode);
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
