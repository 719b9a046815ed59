/*
 * Turns a folder of text drawings into pictures looked up by name. Load reads the folder's .txt
 * files in ordinal order, leaving out palette.txt, and Read cuts each into grids that Parse
 * colours through the palette. One dictionary serves all files, so a name may occur only once in
 * the whole folder. The indexer hands out the stored Picture itself, so painting on it changes
 * what later lookups see.
 */
namespace Tharvel.ContentGen;

/// Named pixel grids read from text files: a line <c>== name</c> starts a grid, each following
/// line is one row of pixels, one palette character per pixel; a blank line ends the grid.
/// Lines starting with "//" between grids are comments.
sealed class PixelGrids
{
    readonly Dictionary<string, Picture> grids = [];

    public static PixelGrids Load(string directory, Palette palette)
    {
        var library = new PixelGrids();
        foreach (var path in Directory.GetFiles(directory, "*.txt").Order(StringComparer.Ordinal))
            if (Path.GetFileName(path) != "palette.txt")
                library.Read(path, palette);
        return library;
    }

    public Picture this[string name] =>
        grids.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"no pixel grid named '{name}'");

    void Read(string path, Palette palette)
    {
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
                continue;
            if (!line.StartsWith("== ", StringComparison.Ordinal))
                throw new FormatException($"{path}:{i + 1}: expected '== name' before pixel rows");
            var name = line[3..].Trim();
            var first = i + 1;
            var end = first;
            // Only a blank line stops the scan: a "//" or "==" line directly below a row is taken
            // as pixels.
            while (end < lines.Length && lines[end].TrimEnd().Length > 0)
                end++;
            if (!grids.TryAdd(name, Parse(path, first, lines[first..end], palette)))
                throw new FormatException($"{path}:{i + 1}: grid '{name}' is defined twice");
            // Leaves i on the blank line, which the loop's own step then passes.
            i = end;
        }
    }

    static Picture Parse(string path, int firstLine, string[] rows, Palette palette)
    {
        if (rows.Length == 0)
            throw new FormatException($"{path}:{firstLine}: grid has no rows");
        var width = rows[0].TrimEnd().Length;
        var picture = new Picture(width, rows.Length);
        for (var y = 0; y < rows.Length; y++)
        {
            var row = rows[y].TrimEnd();
            if (row.Length != width)
                throw new FormatException($"{path}:{firstLine + y + 1}: row is {row.Length} pixels wide, the grid's first row {width}");
            for (var x = 0; x < width; x++)
            {
                if (!palette.TryGet(row[x], out var colour))
                    throw new FormatException($"{path}:{firstLine + y + 1}: '{row[x]}' is not a palette character");
                picture[x, y] = colour;
            }
        }
        return picture;
    }
}
