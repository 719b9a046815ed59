using Vector4 = System.Numerics.Vector4;
using Microsoft.Xna.Framework;

namespace Tharvel.Desktop.Drawing;

/// <summary>
/// One piece of a drawn quad: its part of the quad (S, T from 0 to 1 across and down it) and the
/// atlas pixels it shows (U, V on the page).
/// </summary>
internal readonly record struct QuadPiece(float S0, float T0, float S1, float T1, float U0, float V0, float U1, float V1);

/// <summary>
/// Cuts a quad's texture rectangle into the pieces the atlas draws: once for each repetition of the
/// image it passes through (a material's offset or scale may move it past the image's edges, and the
/// image repeats there), and within each, only the parts of the image that show.
/// </summary>
internal static class QuadPieces
{
    /// <summary>Repetitions drawn at most; a rectangle spanning more shows the first.</summary>
    public const int MaxRepeats = 16;

    /// <summary>Room enough for every piece of one quad.</summary>
    public const int Capacity = MaxRepeats * AtlasEntry.MaxParts;

    /// <summary>
    /// Writes the pieces of a quad whose texture rectangle is <paramref name="uv"/> (normalised,
    /// left, top, right, bottom; right may be left of left to mirror) into <paramref name="pieces"/>;
    /// returns how many.
    /// </summary>
    public static int Cut(AtlasEntry entry, Vector4 uv, Span<QuadPiece> pieces)
    {
        var image = entry.Bounds;
        float tx0 = uv.X * image.Width, tx1 = uv.Z * image.Width;
        float ty0 = uv.Y * image.Height, ty1 = uv.W * image.Height;
        if (tx0 == tx1 || ty0 == ty1) return 0;
        var (px0, px1) = Periods(tx0, tx1, image.Width);
        var (py0, py1) = Periods(ty0, ty1, image.Height);
        if ((px1 - px0) * (py1 - py0) > MaxRepeats) (px1, py1) = (px0 + 1, py0 + 1);
        var count = 0;
        for (var py = py0; py < py1; py++)
            for (var px = px0; px < px1; px++)
            {
                // The part of this repetition that the quad covers, in the image's own pixels.
                float baseX = px * image.Width, baseY = py * image.Height;
                float ax = MathF.Max(MathF.Min(tx0, tx1), baseX) - baseX, bx = MathF.Min(MathF.Max(tx0, tx1), baseX + image.Width) - baseX;
                float ay = MathF.Max(MathF.Min(ty0, ty1), baseY) - baseY, by = MathF.Min(MathF.Max(ty0, ty1), baseY + image.Height) - baseY;
                var covered = new Rectangle((int)MathF.Floor(ax), (int)MathF.Floor(ay), 0, 0);
                covered.Width = (int)MathF.Ceiling(bx) - covered.X;
                covered.Height = (int)MathF.Ceiling(by) - covered.Y;
                foreach (var part in entry.VisibleParts(covered))
                {
                    float qx0 = MathF.Max(part.X, ax), qx1 = MathF.Min(part.Right, bx);
                    float qy0 = MathF.Max(part.Y, ay), qy1 = MathF.Min(part.Bottom, by);
                    if (qx0 >= qx1 || qy0 >= qy1 || count == pieces.Length) continue;
                    pieces[count++] = new QuadPiece(
                        (qx0 + baseX - tx0) / (tx1 - tx0), (qy0 + baseY - ty0) / (ty1 - ty0),
                        (qx1 + baseX - tx0) / (tx1 - tx0), (qy1 + baseY - ty0) / (ty1 - ty0),
                        image.X + qx0, image.Y + qy0, image.X + qx1, image.Y + qy1);
                }
            }
        return count;
    }

    // The repetitions of the image that the range [a, b] (in image pixels) passes through.
    private static (int First, int End) Periods(float a, float b, int size)
    {
        var first = (int)MathF.Floor(MathF.Min(a, b) / size);
        return (first, Math.Max(first + 1, (int)MathF.Ceiling(MathF.Max(a, b) / size)));
    }
}
