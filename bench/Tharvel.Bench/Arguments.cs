/*
 * Turns alternating option names and values into a dictionary in Parse, which Number and Text then
 * query, falling back to the caller's default for an option that was not given.
 */
namespace Tharvel.Bench;

/// <summary>"--name value" pairs of a command line, read as whole numbers with defaults.</summary>
internal sealed class Arguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Arguments Parse(IReadOnlyList<string> args)
    {
        var parsed = new Arguments();
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"expected an option, not '{args[i]}'");
            // The name is stored without its two dashes, and a repeated option keeps its last
            // value.
            parsed._values[args[i][2..]] = args[i + 1];
        }
        if (args.Count % 2 == 1) throw new ArgumentException($"'{args[^1]}' needs a value");
        return parsed;
    }

    public long Number(string name, long fallback) =>
        _values.TryGetValue(name, out var text) ? long.Parse(text, CultureInfo.InvariantCulture) : fallback;

    public string Text(string name, string fallback) => _values.GetValueOrDefault(name, fallback);
}
