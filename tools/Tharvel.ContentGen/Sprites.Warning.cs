namespace Tharvel.ContentGen;

/// The two banners that announce the dragon, lettered from the traced font grids in art/text.txt.
sealed partial class Sprites
{
    IEnumerable<Sprite> WarningSprites()
    {
        // The banners slide in by steps of 3 units and stop at the first step past x = -1: the first
        // one unit left of the centre, the second two. Their pivots put the art back over the centre.
        yield return Centred("warning_banner", WarningBanner(), restsLeftBy: 1);
        yield return Centred("warning2_ja", ApproachBanner("text_dragon_ja"), restsLeftBy: 2);
        yield return Centred("warning2_en", ApproachBanner("text_dragon_en"), restsLeftBy: 2);
    }

    static Sprite Centred(string name, Picture picture, int restsLeftBy) =>
        new(name, picture) { Pivot = (0.5 - restsLeftBy * 16.0 / picture.Width, 0.5) };

    /// The first banner, 400×48: a black plaque between red-and-black hazard stripes, "WARNING"
    /// in large red letters over a dim red glow, a gold warning sign at each end.
    Picture WarningBanner()
    {
        const int w = 400, h = 48, stripe = 8;
        var banner = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var band = y < stripe || y >= h - stripe;
                Rgba c;
                if (y == 0 || y == h - 1 || x == 0 || x == w - 1)
                    c = Outline;
                else if (band)
                    c = (x + (y < stripe ? y : h - 1 - y)) / 8 % 2 == 0 ? palette["red"] : Outline;
                else if (y == stripe || y == h - 1 - stripe)
                    c = palette["gold_shade"];
                else
                {
                    var glow = 1 - Math.Abs(x - w / 2.0) / (w / 2.0);
                    c = Pattern.Dither(Outline, palette["red_shade"], glow * 0.45 - Math.Abs(y - h / 2.0) / h, x, y);
                }
                banner[x, y] = c;
            }

        var word = Lettering("text_warning", palette["red"], palette["ember"], palette["red_shade"]);
        banner.Draw(word, (w - word.Width) / 2, (h - word.Height) / 2);
        var sign = WarningSign();
        banner.Draw(sign, 28, (h - sign.Height) / 2);
        banner.Draw(sign, w - 28 - sign.Width, (h - sign.Height) / 2);
        return banner;
    }

    /// The second banner, 400×40: a dark strip edged in red, pale letters, red chevrons at the ends.
    Picture ApproachBanner(string text)
    {
        const int w = 400, h = 40;
        var banner = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                banner[x, y] = y == 0 || y == h - 1 || x == 0 || x == w - 1 ? Outline
                    : y <= 2 || y >= h - 3 ? palette["red"]
                    : y == 3 || y == h - 4 ? palette["red_shade"]
                    : Pattern.Dither(palette["sky_night"], Outline, Math.Abs(y - h / 2.0) / (h / 2.0), x, y);
        for (var n = 0; n < 2; n++)
            for (var i = -6; i <= 6; i++)
                for (var t = 0; t < 3; t++)
                {
                    int x = 8 + n * 7 + (6 - Math.Abs(i)) + t, y = h / 2 + i;
                    banner[x, y] = palette["red"];
                    banner[w - 1 - x, y] = palette["red"];
                }

        var words = Lettering(text, palette["steel_light"], Rgba.White, palette["steel"]);
        banner.Draw(words, (w - words.Width) / 2, (h - words.Height) / 2);
        return banner;
    }

    /// A line of traced lettering made bold, doubled in size, lit on top, shaded at the foot and
    /// outlined.
    Picture Lettering(string gridName, Rgba fill, Rgba lit, Rgba shade)
    {
        var grid = grids[gridName];
        var bold = new Picture(grid.Width + 1, grid.Height);
        for (var y = 0; y < grid.Height; y++)
            for (var x = 0; x < bold.Width; x++)
                if (grid[x, y].A > 0 || grid[x - 1, y].A > 0)
                    bold[x, y] = fill;
        var big = bold.Scaled(2);
        var letters = new Picture(big.Width + 2, big.Height + 2);
        for (var y = 0; y < big.Height; y++)
            for (var x = 0; x < big.Width; x++)
                if (big[x, y].A > 0)
                    letters[x + 1, y + 1] = y < big.Height * 0.3 ? lit : y >= big.Height - 3 ? shade : fill;
        letters.Outline(Outline);
        return letters;
    }

    /// A gold triangle with a dark "!", 28×24.
    Picture WarningSign()
    {
        var sign = new Picture(28, 26);
        sign.FillPolygon([(14, 1), (27, 24), (1, 24)], palette["gold"]);
        for (var y = 0; y < sign.Height; y++)
            for (var x = 0; x < sign.Width; x++)
                if (sign[x, y].A > 0 && (sign[x, y + 1].A == 0 || sign[x + 1, y].A == 0))
                    sign[x, y] = palette["gold_shade"];
        sign.Fill(13, 8, 3, 9, Outline);
        sign.Fill(13, 19, 3, 3, Outline);
        sign.Outline(Outline);
        return sign;
    }
}
