namespace Tharvel.ContentGen;

/// Panels that carry text drawn by the game, and the round curtain.
sealed partial class Sprites
{
    /// The 9-slice border of the start banner: the folded tails left and right, the gold trims above and below.
    public static readonly (int, int, int, int) BannerBorder = (30, 11, 30, 11);

    /// The start banner, 320×48: a red ribbon with gold trims whose ends fold back into notched
    /// tails. Its middle varies only from top to bottom, so it stretches cleanly to any width.
    Picture BannerStart()
    {
        const int w = 320, h = 48, bandTop = 3, bandBottom = 37, bandInset = 18, tailTop = 11, tailBottom = 45, notch = 7;
        var banner = new Picture(w, h);
        Rgba red = palette["red"], shade = palette["red_shade"], gold = palette["gold"], goldShade = palette["gold_shade"];

        // The tails behind the band: darker cloth with a V cut into the outer end.
        for (var y = tailTop; y <= tailBottom; y++)
        {
            var mid = (tailTop + tailBottom) / 2.0;
            var cut = (int)Math.Round(notch * (1 - Math.Abs(y - mid) / (mid - tailTop)));
            for (var x = cut; x < bandInset + 8; x++)
            {
                var c = y == tailTop + 2 || y == tailBottom - 2 ? goldShade : y > tailBottom - 6 ? palette["hair_shade"] : shade;
                banner[x, y] = c;
                banner[w - 1 - x, y] = c;
            }
        }
        banner.Outline(Outline);

        // The band in front, with the fold's shadow where it turns back into the tails.
        var band = new Picture(w, h);
        for (var y = bandTop; y <= bandBottom; y++)
            for (var x = bandInset; x < w - bandInset; x++)
            {
                var row = y - bandTop;
                var c = row is 2 or 3 || row == bandBottom - bandTop - 3 ? gold
                    : row == 4 || row == bandBottom - bandTop - 2 ? goldShade
                    : row < 2 || row > bandBottom - bandTop - 2 ? shade
                    : row is 24 or 26 || row > 27 ? shade : red;   // solid rows, so the middle stretches cleanly
                band[x, y] = c;
            }
        band.Outline(Outline);
        banner.Draw(band, 0, 0);
        for (var i = 0; i < 6; i++)
            for (var x = 0; x <= i; x++)
            {
                banner[bandInset + x, bandBottom + 1 + i] = Outline;
                banner[w - 1 - bandInset - x, bandBottom + 1 + i] = Outline;
            }
        return banner;
    }

    /// A dark translucent panel for the score box, 48×48 with an 8-pixel 9-slice border:
    /// an outlined frame with a gold inner line, brass corner studs and a lit top edge.
    Picture Panel()
    {
        const int size = 48;
        var panel = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                if (!InRoundedRect(x, y, size, size, 3))
                    continue;
                var ring = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                panel[x, y] = ring switch
                {
                    0 => Outline,
                    1 => y == 1 ? palette["sky_violet"] : palette["hills"],
                    2 => Outline.WithAlpha(230),
                    3 => palette["gold_shade"],
                    _ => palette["sky_night"].WithAlpha(200),
                };
            }
        foreach (var (x, y) in new[] { (5, 5), (size - 6, 5), (5, size - 6), (size - 6, size - 6) })
        {
            panel[x, y] = palette["gold"];
            panel[x + 1, y] = palette["gold_shade"];
            panel[x, y + 1] = palette["gold_shade"];
            panel[x + 1, y + 1] = palette["gold_shade"];
        }
        return panel;
    }

    // A fold is the curtain's slide in one frame, 2 units of 16 pixels (closing, 8 units: four folds).
    const int CurtainWidth = 960, CurtainHeight = 400, CurtainFold = 32;

    /// The round curtain of Endless mode, 960×400: heavy red velvet hanging in folds from a dark
    /// gathered top, a gold-trimmed hem on the leading left edge, a gold fringe along the bottom
    /// and the game's emblem where the view's centre is when the curtain closes it (x = 320).
    /// Wider than the view so that, centred 10 units right of the view's centre, it still covers it.
    Picture Curtain()
    {
        var curtain = new Picture(CurtainWidth, CurtainHeight);
        Rgba deep = Outline, shade = palette["red_shade"], red = palette["red"], sheen = palette["sky_rose"];
        const int fringeTop = CurtainHeight - 22;
        for (var y = 0; y < fringeTop; y++)
            for (var x = 0; x < CurtainWidth; x++)
            {
                // Folds: a cosine across each fold, its phase swaying a little with height, darker near the rod,
                // each fold a little lopsided. The pattern repeats every fold, and a fold is as wide as the
                // curtain's slide in a frame, so the folds hold still on the screen while the curtain slides
                // over it: sliding folds of another width strobe, dark and bright red by turns in every place.
                var sway = 3 * Math.Sin(y / 57.0);
                var phase = (x + sway) / CurtainFold + 0.12 * Math.Sin(2 * Math.PI * (x + sway) / CurtainFold);
                var light = 0.5 + 0.5 * Math.Cos(2 * Math.PI * phase);
                light = 0.12 + 0.88 * light;
                light *= 0.55 + 0.45 * Math.Min(1, y / 90.0);
                curtain[x, y] = light switch
                {
                    < 0.14 => Pattern.Dither(deep, shade, light / 0.14, x, y),
                    < 0.5 => Pattern.Dither(shade, red, (light - 0.14) / 0.36, x, y),
                    < 0.86 => red,
                    _ => Pattern.Dither(red, sheen, (light - 0.86) / 0.14, x, y),
                };
            }

        // The gold fringe: a braid, then hanging threads that end in little tassels at each fold.
        for (var x = 0; x < CurtainWidth; x++)
        {
            for (var y = fringeTop; y < fringeTop + 5; y++)
                curtain[x, y] = y == fringeTop ? Outline : (x + y) % 4 < 2 ? palette["gold"] : palette["gold_shade"];
            curtain[x, fringeTop + 5] = Outline;
            var threads = x % 2 == 0 ? 10 + (int)(Pattern.Random(x, 0, 31) * 3) : 0;
            for (var y = fringeTop + 6; y < fringeTop + 6 + threads; y++)
                curtain[x, y] = y > fringeTop + 3 + threads ? palette["gold_shade"] : palette["gold"];
            if ((x + CurtainFold / 2) % CurtainFold is >= 18 and <= 22)
                for (var y = fringeTop + 6; y < CurtainHeight; y++)
                    curtain[x, y] = (x + CurtainFold / 2) % CurtainFold is 18 or 22 || y == CurtainHeight - 1 ? Outline : palette["gold"];
        }

        // The leading hem: a band of deep cloth edged in gold.
        for (var y = 0; y < fringeTop; y++)
            for (var x = 0; x < 12; x++)
                curtain[x, y] = x == 0 ? Outline : x is 2 or 3 ? palette["gold"] : x == 4 ? palette["gold_shade"] : x == 11 ? Outline : shade;
        for (var x = 0; x < CurtainWidth; x++)
            for (var y = 0; y < 6; y++)
                curtain[x, y] = y == 5 ? Outline : y is 2 or 3 ? palette["gold_shade"] : deep;

        Emblem(curtain, 320, 180);
        return curtain;
    }

    /// The game's emblem: a gold-rimmed medallion with an upright sword between two spread wings.
    void Emblem(Picture picture, int cx, int cy)
    {
        var emblem = new Picture(140, 140);
        const double c = 69.5;
        for (var y = 0; y < 140; y++)
            for (var x = 0; x < 140; x++)
            {
                var r = Distance(x, y, c + 0.5, c + 0.5);
                if (r > 52)
                    continue;
                emblem[x, y] = r > 48 ? palette["gold_shade"] : r > 45 ? palette["gold"] : r > 43 ? palette["gold_shade"]
                    : Pattern.Dither(palette["sky_night"], palette["sky_violet"], 1 - (y - 20) / 100.0, x, y);
            }
        emblem.Outline(Outline);

        // Wings spread from the hilt: a curved leading edge out to the tip, scalloped feather ends below.
        (double X, double Y)[] wing = [(5, 6), (12, -6), (24, -17), (41, -26), (38, -15), (40, -12), (31, -8), (34, -2),
            (24, -1), (26, 5), (16, 5), (17, 11), (6, 12)];
        (double X, double Y)[] coverts = [(6, 3), (13, -5), (24, -14), (34, -19), (24, -8), (14, -1), (6, 4)];
        for (var side = -1; side <= 1; side += 2)
        {
            var feathers = new Picture(140, 140);
            var s = side;
            feathers.FillPolygon([.. wing.Select(p => (c + 0.5 + s * p.X, c + 0.5 + p.Y))], palette["gold_shade"]);
            feathers.FillPolygon([.. coverts.Select(p => (c + 0.5 + s * p.X, c + 0.5 + p.Y))], palette["gold"]);
            feathers.Outline(Outline);
            emblem.Draw(feathers, 0, 0);
        }

        var sword = new Picture(140, 140);
        sword.FillPolygon([(c - 4, c + 14), (c - 4, c - 28), (c, c - 38), (c + 4, c - 28), (c + 4, c + 14)], palette["steel"]);
        sword.FillPolygon([(c - 4, c + 14), (c - 4, c - 28), (c, c - 38), (c, c + 14)], palette["steel_light"]);
        sword.Fill((int)c - 13, (int)c + 14, 28, 4, palette["gold"]);
        sword.Fill((int)c - 2, (int)c + 18, 5, 12, palette["leather"]);
        sword.Fill((int)c - 3, (int)c + 30, 7, 5, palette["gold"]);
        sword.Outline(Outline);
        emblem.Draw(sword, 0, 0);
        picture.Draw(emblem, cx - 70, cy - 70);
    }
}
