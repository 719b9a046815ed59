namespace Tharvel.ContentGen;

/// Deterministic texture helpers for drawing code: a coordinate hash and ordered dithering.
static class Pattern
{
    /// A well-mixed 32-bit value for a coordinate, the same on every run.
    public static uint Hash(int x, int y, int seed)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    /// A value in [0, 1) from the hash.
    public static double Random(int x, int y, int seed) => Hash(x, y, seed) / 4294967296.0;

    static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// Picks <paramref name="b"/> over <paramref name="a"/> for a fraction <paramref name="t"/> of
    /// the pixels in a 4×4 ordered pattern, the pixel-art way to blend two colours.
    public static Rgba Dither(Rgba a, Rgba b, double t, int x, int y) =>
        t > (Bayer[(y & 3) * 4 + (x & 3)] + 0.5) / 16 ? b : a;
}
