namespace Tharvel.Services.Cloud;

/// <summary>
/// A query on a named data class: at most one equality condition, at most one order, and a limit.
/// Without an order, records come in the order they were created.
/// </summary>
public sealed class CloudQuery
{
    public CloudQuery(string className)
    {
        ClassName = CloudObject.ValidateName(className, nameof(className));
    }

    public string ClassName { get; }

    public string? EqualField { get; private set; }

    /// <summary>The value <see cref="EqualField"/> must equal: a <see cref="string"/> or a <see cref="double"/>; null matches nothing.</summary>
    public object? EqualValue { get; private set; }

    public string? OrderField { get; private set; }

    public bool Descending { get; private set; }

    /// <summary>The most records returned; null for no limit.</summary>
    public int? MaxResults { get; private set; }

    /// <summary>The fields read into each found record (its object id always comes); null for all of them.</summary>
    public IReadOnlyList<string>? SelectedFields { get; private set; }

    /// <summary>Keeps only records whose <paramref name="field"/> is the text <paramref name="value"/> (none matches a null value).</summary>
    public CloudQuery WhereEqualTo(string field, string? value) => Where(field, value);

    public CloudQuery WhereEqualTo(string field, double value) => Where(field, value);

    public CloudQuery OrderByAscending(string field) => OrderBy(field, descending: false);

    public CloudQuery OrderByDescending(string field) => OrderBy(field, descending: true);

    /// <summary>Reads only <paramref name="fields"/> of each record, so that a long list carries no more than it shows.</summary>
    public CloudQuery Select(params string[] fields)
    {
        foreach (var field in fields) CloudObject.ValidateName(field, nameof(fields));
        SelectedFields = [.. fields];
        return this;
    }

    public CloudQuery Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        MaxResults = count;
        return this;
    }

    private CloudQuery Where(string field, object? value)
    {
        EqualField = CloudObject.ValidateName(field, nameof(field));
        EqualValue = value;
        return this;
    }

    private CloudQuery OrderBy(string field, bool descending)
    {
        OrderField = CloudObject.ValidateName(field, nameof(field));
        Descending = descending;
        return this;
    }
}
