using System.Text.RegularExpressions;

namespace Tharvel.Services.Cloud;

/// <summary>
/// A record of a named data class in the cloud store: its object id (null until first saved)
/// and its fields, each a text or a number. A handle is used on the frame loop only.
/// </summary>
public sealed partial class CloudObject
{
    /// <summary>The key under which a record's object id can be queried and read.</summary>
    public const string ObjectIdKey = "objectId";

    private readonly Dictionary<string, object> _fields = new(StringComparer.Ordinal);

    public CloudObject(string className)
    {
        ClassName = ValidateName(className, nameof(className));
    }

    public string ClassName { get; }

    /// <summary>The record's key in the store; null for a record not saved yet (a save then creates it).</summary>
    public string? ObjectId { get; set; }

    public void Set(string field, string value) => _fields[ValidateField(field)] = value;

    public void Set(string field, double value) => _fields[ValidateField(field)] = value;

    /// <summary>The field's value (a <see cref="string"/> or a <see cref="double"/>), or null when it is not set.</summary>
    public object? Get(string field) =>
        field == ObjectIdKey ? ObjectId : _fields.GetValueOrDefault(field);

    /// <summary>The field's value as text (numbers in the invariant round-trip form), or null when it is not set.</summary>
    public string? GetText(string field) => Get(field) switch
    {
        double number => number.ToString("R", CultureInfo.InvariantCulture),
        var value => (string?)value,
    };

    internal IReadOnlyDictionary<string, object> Fields => _fields;

    internal void Load(string field, object value) => _fields[field] = value;

    /// <summary>Names of classes and fields: a letter, then letters, digits or underscores, at most 64 in all.</summary>
    internal static string ValidateName(string name, string parameter)
    {
        ArgumentNullException.ThrowIfNull(name, parameter);
        if (!NamePattern().IsMatch(name))
            throw new ArgumentException($"'{name}' is not a valid name: use a letter, then letters, digits or underscores (at most 64).", parameter);
        return name;
    }

    private static string ValidateField(string field)
    {
        ValidateName(field, nameof(field));
        if (field == ObjectIdKey)
            throw new ArgumentException($"'{ObjectIdKey}' is kept by the store; set {nameof(ObjectId)} instead.", nameof(field));
        return field;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,63}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
