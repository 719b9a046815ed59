using System.Text.Json;
using Tharvel.Engine.Diagnostics;

namespace Tharvel.Engine.Settings;

/// <summary>
/// The game's settings: the defaults shipped in <c>content/settings.jsonc</c>, the player's overrides
/// in <c>settings.json</c> of the data folder over them, and environment variables
/// <c>THARVEL_&lt;KEY&gt;</c> (dots as underscores, upper case: <c>ads.fill</c> is <c>THARVEL_ADS_FILL</c>)
/// over both. Keys are dotted paths; a file may write them flat (<c>"ads.fill"</c>) or nested
/// (<c>"ads": { "fill": … }</c>).
/// </summary>
public sealed class GameSettings
{
    /// <summary>The defaults file of the content folder.</summary>
    public const string DefaultsFileName = "settings.jsonc";

    /// <summary>The player's overrides file of the data folder.</summary>
    public const string OverridesFileName = "settings.json";

    private const string EnvironmentPrefix = "THARVEL_";

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, Entry> _values;
    private readonly Func<string, string?> _environment;
    private readonly Log _log;

    private GameSettings(Dictionary<string, Entry> values, Func<string, string?> environment, Log log)
    {
        _values = values;
        _environment = environment;
        _log = log;
    }

    /// <summary>
    /// Reads the defaults from <paramref name="contentRoot"/> and the overrides from
    /// <paramref name="dataDir"/>. A file that cannot be read is logged and left out (a broken
    /// overrides file keeps the defaults); no file is ever written.
    /// </summary>
    public static GameSettings Load(string contentRoot, string dataDir, Log log, Func<string, string?> environment)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var defaults = Path.Combine(contentRoot, DefaultsFileName);
        if (File.Exists(defaults)) Merge(values, defaults, log);
        else log.Warning($"There is no settings file '{defaults}'; built-in defaults are used.");
        var overrides = Path.Combine(dataDir, OverridesFileName);
        if (File.Exists(overrides)) Merge(values, overrides, log);
        return new GameSettings(values, environment, log);
    }

    /// <summary>The environment variable that overrides <paramref name="key"/>: <c>ads.loadSeconds</c> → <c>THARVEL_ADS_LOADSECONDS</c>.</summary>
    public static string EnvironmentName(string key) => EnvironmentPrefix + key.Replace('.', '_').ToUpperInvariant();

    /// <summary>The value of <paramref name="key"/> as text, or <paramref name="fallback"/> when no source sets it.</summary>
    public string GetString(string key, string fallback) => Find(key)?.Value ?? fallback;

    /// <summary>
    /// The value of <paramref name="key"/> as a number (invariant culture) from <paramref name="min"/> to
    /// <paramref name="max"/>, or <paramref name="fallback"/> when no source sets it, or its text is not a
    /// finite number or lies outside the range (either is logged with the key and the range).
    /// </summary>
    public double GetDouble(string key, double fallback, double min, double max) =>
        GetNumber(key, fallback, min, max, wholeNumber: false);

    /// <summary>As <see cref="GetDouble"/>, for a setting that is a whole number.</summary>
    public int GetInt(string key, int fallback, int min, int max) =>
        (int)GetNumber(key, fallback, min, max, wholeNumber: true);

    private double GetNumber(string key, double fallback, double min, double max, bool wholeNumber)
    {
        if (Find(key) is not { } entry) return fallback;
        var kind = wholeNumber ? "a whole number" : "a number";
        var range = $"{Text(min)} to {Text(max)}";
        if (!double.TryParse(entry.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number) || wholeNumber && number != Math.Floor(number))
            _log.Error($"The setting '{key}' ({entry.Source}) is '{entry.Value}', which is not {kind}; it must be from {range}, {Text(fallback)} is used.");
        else if (number < min || number > max)
            _log.Error($"The setting '{key}' ({entry.Source}) is {entry.Value}, outside its range {range}; {Text(fallback)} is used.");
        else return number;
        return fallback;
    }

    private static string Text(double number) => number.ToString(CultureInfo.InvariantCulture);

    private Entry? Find(string key)
    {
        var variable = EnvironmentName(key);
        if (_environment(variable) is { } fromEnvironment) return new Entry(fromEnvironment, "environment variable " + variable);
        return _values.TryGetValue(key, out var entry) ? entry : null;
    }

    /// <summary>Adds every value of the file to <paramref name="values"/>, or none of them when the file is broken.</summary>
    private static void Merge(Dictionary<string, Entry> values, string path, Log log)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (Storage.FileKinds.KindOf(path) is { } kind)
        {
            log.Error($"The settings file '{path}' is {kind}, not a file; it is not opened and its settings are not used.");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object of settings");
            Flatten(document.RootElement, "", path, read);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            log.Error($"The settings file '{path}' couldn't be read ({e.Message}); it is left as it is and its settings are not used.");
            return;
        }
        foreach (var (key, entry) in read) values[key] = entry;
    }

    private static void Flatten(JsonElement obj, string prefix, string path, Dictionary<string, Entry> into)
    {
        foreach (var property in obj.EnumerateObject())
        {
            var key = prefix + property.Name;
            var value = property.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(value, key + ".", path, into); break;
                case JsonValueKind.String: into[key] = new Entry(value.GetString()!, path); break;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: into[key] = new Entry(value.GetRawText(), path); break;
                case JsonValueKind.Null: break; // the same as leaving the key out
                default: throw new FormatException($"'{key}' is {value.ValueKind.ToString().ToLowerInvariant()}; a setting is a text, a number or true/false");
            }
        }
    }

    private sealed record Entry(string Value, string Source);
}
