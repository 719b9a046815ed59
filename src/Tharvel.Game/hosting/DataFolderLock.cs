using System.Diagnostics;
using System.Text;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Storage;

namespace Tharvel.Game.Hosting;

/// <summary>
/// Makes one running game the owner of a data folder: two copies writing one save file, ranking
/// sign-in and package cache would undo each other's work. The owner holds an exclusive lock on
/// <see cref="FileName"/> in the folder while it runs; the operating system lets go of it when the
/// process ends in any way, a crash or a kill included. The lock is advisory and kept per view of
/// the folder, so the file also names its owner (process, machine, a token of the run) beside a
/// heartbeat that the owner counts up every second: a copy that gets the lock all the same (through
/// another mount of the folder, a FUSE view, a share without locking) but sees the heartbeat move
/// refuses too. A clean end empties the file; one a dead owner left behind is taken over, at once
/// when that owner was a process of this machine, else once its heartbeat has been seen to stop.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tharvel.lock";

    // How often the owner counts its heartbeat up.
    private static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(1);

    // Long enough to see a living owner's heartbeat move through a view that caches the file for a second.
    private static readonly TimeSpan Watch = HeartbeatInterval * 3.5;
    private static readonly TimeSpan WatchStep = TimeSpan.FromMilliseconds(100);
    private const int RecordBytes = 256;

    private readonly FileStream? _file;
    private readonly string _owner = $"{Environment.ProcessId} {Environment.MachineName} {Guid.NewGuid():N}";
    private readonly Lock _lock = new();
    private readonly Timer? _heartbeat;
    private long _beats;
    private bool _disposed;

    private DataFolderLock(FileStream? file)
    {
        _file = file;
        if (file is not null) _heartbeat = new Timer(_ => TryBeat(), null, HeartbeatInterval, HeartbeatInterval);
    }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>, or fails saying why. A disk too full to make or
    /// write the lock file is told in <paramref name="log"/>, and the game plays on.
    /// </summary>
    /// <exception cref="GameSessionException">Another copy of the game owns the folder, or its lock file can't be made.</exception>
    public static DataFolderLock Take(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        if (FileKinds.KindOf(path) is { } kind)
            throw new GameSessionException($"The data folder {dataDir} can't be used: its lock file {path} is {kind}, not a file.");
        // Through another view of the folder the lock below is no obstacle: its owner's heartbeat is.
        if (LivingOwner(path) is { } other) throw AnotherCopy(dataDir, other, null);
        FileStream file;
        try
        {
            // Exclusive sharing is an exclusive lock, on Unix too: a second open of the file fails while this one lasts.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (DiskErrors.IsFull(e))
        {
            log.WriteFailed(path, e, $"The lock file {path} can't be made, so this copy can't keep others off the data folder");
            return new DataFolderLock(null);
        }
        catch (IOException e)
        {
            throw AnotherCopy(dataDir, null, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new GameSessionException($"The data folder {dataDir} can't be used: {e.Message}", e);
        }
        var taken = new DataFolderLock(file);
        try
        {
            taken.Beat();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteFailed(path, e, $"The lock file {path} can't be written, so this copy can't keep others off the data folder");
        }
        return taken;
    }

    private static GameSessionException AnotherCopy(string dataDir, (int Pid, string Machine)? seen, Exception? inner) =>
        new($"Another copy of Tharvel is already running with the data folder {dataDir}{(seen is { } o ? $" (process {o.Pid} on {o.Machine}, seen through another path to the folder)" : "")}. Close it first, or start this one with another --data-dir.", inner,
            japanese: $"Tharvel はすでに同じデータフォルダー {dataDir} で動いています{(seen is { } p ? $"（{p.Machine} のプロセス {p.Pid}、別のパスから見えています）" : "")}。そちらを閉じるか、別の --data-dir を指定して起動してください。");

    /// <summary>
    /// Who owns the folder by the lock file: the owner it names, when that is not a dead process of
    /// this machine and its heartbeat moves while it is watched; else null. A file that can't be
    /// read at all is left to the lock to judge.
    /// </summary>
    private static (int Pid, string Machine)? LivingOwner(string path)
    {
        var record = Read(path);
        if (record.Length == 0) return null; // left by a clean end, or never written
        var fields = record.Split(' ');
        if (fields.Length < 4 || !int.TryParse(fields[0], out var pid)) return null; // not a record of the game's
        if (fields[1] == Environment.MachineName && !IsRunning(pid)) return null;
        var watched = Stopwatch.StartNew();
        while (watched.Elapsed < Watch)
        {
            Thread.Sleep(WatchStep);
            if (Read(path) != record) return (pid, fields[1]);
        }
        return null; // its heartbeat stopped: the owner is gone
    }

    // Opened afresh for each look, so that a view which caches an open file's pages shows the owner's latest beat.
    private static string Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var bytes = new byte[RecordBytes];
            var length = file.Read(bytes);
            return Encoding.UTF8.GetString(bytes, 0, length).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ""; // missing, or held by an owner in this view, which the lock then refuses
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    // The owner and the heartbeat as one line of fixed width, written over the one before.
    private void Beat()
    {
        lock (_lock)
        {
            if (_disposed || _file is null) return;
            var line = Encoding.UTF8.GetBytes($"{_owner} {_beats++:D12}\n");
            RandomAccess.Write(_file.SafeFileHandle, line, 0);
            if (_file.Length != line.Length) _file.SetLength(line.Length);
        }
    }

    private void TryBeat()
    {
        try
        {
            Beat();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A disk that filled up misses a beat; the first failure was told when the lock was taken, or goes untold.
        }
    }

    /// <summary>Lets go of the folder. The file stays, emptied: the next owner opens it again.</summary>
    public void Dispose()
    {
        _heartbeat?.Dispose();
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            if (_file is null) return;
            try
            {
                _file.SetLength(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record stays; its process is gone, which the next owner sees.
            }
            _file.Dispose();
        }
    }
}
