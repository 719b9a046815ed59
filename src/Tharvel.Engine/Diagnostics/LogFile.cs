using System.Text;

namespace Tharvel.Engine.Diagnostics;

/// <summary>
/// Every line of the diagnostic log, written to a text file as it comes (the terminal shows only
/// warnings and errors). The file of the run before is kept beside it with ".1" appended, so the
/// log of a run that ended badly survives the next start. The new file is begun beside the old one
/// (".new") and takes its place only once its first line is written: a start on a full disk keeps
/// both logs of before. A file that can't be written any more is given up, never the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly Log _log;
    private readonly string _path;
    private readonly string _fresh;
    private readonly Action<LogLevel, string> _onWritten;
    private readonly Lock _lock = new();
    private readonly FileStream _stream;
    private StreamWriter? _writer;
    private bool _inPlace;

    private LogFile(Log log, string path, string fresh, FileStream stream)
    {
        _log = log;
        _path = path;
        _fresh = fresh;
        _stream = stream;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        _onWritten = Write;
        log.Written += _onWritten;
    }

    /// <summary>Starts the file at <paramref name="path"/>; when it cannot be written, says so in the log and returns null: the game runs on without it.</summary>
    public static LogFile? Open(Log log, string path)
    {
        var fresh = path + ".new";
        try
        {
            // Unbuffered below the writer, so a failed line leaves nothing behind to fail again on closing.
            var stream = new FileStream(fresh, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read | FileShare.Delete, BufferSize = 0 });
            return new LogFile(log, path, fresh, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteFailed(path, e, $"The log file '{path}' can't be written", LogLevel.Warning);
            return null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        Exception? failure = null;
        lock (_lock)
        {
            if (_writer is not { } writer) return;
            try
            {
                if (level == LogLevel.Error) writer.Write("error: ");
                writer.WriteLine(text);
                if (!_inPlace) TakeThePlace();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
                Stop();
            }
        }
        // Outside the lock: the report comes back here, to a file that is no longer written.
        if (failure is not null) _log.WriteFailed(_path, failure, $"Writing the log file '{_path}' failed; no more lines are written to it", LogLevel.Warning);
    }

    // The run before's log becomes ".1", the one before that goes.
    private void TakeThePlace()
    {
        _inPlace = true;
        if (File.Exists(_path)) File.Move(_path, _path + ".1", overwrite: true);
        File.Move(_fresh, _path);
    }

    private void Stop()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream.Dispose(); // the writer's last flush failed; the file is closed all the same
        }
        if (_inPlace) return;
        try
        {
            File.Delete(_fresh); // never in place: the logs of before stay as they are
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left beside them; the next start begins it afresh
        }
    }

    public void Dispose()
    {
        _log.Written -= _onWritten;
        lock (_lock) Stop();
    }
}
