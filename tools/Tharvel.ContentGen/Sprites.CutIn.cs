/*
 * Paints the moving backdrop, wipe panel and flare of a cut-in, plus torch and dust sprites, pixel
 * by pixel from formulas. CutInSprites is the entry point: it is an iterator, so each picture is
 * painted only when the caller reaches it. Every painter fills a new Picture of its own and reads
 * the palette and Outline colours shared across the partial class, so the painters do not depend
 * on each other's order. Within a painter order does matter, since later layers cover earlier
 * ones.
 */
namespace Tharvel.ContentGen;

/// The dragon's cut-in backdrop and wipe, and the small stage decorations.
sealed partial class Sprites
{
    const int SpeedStripWidth = 1120;

    IEnumerable<Sprite> CutInSprites()
    {
        yield return new Sprite("speed_strip", SpeedStrip());
        yield return new Sprite("wipe", Wipe());
        yield return new Sprite("flare", Flare());
        yield return new Sprite("torch_sheet", Picture.Strip([.. Enumerable.Range(0, 8).Select(Torch)], columns: 4));
        yield return new Sprite("dust", Dust());
    }

    /// The cut-in's sky, 1120×360 and tileable left-right: storm bands of violet and plum, dark
    /// cloud banks, and long horizontal streaks of wind that fade at both ends.
    Picture SpeedStrip()
    {
        const int w = SpeedStripWidth, h = ViewHeight;
        var strip = new Picture(w, h);
        Rgba[] bands = [Outline, palette["sky_night"], palette["sky_violet"], palette["sky_plum"], palette["sky_violet"], palette["sky_night"]];
        for (var y = 0; y < h; y++)
        {
            // Maps the rows onto 0 to 5 across the six bands. The last row gives exactly 5, so the
            // index is capped at 4 and the blend reaches 1 there, instead of reading past the
            // final band.
            var t = y / (double)(h - 1) * (bands.Length - 1);
            var i = Math.Min((int)t, bands.Length - 2);
            for (var x = 0; x < w; x++)
                strip[x, y] = Pattern.Dither(bands[i], bands[i + 1], t - i, x, y);
        }
        for (var n = 0; n < 7; n++)
        {
            int cx = (int)(Pattern.Random(n, 0, 81) * w), cy = 40 + (int)(Pattern.Random(n, 1, 81) * 280);
            var half = 120 + (int)(Pattern.Random(n, 2, 81) * 160);
            for (var dx = -half; dx <= half; dx++)
            {
                // An ellipse profile, zero at both ends and rippled by the sine. The bank reaches
                // a full thickness above its centre line but only half below, giving a flatter
                // underside.
                var thick = (int)(14 * Math.Sqrt(1 - dx * dx / (double)(half * half)) * (0.7 + 0.3 * Math.Sin(dx * 0.05 + n)));
                // cx + dx can be negative, and % keeps the sign, so the width is added back: -150
                // becomes 970. This wrap lets a bank cross the seam without a cut.
                for (var dy = -thick; dy <= thick / 2; dy++)
                    strip[((cx + dx) % w + w) % w, cy + dy] = dy < -thick + 2 ? palette["sky_plum"] : palette["sky_night"];
            }
        }
        for (var n = 0; n < 150; n++)
        {
            int x0 = (int)(Pattern.Random(n, 0, 83) * w), y = (int)(Pattern.Random(n, 1, 83) * h);
            var length = 40 + (int)(Pattern.Random(n, 2, 83) * 260);
            var colour = Pattern.Random(n, 3, 83) switch { < 0.35 => palette["steel_light"], < 0.7 => palette["steel"], _ => palette["sky_rose"] };
            var thick = Pattern.Random(n, 4, 83) < 0.25 ? 2 : 1;
            for (var i = 0; i < length; i++)
            {
                // Runs from 0 through 1 at the middle and back, so alpha goes from 40 up to 240
                // and stays within a byte.
                var fade = Math.Sin(Math.PI * i / length);
                for (var t = 0; t < thick; t++)
                    strip.Blend((x0 + i) % w, y + t, colour.WithAlpha((byte)(40 + 200 * fade)));
            }
        }
        return strip;
    }

    /// The wipe panel, 320×120: dark, its right side cut on a slant and edged with a bright band
    /// and a thin gold line beside it.
    Picture Wipe()
    {
        const int w = 320, h = 120;
        var wipe = new Picture(w, h);
        for (var y = 0; y < h; y++)
        {
            var edge = 300 - y * 0.33;
            for (var x = 0; x < w; x++)
            {
                // Signed distance from the pixel's centre to the slanted edge, positive on the
                // panel side. The tests below run from largest to smallest, so their order
                // matters. On row 0 the edge is 300: columns 292-293 are gold, 294 glow, 295-299
                // white, 300-302 unpainted and 303-304 the separate gold line.
                var inside = edge - (x + 0.5);
                Rgba c;
                if (inside > 8)
                    c = Pattern.Dither(palette["sky_night"], Outline, 0.35 + (y % 8 < 1 ? 0.3 : 0), x, y);
                else if (inside > 6)
                    c = palette["gold"];
                else if (inside > 0)
                    c = inside > 4.5 ? palette["sky_glow"] : Rgba.White;
                else if (inside > -3)
                    continue;
                else if (inside > -5)
                    c = palette["gold"];
                else
                    continue;
                wipe[x, y] = c;
            }
        }
        return wipe;
    }

    /// A lens flare, 48×48: a soft white-gold glow, a faint ring and four thin rays.
    Picture Flare()
    {
        const int size = 48;
        var flare = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                double dx = x + 0.5 - 24, dy = y + 0.5 - 24, d = Math.Sqrt(dx * dx + dy * dy);
                var glow = Math.Exp(-d * d / 60);
                var ring = Math.Exp(-Math.Pow(d - 17, 2) / 2) * 0.35;
                var rays = (Math.Abs(dx) < 1 || Math.Abs(dy) < 1 ? 0.8 : 0) * Math.Max(0, 1 - d / 24);
                // The terms overlap near the centre and add up to about 1.77, so the cap is needed
                // before scaling to a byte.
                var strength = Math.Min(1, glow + ring + rays);
                if (strength < 0.05)
                    continue;
                var colour = glow > 0.6 ? Rgba.White : glow > 0.25 ? palette["sky_glow"] : palette["gold"];
                flare[x, y] = colour.WithAlpha((byte)Math.Round(255 * strength));
            }
        return flare;
    }

    /// One 16×32 cell of a burning wall torch: a wooden handle, an iron cup and a flame that
    /// sways and flickers over eight cells.
    Picture Torch(int frame)
    {
        var torch = new Picture(16, 32);
        torch.Fill(7, 18, 3, 13, palette["leather"]);
        torch.Fill(9, 18, 1, 13, palette["leather_shade"]);
        torch.Fill(5, 15, 7, 4, palette["steel_dark"]);
        torch.Fill(5, 15, 7, 1, palette["steel"]);
        // Eight steps of an eighth turn make a full circle, so the last cell leads smoothly back
        // to the first. The height uses twice the phase and pulses twice per loop.
        var phase = frame * Math.PI / 4;
        var flame = new Picture(16, 32);
        var height = 12 + 2 * Math.Sin(phase * 2);
        for (var y = 1; y < 16; y++)
            for (var x = 0; x < 16; x++)
            {
                var up = (15.5 - y) / height;
                // Above the tip, 1 - up is negative and Math.Pow would return NaN. The width test
                // below would then not reject the pixel, and the whole row would turn red.
                if (up < 0 || up > 1)
                    continue;
                // Scaled by up, so the flame stays rooted in the cup and bends most at its tip.
                var sway = Math.Sin(phase + up * 3) * up * 2.2;
                var half = 4.2 * Math.Pow(1 - up, 0.7) * Math.Sqrt(Math.Min(1, up * 4 + 0.3));
                var off = Math.Abs(x + 0.5 - 8.5 - sway);
                if (off > half)
                    continue;
                var heat = (1 - off / Math.Max(0.1, half)) * (1 - up * 0.7);
                flame[x, y] = heat > 0.55 ? palette["sky_glow"] : heat > 0.3 ? palette["gold"] : heat > 0.12 ? palette["ember"] : palette["red"];
            }
        var spark = (int)(Pattern.Random(frame, 0, 85) * 6);
        flame[5 + spark, 1 + frame % 3] = palette["gold"];
        // Drawn after the cup so the flame covers its rim, and before the outline so both share
        // one contour.
        torch.Draw(flame, 0, 0);
        torch.Outline(Outline);
        return torch;
    }

    /// A small puff of dust, 6×6, soft at the rim.
    Picture Dust()
    {
        var dust = new Picture(6, 6);
        for (var y = 0; y < 6; y++)
            for (var x = 0; x < 6; x++)
            {
                var d = Distance(x, y, 3, 3);
                if (d > 3)
                    continue;
                dust[x, y] = (d < 1.6 ? palette["bone"] : palette["bone_shade"]).WithAlpha((byte)(d < 1.6 ? 220 : 130));
            }
        return dust;
    }
}
