/*
 * Paints the backdrop art for several settings and hands each picture out as a named sprite.
 * StageSprites is the entry point: it calls one painter per sky, and feeds colour sets to Ground
 * and HillStrip for the floors and hills. The sky painters work back to front on a single canvas,
 * starting with Bands, which fills the whole view, so later calls cover earlier ones and their
 * order is part of the picture. CloudStrip instead builds each cloud on its own canvas before
 * merging it. Scattered details come from Pattern.Random with fixed seeds, its second argument
 * separating the draws for position, size and colour.
 */
namespace Tharvel.ContentGen;

/// The looks of the later stages and endless rounds: skies, floors, hill strips and drifting clouds.
sealed partial class Sprites
{
    /// <summary>
    /// The width is also the modulus for wrapping columns in CloudStrip. The height must hold the
    /// lowest cloud base, row 89, plus the outline row beneath it.
    /// </summary>
    const int CloudStripWidth = 848, CloudStripHeight = 96;

    /// <summary>
    /// Runs lazily as an iterator: a picture is painted when the caller's enumeration reaches it,
    /// and enumerating twice paints everything twice.
    /// </summary>
    IEnumerable<Sprite> StageSprites()
    {
        yield return new Sprite("sky_day", DaySky());
        yield return new Sprite("sky_storm", StormSky());
        yield return new Sprite("sky_night", NightSky());
        yield return new Sprite("sky_desert", DesertSky());
        yield return new Sprite("sky_snow", SnowSky());

        yield return new Sprite("ground_sand", Ground(new(palette["sky_glow"], palette["gold"], palette["gold_shade"], palette["gold_shade"],
            palette["leather"], palette["leather"], palette["sky_glow"], null, null, palette["leather"], palette["leather_shade"])));
        yield return new Sprite("ground_snow", Ground(new(Rgba.White, palette["steel_light"], palette["steel"], palette["steel"],
            palette["steel_dark"], palette["steel_dark"], palette["steel_light"], null, null, palette["steel_light"], palette["steel_dark"])));
        yield return new Sprite("ground_ash", Ground(new(palette["steel_dark"], palette["earth_dark"], palette["sky_night"], palette["earth_dark"],
            Outline, Outline, palette["ember"], palette["bone_dark"], palette["bone_shade"], palette["steel_dark"], palette["sky_night"])));

        // With FarTrees at 0 the loop in Woods makes no pass for the far ridge, so the two far
        // tree colours passed here have no effect.
        yield return new Sprite("hill_strip_desert", HillStrip(new(palette["gold_shade"], palette["leather_shade"], palette["leather_shade"],
            palette["gold_shade"], palette["sky_glow"], palette["gold"], palette["gold_shade"], palette["grass_dark"], palette["grass"],
            NearTrees: 5, FarTrees: 0))) { Pivot = (0.5, 0.0) };
        // Leaves both tree counts out, so HillLook's defaults apply: 14 near and 26 far.
        yield return new Sprite("hill_strip_snow", HillStrip(new(palette["steel"], palette["steel_dark"], palette["steel_dark"],
            palette["steel"], Rgba.White, palette["steel_light"], palette["steel"], palette["grass_dark"], palette["steel_light"])))
        { Pivot = (0.5, 0.0) };
        yield return new Sprite("hill_strip_dark", HillStrip(new(palette["earth_dark"], Outline, Outline, palette["earth_dark"],
            palette["red_shade"], palette["sky_night"], Outline, Outline, palette["red_shade"], NearTrees: 9)))
        { Pivot = (0.5, 0.0) };

        yield return new Sprite("cloud_strip", CloudStrip());
    }

    /// Six sky colours from the top down to the horizon, the way <see cref="Sky"/> bands them.
    static void Bands(Picture sky, Rgba[] colours)
    {
        // Stops as fractions of the way to the horizon. They pair up by index with the colours, so
        // a caller must pass at least six.
        double[] at = [0.00, 0.30, 0.55, 0.74, 0.87, 1.00];
        for (var y = 0; y < ViewHeight; y++)
        {
            // Rows below the horizon are held at 1, which gives them the last colour.
            var t = Math.Min(1, y / (double)Horizon);
            var i = 0;
            // Stopping at the last but one stop keeps at[i + 1] and colours[i + 1] in range when t
            // is 1.
            while (i < at.Length - 2 && t >= at[i + 1])
                i++;
            // The first 55% of a band stays in its own colour and the rest dithers into the next.
            // At t = 0.15, halfway through the first band, the mix clamps to 0; at t = 0.24 it is
            // (0.8 - 0.55) / 0.45, about 0.56.
            var mix = Math.Clamp(((t - at[i]) / (at[i + 1] - at[i]) - 0.55) / 0.45, 0, 1);
            for (var x = 0; x < ViewWidth; x++)
                sky[x, y] = Pattern.Dither(colours[i], colours[i + 1], mix, x, y);
        }
    }

    /// <summary>
    /// Overwrites what is beneath it, so a halo has to be drawn before the smaller disc it
    /// surrounds.
    /// </summary>
    static void Disc(Picture sky, int cx, int cy, double radius, Rgba colour)
    {
        for (var y = (int)(cy - radius); y <= cy + radius; y++)
            for (var x = (int)(cx - radius); x <= cx + radius; x++)
                if (Distance(x, y, cx + 0.5, cy + 0.5) <= radius)
                    sky[x, y] = colour;
    }

    void Stars(Picture sky, int count, int maxY, int seed)
    {
        for (var n = 0; n < count; n++)
        {
            // The power of 1.4 crowds stars toward the top: with maxY 240, a draw of 0.5 lands on
            // row 90 instead of 120.
            int x = (int)(Pattern.Random(n, 0, seed) * ViewWidth), y = (int)(Math.Pow(Pattern.Random(n, 1, seed), 1.4) * maxY);
            sky[x, y] = Pattern.Random(n, 2, seed) < 0.3 ? palette["steel_light"] : palette["steel"];
            // Stars 0, 23, 46 and so on grow four dimmer arms. The arms wrap around the left and
            // right edges, but not vertically.
            if (n % 23 == 0)
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    sky[(x + dx + ViewWidth) % ViewWidth, y + dy] = palette["steel"];
        }
    }

    /// Jagged peaks (a sum of triangle waves whose periods divide the width) with snow on their heads.
    static void Mountains(Picture sky, int baseY, (int Peaks, double Height, double Phase)[] shape, Rgba rock, Rgba? snow, int snowDepth)
    {
        for (var x = 0; x < ViewWidth; x++)
        {
            var top = (double)baseY;
            foreach (var (peaks, height, phase) in shape)
            {
                // Position within the current peak, from 0 to 1. A whole number of peaks makes the
                // fraction match again one view width along; the phase must not be negative, or
                // the remainder could be too.
                var u = (x * peaks / (double)ViewWidth + phase) % 1;
                // The triangle adds nothing at u = 0 or 1 and its full height at u = 0.5.
                top -= height * (1 - 2 * Math.Abs(u - 0.5));
            }
            // Columns must rise above 55% of the summed heights to carry snow. For SnowSky that is
            // 262 - 78 * 0.55 = 219.1, so a column topping out at row 225 stays bare rock.
            var summit = baseY - shape.Sum(s => s.Height) * 0.55;
            // Rock runs to the bottom of the view, so nearer scenery must be painted afterwards.
            // The sine moves the lower edge of the snow up and down by 3 rows.
            for (var y = (int)Math.Round(top); y < ViewHeight; y++)
                sky[x, y] = snow is { } cap && y < summit + snowDepth - 3 * Math.Sin(x * 0.31) && top < summit ? cap : rock;
        }
    }

    /// Stage 2, bright noon: a deep blue sky paling to the horizon, a small white sun, white
    /// clouds, blue-grey far hills with the castle and green near hills.
    Picture DaySky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        Bands(sky, [palette["tunic_shade"], palette["tunic"], Rgba.Parse("5d9ad6"), Rgba.Parse("7fb8e6"), palette["tunic_light"], Rgba.Parse("cfeaf4")]);
        Disc(sky, 500, 64, 22, Rgba.Parse("b8e0f4"));
        Disc(sky, 500, 64, 14, Rgba.Parse("fff6d8"));
        Cloud(sky, 90, 80, 80, 4, Rgba.White, palette["steel_light"]);
        Cloud(sky, 330, 130, 110, 4, Rgba.White, palette["steel_light"]);
        Cloud(sky, 560, 175, 70, 3, Rgba.White, palette["steel_light"]);
        Cloud(sky, 200, 215, 60, 2, Rgba.White, palette["tunic_light"]);
        var far = Rgba.Parse("8fb3c9");
        Hills(sky, 256, [(2, 12, 0.7), (5, 6, 2.1), (11, 3, 0.3)], far);
        // Sharing the far ridge's colour merges the castle with it into one silhouette. Day, storm
        // and night use the same ridge shapes and castle position, so a change in one sets it
        // apart from the others.
        Castle(sky, 348, 240, far);
        Hills(sky, 282, [(3, 8, 1.9), (7, 4, 0.8), (13, 2, 2.6)], Rgba.Parse("4d7f6a"));
        return sky;
    }

    /// Stage 3, red storm: black clouds over a blood-red sky, a fork of lightning, a burning
    /// horizon, and the castle black against it.
    Picture StormSky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        Bands(sky, [Outline, palette["sky_night"], palette["red_shade"], Rgba.Parse("a82c3c"), palette["red"], palette["ember"]]);
        for (var n = 0; n < 8; n++)
        {
            int cx = (int)(Pattern.Random(n, 0, 61) * ViewWidth), cy = 30 + (int)(Pattern.Random(n, 1, 61) * 150);
            Cloud(sky, cx, cy, 80 + (int)(Pattern.Random(n, 2, 61) * 90), 9, n % 2 == 0 ? palette["sky_violet"] : palette["sky_night"], palette["red_shade"]);
        }
        (int X, int Y)[] bolt = [(412, 40), (404, 70), (416, 92), (398, 128), (408, 146), (394, 184)];
        for (var i = 0; i + 1 < bolt.Length; i++)
        {
            // The plum line sits one pixel to the right and goes down first, leaving a coloured
            // edge beside the bright stroke.
            sky.Line(bolt[i].X + 1, bolt[i].Y, bolt[i + 1].X + 1, bolt[i + 1].Y, palette["sky_plum"]);
            sky.Line(bolt[i].X, bolt[i].Y, bolt[i + 1].X, bolt[i + 1].Y, palette["steel_light"]);
        }
        // The side branch starts at the bolt's third point, (416, 92), and must move with it.
        sky.Line(416, 92, 434, 118, palette["steel_light"]);
        var far = Rgba.Parse("3a1530");
        Hills(sky, 256, [(2, 12, 0.7), (5, 6, 2.1), (11, 3, 0.3)], far);
        Castle(sky, 348, 240, far);
        Hills(sky, 282, [(3, 8, 1.9), (7, 4, 0.8), (13, 2, 2.6)], Outline);
        return sky;
    }

    /// An endless round by night: a starry sky, a pale moon, violet clouds and the castle with
    /// lit windows on the dark hills.
    Picture NightSky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        Bands(sky, [Outline, palette["sky_night"], palette["sky_night"], palette["sky_violet"], Rgba.Parse("54346e"), palette["sky_plum"]]);
        // Stars come before the moon, clouds and hills, which then hide those behind them.
        Stars(sky, 170, 240, seed: 63);
        Disc(sky, 150, 84, 24, palette["sky_violet"]);
        Disc(sky, 150, 84, 18, palette["bone"]);
        // Each crater lies wholly within the 18-pixel moon; the farthest reaches about 14 pixels
        // from its centre.
        foreach (var (x, y, r) in new[] { (144, 78, 4.0), (158, 90, 3.0), (152, 72, 2.0), (141, 92, 2.0) })
            Disc(sky, x, y, r, palette["bone_shade"]);
        Cloud(sky, 300, 120, 90, 3, palette["sky_violet"], palette["sky_plum"]);
        Cloud(sky, 560, 190, 70, 2, palette["sky_violet"], palette["sky_plum"]);
        Hills(sky, 256, [(2, 12, 0.7), (5, 6, 2.1), (11, 3, 0.3)], palette["hills"]);
        Castle(sky, 348, 240, palette["hills"]);
        // The windows are fixed pixels matched to the castle's position, so moving the castle
        // means moving them, and they must follow it to stay visible.
        foreach (var (x, y) in new[] { (350, 222), (358, 232), (370, 233), (378, 233), (368, 225), (392, 226) })
            sky[x, y] = palette["gold"];
        Hills(sky, 282, [(3, 8, 1.9), (7, 4, 0.8), (13, 2, 2.6)], Rgba.Parse("1f1834"));
        return sky;
    }

    /// An endless round in the desert: hot pale sky, a white sun in a gold halo, dunes with
    /// pyramids far off.
    Picture DesertSky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        Bands(sky, [palette["tunic"], Rgba.Parse("5f9fd8"), palette["tunic_light"], Rgba.Parse("d8e6d0"), Rgba.Parse("f4dca0"), palette["sky_glow"]]);
        Disc(sky, 170, 120, 30, Rgba.Parse("f4dca0"));
        Disc(sky, 170, 120, 20, Rgba.Parse("fff6d8"));
        Cloud(sky, 430, 90, 90, 2, Rgba.White, palette["tunic_light"]);
        var far = Rgba.Parse("d9a35e");
        Hills(sky, 258, [(2, 8, 0.7), (3, 5, 2.1), (7, 2, 0.3)], far);
        foreach (var (x, size) in new[] { (360, 40), (404, 26), (90, 22) })
        {
            sky.FillPolygon([(x, 262 - size), (x + size, 262), (x - size, 262)], far);
            // Shades the right face over the full triangle. For x = 360 and size 40, the apex is
            // (360, 222), the base runs from 320 to 400 and the shade begins at 370 on the base
            // line.
            sky.FillPolygon([(x, 262 - size), (x + size, 262), (x + size * 0.25, 262)], palette["gold_shade"]);
        }
        Hills(sky, 284, [(3, 6, 1.9), (5, 4, 0.8), (13, 1, 2.6)], palette["gold_shade"]);
        return sky;
    }

    /// An endless round in the snow: a grey winter sky, snow falling, white-capped mountains and
    /// the castle in steel.
    Picture SnowSky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        Bands(sky, [palette["steel_dark"], Rgba.Parse("6f7a96"), palette["steel"], Rgba.Parse("aab4c8"), Rgba.Parse("c4ccda"), palette["steel_light"]]);
        Cloud(sky, 120, 70, 120, 4, Rgba.Parse("6f7a96"), palette["steel"]);
        Cloud(sky, 470, 110, 100, 3, palette["steel"], Rgba.Parse("aab4c8"));
        Mountains(sky, 262, [(3, 60, 0.1), (7, 18, 0.6)], Rgba.Parse("7d88a4"), Rgba.White, 18);
        Castle(sky, 348, 262, palette["steel_dark"]);
        Hills(sky, 284, [(3, 8, 1.9), (7, 4, 0.8), (13, 2, 2.6)], Rgba.Parse("5c6680"));
        // The flakes come last so that they fall in front of the mountains, castle and hills.
        for (var n = 0; n < 260; n++)
        {
            int x = (int)(Pattern.Random(n, 0, 65) * ViewWidth), y = (int)(Pattern.Random(n, 1, 65) * ViewHeight);
            sky[x, y] = Rgba.White;
            if (n % 5 == 0)
                sky[x, y + 1] = palette["steel_light"];
        }
        return sky;
    }

    /// Slow clouds, 848×96, transparent and tileable left-right: round-topped heaps, flat below,
    /// pale with a grey underside and a soft steel outline.
    Picture CloudStrip()
    {
        var strip = new Picture(CloudStripWidth, CloudStripHeight);
        for (var n = 0; n < 6; n++)
        {
            // A canvas per cloud lets shading and outline follow that cloud alone, even where it
            // overlaps an earlier one.
            var cloud = new Picture(CloudStripWidth, CloudStripHeight);
            // Each cloud gets a sixth of the width, about 141 pixels, and is centred between 20%
            // and 80% of the way across it, which spreads the clouds without a regular beat.
            var cx = (int)((n + 0.2 + Pattern.Random(n, 0, 71) * 0.6) * CloudStripWidth / 6);
            var baseY = 56 + (int)(Pattern.Random(n, 1, 71) * 34);
            var width = 64 + (int)(Pattern.Random(n, 2, 71) * 56);
            for (var k = 0; k < 5; k++)
            {
                var bx = cx - width / 2 + k * width / 4;
                // The end puffs are smaller, with a radius from 10 up to 19 against 15 to 24 for
                // the inner three, so the cloud tapers.
                var r = (k is 0 or 4 ? 10 : 15) + Pattern.Random(n, 3 + k, 71) * 9;
                // A puff's centre is 0.6 of its radius above the base, so the full circle would
                // reach below it; ending the loop at baseY cuts the flat underside.
                for (var y = (int)(baseY - 2 * r); y <= baseY; y++)
                    for (var x = (int)(bx - r); x <= bx + r; x++)
                        if (Distance(x, y, bx, baseY - r * 0.6) <= r)
                            cloud[(x + CloudStripWidth) % CloudStripWidth, y] = palette["steel_light"];
            }
            for (var y = 0; y < CloudStripHeight; y++)
                for (var x = 0; x < CloudStripWidth; x++)
                    if (cloud[x, y].A > 0)
                        cloud[x, y] = y > baseY - 4 ? palette["steel"] : cloud[x, y - 2].A == 0 ? Rgba.White : palette["steel_light"];
            WrappedOutline(cloud, palette["steel_dark"]);
            strip.Draw(cloud, 0, 0);
        }
        return strip;
    }

    /// An outline like <see cref="Picture.Outline"/> that also closes across the left and right
    /// edges, for strips that tile.
    static void WrappedOutline(Picture p, Rgba c)
    {
        // Solidity is recorded before painting; reading the picture live would count fresh outline
        // pixels as solid and let the line spread.
        var solid = new bool[p.Width, p.Height];
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                solid[x, y] = p[x, y].A > 0;
        // Column -1 reads the last column and column Width reads the first, while rows outside the
        // picture count as empty.
        bool At(int x, int y) => y >= 0 && y < p.Height && solid[(x + p.Width) % p.Width, y];
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                if (!solid[x, y] && (At(x - 1, y) || At(x + 1, y) || At(x, y - 1) || At(x, y + 1)))
                    p[x, y] = c;
    }
}
