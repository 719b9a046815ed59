using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Hosting;

/// <summary>
/// Makes one running game the owner of a data folder: two copies writing one save file, ranking
/// sign-in and package cache would undo each other's work. The owner holds an exclusive lock on
/// <see cref="FileName"/> in the folder while it runs. The operating system lets go of the lock when
/// the process ends in any way, a crash or a kill included, so the file a dead copy left behind is
/// simply taken over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tharvel.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="dataDir"/>, or fails saying why.</summary>
    /// <exception cref="GameSessionException">Another copy of the game owns the folder, or its lock file can't be made.</exception>
    public static DataFolderLock Take(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (FileKinds.KindOf(path) is { } kind)
            throw new GameSessionException($"The data folder {dataDir} can't be used: its lock file {path} is {kind}, not a file.");
        try
        {
            // Exclusive sharing is an exclusive lock, on Unix too: a second open of the file fails while this one lasts.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The owner's process id, for a person who finds the file.
            file.SetLength(0);
            file.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException e)
        {
            throw new GameSessionException($"Another copy of Tharvel is already running with the data folder {dataDir}. Close it first, or start this one with another --data-dir.", e,
                japanese: $"Tharvel はすでに同じデータフォルダー {dataDir} で動いています。そちらを閉じるか、別の --data-dir を指定して起動してください。");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new GameSessionException($"The data folder {dataDir} can't be used: {e.Message}", e);
        }
    }

    /// <summary>Lets go of the folder. The file stays: the next owner opens it again.</summary>
    public void Dispose() => _file.Dispose();
}
