using Microsoft.Xna.Framework;

namespace Tharvel.Desktop.Drawing;

/// <summary>
/// Where one image lies in the atlas, and which parts of it show: a drawn rectangle of the image
/// is cut down to the rectangles that hold visible pixels, so transparent margins and gaps cost no
/// blending.
/// </summary>
internal sealed class AtlasEntry
{
    private const int MinGap = 4;     // empty rows or columns worth an extra quad
    private const int MaxDepth = 3;   // rows, then columns, then rows again
    public const int MaxParts = 12;

    private readonly byte[]? _visible; // one byte a pixel, 1 where alpha > 0; null when all of it shows
    private readonly Dictionary<(int, int, int, int), Rectangle[]> _parts = [];

    public AtlasEntry(int page, Rectangle bounds, byte[]? visible, bool opaque)
    {
        Page = page;
        Bounds = bounds;
        _visible = visible;
        IsOpaque = opaque;
    }

    /// <summary>Every pixel of the image is fully opaque.</summary>
    public bool IsOpaque { get; }

    /// <summary>The atlas page that holds the image.</summary>
    public int Page { get; }

    /// <summary>The image's pixels on its page (the extruded edge lies around it).</summary>
    public Rectangle Bounds { get; }

    /// <summary>
    /// The parts of the image's rectangle <paramref name="texels"/> (in image pixels, clamped to
    /// the image) that hold visible pixels, together covering every one of them; made once per
    /// rectangle and kept.
    /// </summary>
    public ReadOnlySpan<Rectangle> VisibleParts(Rectangle texels)
    {
        var key = (texels.X, texels.Y, texels.Width, texels.Height);
        if (_parts.TryGetValue(key, out var parts)) return parts;
        var clamped = Rectangle.Intersect(texels, new Rectangle(0, 0, Bounds.Width, Bounds.Height));
        if (_visible is null) parts = clamped.IsEmpty ? [] : [clamped];
        else
        {
            var found = new List<Rectangle>();
            Cut(clamped, MaxDepth, rowsFirst: true, found);
            parts = found.Count <= MaxParts ? [.. found] : Shrink(clamped) is { IsEmpty: false } box ? [box] : [];
        }
        _parts[key] = parts;
        return parts;
    }

    // Splits at runs of empty rows (or columns), then the pieces the other way, a few times over.
    private void Cut(Rectangle r, int depth, bool rowsFirst, List<Rectangle> found)
    {
        r = Shrink(r);
        if (r.IsEmpty) return;
        if (depth == 0) { found.Add(r); return; }
        var pieces = Split(r, rowsFirst);
        if (pieces.Count == 1) pieces = Split(r, !rowsFirst);
        else rowsFirst = !rowsFirst;
        if (pieces.Count == 1) { found.Add(r); return; }
        foreach (var piece in pieces) Cut(piece, depth - 1, rowsFirst, found);
    }

    // The runs of rows (or columns) that show something, runs closer than MinGap joined.
    private List<Rectangle> Split(Rectangle r, bool rows)
    {
        var pieces = new List<Rectangle>();
        int length = rows ? r.Height : r.Width, start = -1, lastShown = -1;
        for (var i = 0; i < length; i++)
        {
            if (!(rows ? RowShows(r.Y + i, r.X, r.Right) : ColumnShows(r.X + i, r.Y, r.Bottom))) continue;
            if (start >= 0 && i - lastShown > MinGap)
            {
                pieces.Add(Piece(r, rows, start, lastShown + 1));
                start = -1;
            }
            if (start < 0) start = i;
            lastShown = i;
        }
        if (start >= 0) pieces.Add(Piece(r, rows, start, lastShown + 1));
        return pieces;
    }

    private static Rectangle Piece(Rectangle r, bool rows, int from, int to) =>
        rows ? new Rectangle(r.X, r.Y + from, r.Width, to - from) : new Rectangle(r.X + from, r.Y, to - from, r.Height);

    // The smallest rectangle within r holding all its visible pixels.
    private Rectangle Shrink(Rectangle r)
    {
        int top = r.Y, bottom = r.Bottom, left = r.X, right = r.Right;
        while (top < bottom && !RowShows(top, left, right)) top++;
        while (bottom > top && !RowShows(bottom - 1, left, right)) bottom--;
        while (left < right && !ColumnShows(left, top, bottom)) left++;
        while (right > left && !ColumnShows(right - 1, top, bottom)) right--;
        return top < bottom && left < right ? new Rectangle(left, top, right - left, bottom - top) : Rectangle.Empty;
    }

    private bool RowShows(int y, int x0, int x1) => _visible.AsSpan(y * Bounds.Width + x0, x1 - x0).ContainsAnyExcept((byte)0);

    private bool ColumnShows(int x, int y0, int y1)
    {
        for (var y = y0; y < y1; y++)
            if (_visible![y * Bounds.Width + x] != 0) return true;
        return false;
    }
}
