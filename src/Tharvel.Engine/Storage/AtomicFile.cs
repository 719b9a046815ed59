namespace Tharvel.Engine.Storage;

/// <summary>
/// Files that are replaced whole, so an interruption leaves either the old or the new file: written to
/// a temporary file beside the target (".name.&lt;guid&gt;.tmp"), flushed to disk, then renamed over it.
/// </summary>
public static class AtomicFile
{
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream, creating
    /// the folder if need be; <paramref name="mode"/> is the new file's permissions on Unix. Fails with the
    /// file system's exception, leaving the old file as it was and no temporary file behind.
    /// </summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temporary = Path.Combine(folder, $"{TemporaryPrefix(path)}{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var stream = new FileStream(temporary, options))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Moves a file (or a folder where a file should be) that could not be read out of the way, to "&lt;path&gt;.corrupt-&lt;time&gt;" (with a
    /// counter when that exists), and returns where it went. Fails with the file system's exception.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        var aside = $"{path}.corrupt-{now:yyyyMMdd-HHmmss}";
        for (var counter = 2; File.Exists(aside) || Directory.Exists(aside); counter++)
            aside = $"{path}.corrupt-{now:yyyyMMdd-HHmmss}-{counter}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// Deletes the temporary files of writes that were cut off (the program killed while writing): only
    /// those a minute old or more, so a write of another running copy of the game is left to finish.
    /// </summary>
    public static void RemoveLeftovers(string path, DateTime now)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var temporary in Directory.EnumerateFiles(folder, TemporaryPrefix(path) + "*.tmp"))
                if (now - File.GetLastWriteTime(temporary) >= LeftoverAge) TryDelete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that can't be listed keeps its leftovers; the file itself is unaffected.
        }
    }

    private static string TemporaryPrefix(string path) => $".{Path.GetFileName(path)}.";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the temporary file has a name that no one else uses.
        }
    }
}
