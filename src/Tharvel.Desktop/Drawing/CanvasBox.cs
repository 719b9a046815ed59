/*
 * Bounds drawn quads by their outermost edges: Of grows a box from Empty over a quad's four turned
 * corners, and the results can be merged, padded and tested for overlap.
 */
using Tharvel.Engine.Rendering;

namespace Tharvel.Desktop.Drawing;

/// <summary>An axis-aligned box on the canvas, in canvas units; empty when it holds no point.</summary>
internal readonly record struct CanvasBox(float Left, float Top, float Right, float Bottom)
{
    /// <summary>
    /// Inverted extremes, so the first finite point or box merged in by Min and Max sets all four
    /// edges.
    /// </summary>
    public static readonly CanvasBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>The box around a quad, turned and mirrored as it is drawn.</summary>
    public static CanvasBox Of(in DrawCommand c)
    {
        var (sin, cos) = MathF.SinCos(c.Rotation);
        var box = Empty;
        for (var corner = 0; corner < 4; corner++)
        {
            // Corner 2 is (0, 1): with Origin (0.5, 0.5) and Size (10, 4) its offset is (-5, 2)
            // before turning.
            float x = ((corner & 1) - c.Origin.X) * c.Size.X, y = ((corner >> 1) - c.Origin.Y) * c.Size.Y;
            float px = c.Position.X + x * cos - y * sin, py = c.Position.Y + x * sin + y * cos;
            box = new CanvasBox(MathF.Min(box.Left, px), MathF.Min(box.Top, py), MathF.Max(box.Right, px), MathF.Max(box.Bottom, py));
        }
        return box;
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(CanvasBox other) =>
        !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    public CanvasBox Union(CanvasBox other) =>
        new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    /// <summary>
    /// An empty box stays as it is, since padding could give a zero-width one area.
    /// </summary>
    public CanvasBox Inflated(float by) => IsEmpty ? this : new(Left - by, Top - by, Right + by, Bottom + by);
}
