using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Replays;

/// <summary>A kept replay as a list shows it, from its header; <see cref="Problem"/> says why one can't be read (its other fields are then empty).</summary>
public sealed record KeptReplay(string File, string Mode, bool Best, int Score, DateTimeOffset RecordedAt, long Frames, string BuildId, string FirstScene, string? Problem = null, int SpeedPercent = GameTime.FullSpeedPercent)
{
    /// <summary>A run cut at the longest a replay holds: it can be watched, not ranked.</summary>
    public bool TooLongToRank => Problem is null && Frames >= ReplayLimits.MaxFrames;
}

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the last run and the best run of each mode,
/// as "&lt;mode&gt;-last.replay" and "&lt;mode&gt;-best.replay", each written atomically like the save
/// file. A kept file that can't be read is replaced by the next run, never trusted. The shelf holds the
/// replays of <paramref name="modes"/> alone, so whatever else lies in the folder costs nothing.
/// </summary>
public sealed class ReplayShelf(string dataDir, Log log, EventLog events, IReadOnlyList<string> modes)
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    public string Folder { get; } = Path.Combine(dataDir, FolderName);

    /// <summary>
    /// Keeps <paramref name="replay"/> as its mode's last run, and, for a run <paramref name="playedOut"/>
    /// (cleared, lost or ranked, not quit), as its best when it beats the kept best (or that one can't be
    /// played any more: another build's, or unreadable). A replay is kept only once this build reads it
    /// back; nothing here ends the game: a replay that can't be kept is one warning.
    /// </summary>
    public void Keep(Replay replay, bool playedOut)
    {
        byte[] bytes;
        try
        {
            bytes = ReplayFile.ToBytes(replay);
            ReplayFile.Read(bytes);
        }
        catch (Exception e) when (e is ReplayFormatException or ArgumentException)
        {
            NotKept(PathOf(replay.Mode, best: false), $"it would not read back ({e.Message})");
            return;
        }
        if (!Write(PathOf(replay.Mode, best: false), bytes, replay) || !playedOut) return; // a failed write: the best would fail alike
        var bestPath = PathOf(replay.Mode, best: true);
        if (!File.Exists(bestPath) || TryRead(bestPath) is not { } best || best.BuildId != replay.BuildId || replay.Score > best.Score) Write(bestPath, bytes, replay);
    }

    /// <summary>
    /// The kept replays by mode, the last run before the best, each from its file's header alone; one that
    /// can't be read is listed with its <see cref="KeptReplay.Problem"/>. Safe to call off the frame loop.
    /// </summary>
    public IReadOnlyList<KeptReplay> List()
    {
        var kept = new List<KeptReplay>();
        foreach (var mode in modes.Distinct().Order(StringComparer.Ordinal))
            foreach (var best in (ReadOnlySpan<bool>)[false, true])
            {
                var file = PathOf(mode, best);
                if (!File.Exists(file)) continue;
                try
                {
                    var h = ReplayFile.ReadHeader(file);
                    kept.Add(new KeptReplay(file, h.Mode, best, h.Score, h.RecordedAt, h.Frames, h.BuildId, h.FirstScene, SpeedPercent: h.SpeedPercent));
                }
                catch (ReplayFormatException e)
                {
                    kept.Add(new KeptReplay(file, mode, best, 0, default, 0, "", "", e.Message));
                }
            }
        return kept;
    }

    /// <summary>The file of a mode's last or best run; a mode's name is kept to letters, digits and '_' in it.</summary>
    public string PathOf(string mode, bool best)
    {
        var safe = string.Concat(mode.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_'));
        return Path.Combine(Folder, $"{safe}-{(best ? "best" : "last")}{Extension}");
    }

    private Replay? TryRead(string file)
    {
        try { return ReplayFile.Read(file); }
        catch (ReplayFormatException e)
        {
            log.Info($"replay {file} can't be read ({e.Message}); it is left out");
            return null;
        }
    }

    private bool Write(string path, byte[] bytes, Replay replay)
    {
        try
        {
            AtomicFile.Write(path, stream => stream.Write(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The same warning, saying so when the disk is full (which the player is shown).
            log.WriteFailed(path, e, NotKeptText(path), LogLevel.Warning);
            return false;
        }
        events.Write("replay", EventField.Text("file", path), EventField.Text("mode", replay.Mode), EventField.Number("score", (long)replay.Score), EventField.Number("frames", replay.Frames));
        return true;
    }

    /// <summary>The one way a replay fails to be kept: a warning, and the game goes on.</summary>
    private void NotKept(string path, string why) => log.Warning($"{NotKeptText(path)}: {why}");

    private static string NotKeptText(string path) => $"could not keep the replay {path}";
}

/// <summary>The kept replays as the game's screens reach them: the list, and watching one.</summary>
public interface IReplayLibrary
{
    IReadOnlyList<KeptReplay> Kept();

    /// <summary>The slowest game speed, in percent, of the run in progress, or of the last one when none is (full speed before any).</summary>
    int RunSpeedPercent { get; }

    /// <summary>The kept replays, listed off the frame loop where the game has a window (at once where it has none, so a run repeats).</summary>
    Task<IReadOnlyList<KeptReplay>> ListKept();

    /// <summary>True once after a run outgrew what a replay holds (its replay was kept cut short, too long to rank), until the next run starts.</summary>
    bool TakeTooLongToRank();

    /// <summary>Whether this game can play <paramref name="replay"/>: one of its own build, starting in a scene it has.</summary>
    bool CanWatch(KeptReplay replay);

    /// <summary>Starts watching the replay in <paramref name="file"/> over the game, which waits meanwhile; false (and a logged reason) when it can't be played.</summary>
    bool Watch(string file);

    /// <inheritdoc cref="Watch(string)"/>
    bool Watch(Replay replay);
}
