using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Replays;

/// <summary>A kept replay as a list shows it.</summary>
public sealed record KeptReplay(string File, string Mode, bool Best, int Score, DateTimeOffset RecordedAt, long Frames, string BuildId, string FirstScene);

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the last run and the best run of each mode,
/// as "&lt;mode&gt;-last.replay" and "&lt;mode&gt;-best.replay", each written atomically like the save
/// file. A kept file that can't be read is replaced by the next run, never trusted.
/// </summary>
public sealed class ReplayShelf(string dataDir, Log log, EventLog events)
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    public string Folder { get; } = Path.Combine(dataDir, FolderName);

    /// <summary>Keeps <paramref name="replay"/> as its mode's last run, and as its best when it beats the kept best (or that one can't be played any more: another build's).</summary>
    public void Keep(Replay replay)
    {
        var bytes = ReplayFile.ToBytes(replay);
        Write(PathOf(replay.Mode, best: false), bytes, replay);
        var bestPath = PathOf(replay.Mode, best: true);
        if (!File.Exists(bestPath) || TryRead(bestPath) is not { } best || best.BuildId != replay.BuildId || replay.Score > best.Score) Write(bestPath, bytes, replay);
    }

    /// <summary>The kept replays that can be read, by mode, the last run before the best.</summary>
    public IReadOnlyList<KeptReplay> List()
    {
        var kept = new List<KeptReplay>();
        if (!Directory.Exists(Folder)) return kept;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return kept; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (TryRead(file) is not { } replay) continue;
            var best = Path.GetFileNameWithoutExtension(file).EndsWith("-best", StringComparison.Ordinal);
            kept.Add(new KeptReplay(file, replay.Mode, best, replay.Score, replay.RecordedAt, replay.Frames, replay.BuildId, replay.FirstScene));
        }
        kept.Sort(static (a, b) => a.Mode != b.Mode ? string.CompareOrdinal(a.Mode, b.Mode) : a.Best.CompareTo(b.Best));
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

    private void Write(string path, byte[] bytes, Replay replay)
    {
        try
        {
            AtomicFile.Write(path, stream => stream.Write(bytes));
            events.Write("replay", EventField.Text("file", path), EventField.Text("mode", replay.Mode), EventField.Number("score", (long)replay.Score), EventField.Number("frames", replay.Frames));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteFailed(path, e, $"could not keep the replay {path}");
        }
    }
}

/// <summary>The kept replays as the game's screens reach them: the list, and watching one.</summary>
public interface IReplayLibrary
{
    IReadOnlyList<KeptReplay> Kept();

    /// <summary>Whether this game can play <paramref name="replay"/>: one of its own build, starting in a scene it has.</summary>
    bool CanWatch(KeptReplay replay);

    /// <summary>Starts watching the replay in <paramref name="file"/> over the game, which waits meanwhile; false (and a logged reason) when it can't be played.</summary>
    bool Watch(string file);

    /// <inheritdoc cref="Watch(string)"/>
    bool Watch(Replay replay);
}
