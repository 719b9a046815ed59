namespace Tharvel.ContentGen;

/// The mid-ground scenery strip.
sealed partial class Sprites
{
    const int HillHeight = 120;

    /// The colours of a hill strip: the far ridge fading down, its trees, the near ridge's crest
    /// and body, its trees; <see cref="NearTrees"/> of 0 leaves the near ridge bare.
    sealed record HillLook(Rgba Far, Rgba FarDeep, Rgba FarTree, Rgba FarTreeLit, Rgba Crest, Rgba Near, Rgba NearDeep,
        Rgba Tree, Rgba TreeLit, int NearTrees = 14, int FarTrees = 26);

    HillLook Woodland => new(palette["hills"], palette["sky_night"], palette["sky_night"], palette["hills"], palette["grass"],
        palette["grass_dark"], palette["hills"], palette["grass_dark"], palette["grass"]);

    /// Mid-ground hills with woods, 640×120, transparent above and tileable left-right: a far
    /// darker ridge, a nearer green one lit along its crest, and round trees and pines on both.
    Picture HillStrip(HillLook look)
    {
        var strip = new Picture(ViewWidth, HillHeight);
        var far = Ridge(52, [(2, 10, 0.4), (5, 5, 1.7), (9, 2, 0.2)]);
        var near = Ridge(80, [(3, 9, 2.2), (4, 6, 0.9), (11, 2, 1.3)]);

        for (var x = 0; x < ViewWidth; x++)
            for (var y = (int)far[x]; y < HillHeight; y++)
                strip[x, y] = Pattern.Dither(look.Far, look.FarDeep, (y - far[x]) / 60.0, x, y);
        Woods(strip, far, seed: 41, count: look.FarTrees, look.FarTree, look.FarTreeLit, scale: 0.7, outlined: false);
        for (var x = 0; x < ViewWidth; x++)
            for (var y = (int)near[x]; y < HillHeight; y++)
            {
                var depth = y - near[x];
                strip[x, y] = depth < 1 ? look.Crest : Pattern.Dither(look.Near, look.NearDeep, (depth - 6) / 30.0, x, y);
            }
        Woods(strip, near, seed: 43, count: look.NearTrees, look.Tree, look.TreeLit, scale: 1, outlined: true);

        // A dark line along every skyline keeps the strip apart from the sky behind it.
        var outlined = new Picture(ViewWidth, HillHeight);
        for (var x = 0; x < ViewWidth; x++)
            for (var y = 1; y < HillHeight; y++)
                if (strip[x, y].A > 0 && strip[x, y - 1].A == 0)
                    outlined[x, y - 1] = Outline;
        strip.Draw(outlined, 0, 0);
        return strip;
    }

    /// The top edge of a ridge at each column: a sum of sines whose periods divide the width, so it tiles.
    static double[] Ridge(int baseY, (int Waves, double Height, double Phase)[] shape)
    {
        var top = new double[ViewWidth];
        for (var x = 0; x < ViewWidth; x++)
        {
            top[x] = baseY;
            foreach (var (waves, height, phase) in shape)
                top[x] -= height * Math.Sin(2 * Math.PI * waves * x / ViewWidth + phase);
        }
        return top;
    }

    /// Trees standing on a ridge, wrapped around the width: round crowns and narrow pines,
    /// dark with a lighter side toward the low sun on the right; the near ones outlined one by one.
    void Woods(Picture strip, double[] ridge, int seed, int count, Rgba dark, Rgba lit, double scale, bool outlined)
    {
        for (var n = 0; n < count; n++)
        {
            var tree = new Picture(ViewWidth, HillHeight);
            var x0 = (int)((n + Pattern.Random(n, 0, seed) * 0.8) * ViewWidth / count);
            var ground = (int)ridge[x0] + 2;
            var height = (int)((14 + Pattern.Random(n, 1, seed) * 14) * scale);
            var pine = Pattern.Random(n, 2, seed) < 0.45;
            for (var dy = 0; dy < height + 4; dy++)
            {
                var t = dy / (double)height;
                var half = pine ? height * 0.32 * t : height * 0.42 * Math.Sqrt(Math.Max(0, 1 - Math.Pow(2 * t - 1.1, 2)));
                if (pine && dy % 5 == 4)
                    half *= 0.7;   // the steps of a pine's branches
                var y = ground - height - 3 + dy;
                for (var dx = (int)-Math.Round(half); dx <= Math.Round(half); dx++)
                {
                    var x = ((x0 + dx) % ViewWidth + ViewWidth) % ViewWidth;
                    tree[x, y] = dx > half * 0.35 && dy < height * 0.85 ? lit : dark;
                }
            }
            for (var dy = 0; dy < 4; dy++)
                tree[x0 % ViewWidth, ground - 3 + dy] = palette["leather_shade"];
            if (outlined)
                tree.Outline(Outline);
            strip.Draw(tree, 0, 0);
        }
    }
}
