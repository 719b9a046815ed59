using System.Text;

namespace Tharvel.Engine.Diagnostics;

/// <summary>
/// Every line of the diagnostic log, written to a text file as it comes (the terminal shows only
/// warnings and errors). The file of the run before is kept beside it with ".1" appended, so the
/// log of a run that ended badly survives the next start.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly Log _log;
    private readonly Action<LogLevel, string> _onWritten;
    private StreamWriter? _writer;

    private LogFile(Log log, StreamWriter writer)
    {
        _log = log;
        _writer = writer;
        _onWritten = Write;
        log.Written += _onWritten;
    }

    /// <summary>Starts the file at <paramref name="path"/>; when it cannot be written, says so in the log and returns null: the game runs on without it.</summary>
    public static LogFile? Open(Log log, string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(log, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file '{path}' can't be written: {e.Message}");
            return null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        if (_writer is not { } writer) return;
        try
        {
            if (level == LogLevel.Error) writer.Write("error: ");
            writer.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or removed disk stops the file, not the game.
            _writer = null;
            writer.Dispose();
            _log.Warning($"Writing the log file failed ({e.Message}); no more lines are written to it.");
        }
    }

    public void Dispose()
    {
        _log.Written -= _onWritten;
        _writer?.Dispose();
        _writer = null;
    }
}
