using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tharvel.Engine.Diagnostics;

/// <summary>One named value of an event-log line: a text, a number or an integer.</summary>
public readonly struct EventField
{
    private enum FieldKind : byte
    {
        Text,
        Number,
        Integer,
    }

    private readonly FieldKind _kind;
    private readonly string? _text;
    private readonly double _number;
    private readonly long _integer;

    private EventField(string key, FieldKind kind, string? text, double number, long integer)
    {
        Key = key;
        _kind = kind;
        _text = text;
        _number = number;
        _integer = integer;
    }

    public string Key { get; }

    public static EventField Text(string key, string value) => new(key, FieldKind.Text, value, 0, 0);

    /// <summary>A number; NaN and infinities, which JSON cannot hold, are written as texts.</summary>
    public static EventField Number(string key, double value) => new(key, FieldKind.Number, null, value, 0);

    /// <summary>A whole number, written without a fraction.</summary>
    public static EventField Number(string key, long value) => new(key, FieldKind.Integer, null, 0, value);

    /// <summary>The integer's value, or null for a text or a number.</summary>
    internal long? IntegerValue => _kind == FieldKind.Integer ? _integer : null;

    /// <summary>The text's value, or null for a number.</summary>
    internal string? TextValue => _kind == FieldKind.Text ? _text ?? "" : null;

    /// <summary>The bits of the number's or the integer's value, or null for a text.</summary>
    internal ulong? ValueBits => _kind switch
    {
        FieldKind.Integer => (ulong)_integer,
        FieldKind.Number => BitConverter.DoubleToUInt64Bits(_number),
        _ => null,
    };

    internal void WriteTo(Utf8JsonWriter writer)
    {
        switch (_kind)
        {
            case FieldKind.Text:
                writer.WriteString(Key, _text);
                break;
            case FieldKind.Integer:
                writer.WriteNumber(Key, _integer);
                break;
            case FieldKind.Number when double.IsFinite(_number):
                writer.WriteNumber(Key, _number);
                break;
            default:
                writer.WriteString(Key, double.IsNaN(_number) ? "NaN" : _number > 0 ? "Infinity" : "-Infinity");
                break;
        }
    }
}

/// <summary>Sees every event line as it is written, whether or not the log has a sink.</summary>
internal interface IEventWatcher
{
    void Saw(string eventName, ReadOnlySpan<EventField> fields);
}

/// <summary>
/// The event log: JSON Lines, one object per line, starting with <c>"frame"</c> (frames since
/// start) and <c>"event"</c>, then the event's fields in order. Lines go to a file (flushed
/// per line, so a crash keeps what was written) and/or to memory for tests. Without a sink,
/// <see cref="Write"/> returns at once and allocates nothing.
/// </summary>
public sealed class EventLog : IDisposable
{
    private static readonly JsonEncodedText FrameKey = JsonEncodedText.Encode("frame");
    private static readonly JsonEncodedText EventKey = JsonEncodedText.Encode("event");

    private readonly Func<long> _currentFrame;
    private readonly Action<LogLevel, string> _onLogWritten;
    private readonly List<Log> _attachedLogs = [];

    // Log lines may arrive from other threads; the lock guards the writer and the sinks.
    private readonly Lock _lock = new();
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _writer;
    private FileStream? _file;
    private List<string>? _memory;
    private bool _disposed;

    /// <summary>Creates an event log with no sink; <paramref name="currentFrame"/> stamps each line.</summary>
    public EventLog(Func<long> currentFrame)
    {
        _currentFrame = currentFrame;
        _onLogWritten = OnLogWritten;
        _writer = new Utf8JsonWriter(_line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Whether any sink is present, that is, whether <see cref="Write"/> writes anything.</summary>
    public bool Enabled => !_disposed && (_file is not null || _memory is not null);

    /// <summary>The lines kept in memory (empty unless <see cref="KeepInMemory"/> was called).</summary>
    public IReadOnlyList<string> Lines => _memory ?? (IReadOnlyList<string>)[];

    /// <summary>Writes the log to <paramref name="filePath"/> (replacing it) in a folder that exists; throws if it cannot be opened.</summary>
    public void WriteTo(string filePath)
    {
        var fullPath = Path.GetFullPath(filePath);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_file is not null) throw new InvalidOperationException($"the event log is already written to {_file.Name}");
            // A mistyped folder is the caller's to mend: making it would scatter folders wherever a path points.
            if (Directory.Exists(fullPath)) throw new IOException("it is a folder, not a file");
            var folder = Path.GetDirectoryName(fullPath)!;
            if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"there is no folder {folder}");
            _file = new FileStream(fullPath, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
    }

    /// <summary>Keeps every line in <see cref="Lines"/>.</summary>
    public void KeepInMemory()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _memory ??= [];
        }
    }

    /// <summary>Sees every line written on the frame loop (a replay's digest of the run); lines of other threads are the diagnostic log's, which it ignores.</summary>
    internal IEventWatcher? Watcher { get; set; }

    /// <summary>Writes one line: the frame, the event's name, then <paramref name="fields"/> in order.</summary>
    public void Write(string eventName, params ReadOnlySpan<EventField> fields)
    {
        if (eventName != "log") Watcher?.Saw(eventName, fields);
        if (!Enabled) return;

        string? failure = null;
        lock (_lock)
        {
            if (!Enabled) return;
            _line.ResetWrittenCount();
            _writer.Reset(_line);
            _writer.WriteStartObject();
            _writer.WriteNumber(FrameKey, _currentFrame());
            _writer.WriteString(EventKey, eventName);
            foreach (ref readonly var field in fields) field.WriteTo(_writer);
            _writer.WriteEndObject();
            _writer.Flush();

            var line = _line.WrittenSpan;
            _memory?.Add(Encoding.UTF8.GetString(line));
            if (_file is not null) failure = WriteToFile(line);
        }
        // Reported outside the lock: the report itself comes back here as a log line.
        if (failure is not null) ReportToLogs(failure);
    }

    /// <summary>Turns every line of <paramref name="log"/> into a <c>log</c> event with its level and text.</summary>
    public void Attach(Log log)
    {
        lock (_lock) _attachedLogs.Add(log);
        log.Written += _onLogWritten;
    }

    public void Dispose()
    {
        Log[] attached;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            attached = [.. _attachedLogs];
            _attachedLogs.Clear();
            _file?.Dispose();
            _file = null;
        }
        foreach (var log in attached) log.Written -= _onLogWritten;
        _writer.Dispose();
    }

    private void OnLogWritten(LogLevel level, string text) =>
        Write("log", EventField.Text("level", level == LogLevel.Error ? "error" : "info"), EventField.Text("text", text));

    // A failing file (disk full, removed device) stops the file sink rather than the game.
    private string? WriteToFile(ReadOnlySpan<byte> line)
    {
        var file = _file!;
        try
        {
            file.Write(line);
            file.WriteByte((byte)'\n');
            file.Flush();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            try
            {
                file.Dispose();
            }
            catch (IOException)
            {
                // The buffered tail is lost either way; the failure is reported below.
            }
            return $"event log: writing {file.Name} failed ({e.Message}); no more events are written to it";
        }
    }

    private void ReportToLogs(string message)
    {
        Log[] logs;
        lock (_lock) logs = [.. _attachedLogs];
        if (logs.Length == 0) Console.Error.WriteLine(message);
        foreach (var log in logs) log.Error(message);
    }
}
