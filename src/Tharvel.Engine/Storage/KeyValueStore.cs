using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Tharvel.Engine.Diagnostics;

namespace Tharvel.Engine.Storage;

/// <summary>
/// The persistent key-value store (the save file): one JSON object mapping keys to integers
/// and texts. Gets and sets work on memory; only <see cref="Save"/> touches the disk, and it
/// replaces the file atomically. A corrupted file is moved aside and the store starts empty;
/// a file that cannot be read is left alone and never overwritten during this session.
/// </summary>
public sealed class KeyValueStore
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _filePath;
    private readonly Log _log;
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    // Set when the existing file could not be read: writing would replace data we never saw.
    private bool _saveRefused;
    private bool _refusalLogged;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading the file if it exists.</summary>
    public KeyValueStore(string filePath, Log log)
        : this(filePath, log, () => DateTime.Now)
    {
    }

    internal KeyValueStore(string filePath, Log log, Func<DateTime> now)
    {
        _filePath = Path.GetFullPath(filePath);
        _log = log;
        Load(now);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer stored under <paramref name="key"/>, or the default if absent or not a 32-bit integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value.Kind == ValueKind.Integer ? value.Integer : defaultValue;

    /// <summary>The text stored under <paramref name="key"/>, or the default if absent or not a text.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value.Kind == ValueKind.Text ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.OfInteger(value));

    public void SetString(string key, string value) => Set(key, StoredValue.OfText(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the store out: to a temporary file in the same folder, flushed to disk, then
    /// renamed over the old file, so an interruption leaves either the old or the new file.
    /// Failures are logged, never thrown; the old file stays as it was.
    /// </summary>
    public void Save()
    {
        if (_saveRefused)
        {
            if (!_refusalLogged)
            {
                _log.Error($"save file {_filePath} could not be read at start; not writing it in this session, so its contents are kept");
                _refusalLogged = true;
            }
            return;
        }
        if (!_dirty) return;

        try
        {
            AtomicFile.Write(_filePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, WriteOptions);
                WriteValues(writer);
            });
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not write save file {_filePath}: {e.Message}");
        }
    }

    private void Set(string key, StoredValue value)
    {
        _values[key] = value;
        _dirty = true;
    }

    private void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in _values)
        {
            writer.WritePropertyName(key);
            switch (value.Kind)
            {
                case ValueKind.Integer: writer.WriteNumberValue(value.Integer); break;
                case ValueKind.Text: writer.WriteStringValue(value.Text); break;
                default: value.Foreign.WriteTo(writer); break;
            }
        }
        writer.WriteEndObject();
    }

    private void Load(Func<DateTime> now)
    {
        AtomicFile.RemoveLeftovers(_filePath, now());
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_filePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseSaving($"could not read save file {_filePath}: {e.Message}");
            return;
        }

        if (!TryParse(bytes)) MoveAside(now());
    }

    private bool TryParse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // The JSON reader lets invalid UTF-8 through inside strings; such a file is damaged.
        if (!Utf8.IsValid(bytes.Span)) return false;
        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var property in document.RootElement.EnumerateObject())
                _values[property.Name] = StoredValue.From(property.Value);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void MoveAside(DateTime now)
    {
        try
        {
            var asidePath = AtomicFile.MoveAside(_filePath, now);
            _dirty = true; // the next save puts a fresh file in its place
            _log.Warning($"save file {_filePath} was corrupted; moved it to {asidePath} and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RefuseSaving($"save file {_filePath} is corrupted and could not be moved aside ({e.Message}); running with defaults");
        }
    }

    private void RefuseSaving(string message)
    {
        _log.Error(message);
        _saveRefused = true;
    }

    private enum ValueKind
    {
        Integer,
        Text,
        // Any other JSON value found in the file, written back as it was.
        Foreign,
    }

    private readonly struct StoredValue
    {
        public ValueKind Kind { get; private init; }
        public int Integer { get; private init; }
        public string? Text { get; private init; }
        public JsonElement Foreign { get; private init; }

        public static StoredValue OfInteger(int value) => new() { Kind = ValueKind.Integer, Integer = value };

        public static StoredValue OfText(string value) => new() { Kind = ValueKind.Text, Text = value };

        public static StoredValue From(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Number when element.TryGetInt32(out var integer) => OfInteger(integer),
            JsonValueKind.String => OfText(element.GetString()!),
            _ => new() { Kind = ValueKind.Foreign, Foreign = element.Clone() },
        };
    }
}
