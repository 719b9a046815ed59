namespace Tharvel.ContentGen;

/// The shared colours of all art: one character per colour for pixel grids, and a name for drawing code.
/// File lines: <c>char RRGGBB[AA] name</c>; lines starting with "//" are comments.
sealed class Palette
{
    readonly Dictionary<char, Rgba> byChar = [];
    readonly Dictionary<string, Rgba> byName = [];

    public static Palette Load(string path)
    {
        var palette = new Palette();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
                continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || parts[0].Length != 1)
                throw new FormatException($"{path}:{lineNo}: expected 'char RRGGBB[AA] name'");
            var colour = Rgba.Parse(parts[1]);
            if (!palette.byChar.TryAdd(parts[0][0], colour) || !palette.byName.TryAdd(parts[2], colour))
                throw new FormatException($"{path}:{lineNo}: '{parts[0]}' or '{parts[2]}' is defined twice");
        }
        return palette;
    }

    public bool TryGet(char c, out Rgba colour) => byChar.TryGetValue(c, out colour);

    public Rgba this[string name] =>
        byName.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no palette colour named '{name}'");
}
