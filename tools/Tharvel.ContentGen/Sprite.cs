using System.Globalization;
using System.Text;

namespace Tharvel.ContentGen;

/// A sprite file and the sidecar settings that differ from the engine's defaults
/// (16 pixels per unit, pivot at the centre, one cell, no 9-slice border).
sealed record Sprite(string Name, Picture Picture)
{
    public (double X, double Y)? Pivot { get; init; }
    public (int Width, int Height)? Cell { get; init; }
    public (int Left, int Top, int Right, int Bottom)? Border { get; init; }

    /// Pivot at the bottom centre: where a standing figure's feet touch the ground.
    public static readonly (double, double) Feet = (0.5, 0.0);

    /// The sidecar JSON, or null when every setting is the default.
    public string? SidecarJson()
    {
        var fields = new List<string>();
        if (Pivot is var (px, py))
            fields.Add($"\"pivot\": [{Number(px)}, {Number(py)}]");
        if (Cell is var (cw, ch))
            fields.Add($"\"cell\": [{cw}, {ch}]");
        if (Border is var (l, t, r, b))
            fields.Add($"\"border\": [{l}, {t}, {r}, {b}]");
        if (fields.Count == 0)
            return null;
        var json = new StringBuilder(ContentOutput.Header).Append("{ \"pixelsPerUnit\": 16");
        foreach (var f in fields)
            json.Append(", ").Append(f);
        return json.Append(" }\n").ToString();
    }

    static string Number(double v) => v.ToString("0.0##", CultureInfo.InvariantCulture);
}
