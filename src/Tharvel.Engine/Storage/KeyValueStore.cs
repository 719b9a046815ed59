using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Unicode;
using System.Text;
using Tharvel.Engine.Diagnostics;

namespace Tharvel.Engine.Storage;

/// <summary>
/// The persistent key-value store (the save file): one JSON object mapping keys to integers
/// and texts. Gets and sets work on memory; only <see cref="Save"/> touches the disk, and it
/// replaces the file atomically. A corrupted file is moved aside and the store starts empty;
/// a file that cannot be read (or is a pipe, a device or a socket, which is never opened) is left
/// alone and never overwritten during this session. A number is read in whatever form the file
/// holds it; a key made <see cref="KeepHighest">a best score</see> is never lowered by a save: a key
/// written twice gives it the higher value, and from a file that had to be moved aside its value is
/// carried over when a plain look through the text finds it. Safe to call from any thread: a quit
/// signal saves what it can while the frame loop is stuck.
/// </summary>
public sealed class KeyValueStore
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Far past anything the game writes, and what a person or a tool may nest a value in.
        MaxDepth = 256,
    };

    // How much of a damaged file is looked through for a best score: a real save file is a few kilobytes.
    private const int MostScannedBytes = 16 << 20;

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _filePath;
    private readonly Log _log;
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keptHighest = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedNotNumbers = new(StringComparer.Ordinal);
    // For each key the file held more than once, the highest number it held.
    private readonly Dictionary<string, StoredValue> _highestOfRepeated = new(StringComparer.Ordinal);
    // Where a file that could not be read was moved, to be looked through for best scores.
    private string? _asidePath;
    private readonly Lock _lock = new();
    private bool _dirty;

    // A store that reads its file and never writes anything (a replay being watched).
    private readonly bool _readOnly;

    // Set when the existing file could not be read: writing would replace data we never saw.
    private bool _saveRefused;
    private bool _refusalLogged;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading the file if it exists.</summary>
    public KeyValueStore(string filePath, Log log)
        : this(filePath, log, () => DateTime.Now)
    {
    }

    internal KeyValueStore(string filePath, Log log, Func<DateTime> now, bool readOnly = false)
    {
        _filePath = Path.GetFullPath(filePath);
        _log = log;
        _readOnly = readOnly;
        Load(now);
    }

    /// <summary>
    /// The store kept in <paramref name="filePath"/> as it stands, for reading only: changes stay in
    /// memory, <see cref="Save"/> writes nothing, and a damaged file is left where it is.
    /// </summary>
    public static KeyValueStore ReadOnly(string filePath, Log log) => new(filePath, log, () => DateTime.Now, readOnly: true);

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>
    /// The integer stored under <paramref name="key"/>, or the default if absent. A number in another
    /// form (999999.0, 1e6, 3000000000, "42") is read as its value, cut to a whole number and clamped to
    /// the 32-bit range. A value that is not a number at all is logged with its key (once) and the
    /// default returned; the value stays, and <see cref="SetInt"/> moves it aside rather than over it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var value)) return defaultValue;
            if (value.AsNumber() is { } number) return Clamp(number);
            if (_reportedNotNumbers.Add(key))
                _log.Warning($"save file {_filePath}: '{key}' holds {value.Describe()}, which is not a number; {defaultValue.ToString(CultureInfo.InvariantCulture)} is used, and a number saved under the key moves the value to '{AsideKey(key)}'");
            return defaultValue;
        }
    }

    /// <summary>The text stored under <paramref name="key"/>, or the default if absent or not a text.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var value) && value.Kind == ValueKind.Text ? value.Text! : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/>; a value under the key that is not a number is first moved to "KEY.unreadable", so nothing is lost.</summary>
    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.AsNumber() is null) _values[AsideKey(key)] = old;
            Set(key, StoredValue.OfInteger(value));
        }
    }

    public void SetString(string key, string value) => Set(key, StoredValue.OfText(value));

    public void DeleteKey(string key)
    {
        lock (_lock)
            if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Makes <paramref name="key"/> a best score: before each save the file is read again, and a higher
    /// number found there under the key (written by another copy of the game, or by hand) is kept
    /// rather than written over.
    /// </summary>
    public void KeepHighest(string key)
    {
        lock (_lock)
        {
            if (!_keptHighest.Add(key)) return;
            if (_highestOfRepeated.TryGetValue(key, out var repeated) && TakeIfHigher(key, repeated))
                _log.Warning($"save file {_filePath}: the best score '{key}' is written more than once; the highest, {repeated.Describe()}, is kept");
            if (_asidePath is not null && PlainScan(ReadForScan(_asidePath), key) is { } found && TakeIfHigher(key, StoredValue.OfInteger(Clamp(found))))
                _log.Warning($"save file {_filePath}: the best score '{key}' of the damaged file {_asidePath}, {Clamp(found).ToString(CultureInfo.InvariantCulture)}, is carried over");
        }
    }

    // Takes a higher number for a best score in place of the store's own; the next save writes it.
    private bool TakeIfHigher(string key, StoredValue value)
    {
        if (value.AsNumber() is not { } theirs) return false;
        if (_values.TryGetValue(key, out var ours) && ours.AsNumber() is { } mine && mine >= theirs) return false;
        _values[key] = value;
        _dirty = true;
        return true;
    }

    /// <summary>
    /// The highest number written after <c>"key":</c> anywhere in <paramref name="text"/> (quoted or
    /// not), read without any regard for the rest: what a damaged file still says of a best score.
    /// </summary>
    private static double? PlainScan(string text, string key)
    {
        double? highest = null;
        var pattern = "\"" + Regex.Escape(key) + "\"\\s*:\\s*\"?(-?[0-9]+(?:\\.[0-9]+)?(?:[eE][+-]?[0-9]+)?)";
        foreach (Match match in Regex.Matches(text, pattern))
            if (double.TryParse(match.Groups[1].ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && !(n <= highest)) highest = n;
        return highest;
    }

    // The start of a file as text, for a plain scan; NULs are dropped, so a UTF-16 file reads as its characters.
    private static string ScanText(ReadOnlySpan<byte> bytes) =>
        Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, MostScannedBytes)]).Replace("\0", "", StringComparison.Ordinal);

    private static string ReadForScan(string path)
    {
        try
        {
            if (FileKinds.KindOf(path) is not null || !File.Exists(path)) return "";
            using var file = File.OpenRead(path);
            var bytes = new byte[(int)Math.Min(file.Length, MostScannedBytes)];
            file.ReadExactly(bytes);
            return ScanText(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Writes the store out: to a temporary file in the same folder, flushed to disk, then
    /// renamed over the old file, so an interruption leaves either the old or the new file.
    /// Failures are logged, never thrown; the old file stays as it was.
    /// </summary>
    public void Save()
    {
        if (_readOnly) return;
        lock (_lock) SaveLocked();
    }

    private void SaveLocked()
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
            KeepHigherFromFile();
            AtomicFile.Write(_filePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, WriteOptions);
                WriteValues(writer);
            });
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.WriteFailed(_filePath, e, $"could not write save file {_filePath}");
        }
    }

    private void Set(string key, StoredValue value)
    {
        lock (_lock)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    // A free key beside KEY for a value that was not a number.
    private string AsideKey(string key)
    {
        var aside = key + ".unreadable";
        for (var counter = 2; _values.ContainsKey(aside); counter++) aside = $"{key}.unreadable-{counter.ToString(CultureInfo.InvariantCulture)}";
        return aside;
    }

    private static int Clamp(double number) =>
        number >= int.MaxValue ? int.MaxValue : number <= int.MinValue ? int.MinValue : (int)Math.Truncate(number);

    /// <summary>Takes over, for each best-score key, a higher number that the file holds now.</summary>
    private void KeepHigherFromFile()
    {
        if (_keptHighest.Count == 0 || FileKinds.KindOf(_filePath) is not null || !File.Exists(_filePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // replaced whole, as any save replaces it
        }
        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!_keptHighest.Contains(property.Name)) continue;
                if (TakeIfHigher(property.Name, StoredValue.From(property.Value)))
                    _log.Info($"save file {_filePath}: '{property.Name}' there is {property.Value.GetRawText()}, higher than this game's; it is kept");
            }
        }
        catch (JsonException)
        {
            // Not a save file any more: it is replaced whole, as any save replaces it, with what it still says of a best score.
            var text = ScanText(bytes);
            foreach (var key in _keptHighest)
                if (PlainScan(text, key) is { } found && TakeIfHigher(key, StoredValue.OfInteger(Clamp(found))))
                    _log.Info($"save file {_filePath}: '{key}' there is {Clamp(found).ToString(CultureInfo.InvariantCulture)} in a file that is no longer a save file; it is kept");
        }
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
        if (!_readOnly) AtomicFile.RemoveLeftovers(_filePath, now());
        if (FileKinds.KindOf(_filePath) is { } kind)
        {
            RefuseSaving($"save file {_filePath} is {kind}, not a file: it is not opened, and nothing is saved in this session");
            return;
        }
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

        if (!TryParse(bytes) && !_readOnly) MoveAside(now());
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
            {
                var value = StoredValue.From(property.Value);
                if (_values.TryGetValue(property.Name, out var earlier)) NoteRepeated(property.Name, earlier, value);
                _values[property.Name] = value; // the last one, as JSON readers take it
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // A key written twice: said once, naming it; a best score then takes the highest of its values (see KeepHighest).
    private void NoteRepeated(string key, StoredValue earlier, StoredValue later)
    {
        var highest = _highestOfRepeated.TryGetValue(key, out var seen) ? seen : earlier;
        if (later.AsNumber() > highest.AsNumber() || highest.AsNumber() is null) highest = later;
        if (_highestOfRepeated.TryAdd(key, highest))
            _log.Warning($"save file {_filePath}: the key '{key}' is written more than once; the last value is read (for a best score, the highest)");
        else _highestOfRepeated[key] = highest;
    }

    private void MoveAside(DateTime now)
    {
        try
        {
            var asidePath = AtomicFile.MoveAside(_filePath, now);
            _asidePath = asidePath;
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

        /// <summary>The value as a number: an integer, a JSON number of any form, or a text that reads as one; null otherwise.</summary>
        public double? AsNumber() => Kind switch
        {
            ValueKind.Integer => Integer,
            ValueKind.Text => double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && !double.IsNaN(n) ? n : null,
            _ when Foreign.ValueKind != JsonValueKind.Number => null,
            // Past the range of a double: its sign says which end.
            _ => Foreign.TryGetDouble(out var n) ? n : Foreign.GetRawText().StartsWith('-') ? double.NegativeInfinity : double.PositiveInfinity,
        };

        public string Describe() => Kind switch
        {
            ValueKind.Text => JsonSerializer.Serialize(Text!.Length > 40 ? Text[..40] + "…" : Text),
            ValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
            _ => Foreign.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? $"a JSON {Foreign.ValueKind.ToString().ToLowerInvariant()}" : Foreign.GetRawText(),
        };

        public static StoredValue From(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Number when element.TryGetInt32(out var integer) => OfInteger(integer),
            JsonValueKind.String => OfText(element.GetString()!),
            _ => new() { Kind = ValueKind.Foreign, Foreign = element.Clone() },
        };
    }
}
