namespace Tharvel.ContentGen;

/// The sprites drawn by code: backdrops, strips, gauges, panels and props.
sealed partial class Sprites
{
    const int ViewWidth = 640, ViewHeight = 360;
    const int Horizon = 300;

    /// The dusk backdrop, 640×360 and tileable left-right: banded sky, stars, a low sun,
    /// streaks of cloud and two ranges of hills with a far castle.
    Picture Sky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        (double At, Rgba Colour)[] bands =
        [
            (0.00, palette["sky_night"]), (0.30, palette["sky_violet"]), (0.55, palette["sky_plum"]),
            (0.74, palette["sky_rose"]), (0.87, palette["sky_amber"]), (1.00, palette["sky_glow"]),
        ];
        for (var y = 0; y < ViewHeight; y++)
        {
            var t = Math.Min(1, y / (double)Horizon);
            var i = 0;
            while (i < bands.Length - 2 && t >= bands[i + 1].At)
                i++;
            var local = (t - bands[i].At) / (bands[i + 1].At - bands[i].At);
            // Solid bands with a dithered seam between them.
            var mix = Math.Clamp((local - 0.55) / 0.45, 0, 1);
            for (var x = 0; x < ViewWidth; x++)
                sky[x, y] = Pattern.Dither(bands[i].Colour, bands[i + 1].Colour, mix, x, y);
        }

        for (var n = 0; n < 70; n++)
        {
            int x = (int)(Pattern.Random(n, 0, 1) * ViewWidth), y = (int)(Math.Pow(Pattern.Random(n, 1, 1), 1.6) * 130);
            var star = Pattern.Random(n, 2, 1) < 0.3 ? palette["steel_light"] : palette["steel"];
            sky[x, y] = star;
            if (n % 17 == 0)
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    sky[x + dx, y + dy] = palette["steel"];
        }

        Sun(sky, 452, 258, 30);
        Cloud(sky, 90, 70, 70, 3, palette["sky_violet"], palette["sky_plum"]);
        Cloud(sky, 400, 110, 95, 4, palette["sky_plum"], palette["sky_rose"]);
        Cloud(sky, 250, 175, 80, 3, palette["sky_rose"], palette["sky_amber"]);
        Cloud(sky, 560, 205, 60, 2, palette["sky_rose"], palette["sky_amber"]);
        Cloud(sky, 20, 232, 110, 3, palette["sky_amber"], palette["sky_glow"]);

        Hills(sky, 256, [(2, 12, 0.7), (5, 6, 2.1), (11, 3, 0.3)], palette["sky_plum"]);
        Castle(sky, 348, 240, palette["sky_plum"]);
        Hills(sky, 282, [(3, 8, 1.9), (7, 4, 0.8), (13, 2, 2.6)], palette["hills"]);
        return sky;
    }

    void Sun(Picture sky, int cx, int cy, int radius)
    {
        for (var y = cy - radius; y <= cy + radius; y++)
            for (var x = cx - radius; x <= cx + radius; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius)
                    sky[x, y] = palette["sky_glow"];
    }

    /// A long flat cloud: a body with a lit underside, wrapped around the strip's width.
    static void Cloud(Picture sky, int cx, int cy, int halfLength, int thickness, Rgba body, Rgba lit)
    {
        for (var dx = -halfLength; dx <= halfLength; dx++)
        {
            var profile = Math.Sqrt(1 - dx * dx / (double)(halfLength * halfLength));
            var bump = 0.6 + 0.4 * Math.Sin(dx * 0.21) * Math.Sin(dx * 0.07 + 1);
            var height = (int)Math.Round(thickness * 3 * profile * bump);
            var x = ((cx + dx) % ViewWidth + ViewWidth) % ViewWidth;
            for (var h = 0; h < height; h++)
                sky[x, cy - h] = h < 2 ? lit : body;
        }
    }

    /// A ridge as a sum of sines whose periods divide the width, so the strip tiles.
    static void Hills(Picture sky, int baseY, (int Waves, double Height, double Phase)[] shape, Rgba colour)
    {
        for (var x = 0; x < ViewWidth; x++)
        {
            var top = (double)baseY;
            foreach (var (waves, height, phase) in shape)
                top -= height * Math.Sin(2 * Math.PI * waves * x / ViewWidth + phase);
            for (var y = (int)Math.Round(top); y < ViewHeight; y++)
                sky[x, y] = colour;
        }
    }

    /// A tiny castle silhouette standing on the far ridge, its base at <paramref name="baseY"/>.
    static void Castle(Picture sky, int x0, int baseY, Rgba colour)
    {
        (int X, int Width, int Height)[] towers = [(0, 6, 26), (6, 14, 15), (20, 5, 21), (25, 10, 11)];
        foreach (var (x, width, height) in towers)
        {
            var top = baseY - height;
            sky.Fill(x0 + x, top, width, ViewHeight - top, colour);
            for (var c = 0; c < width; c += 2)
                sky[x0 + x + c, top - 1] = colour;   // battlements
        }
        sky.Fill(x0 + 2, baseY - 33, 2, 6, colour);  // the keep's spire
        sky[x0 + 2, baseY - 35] = colour;
        sky[x0 + 2, baseY - 34] = colour;
    }

    /// The colours of a floor strip: its lit edge, surface layer and the soil below, with specks,
    /// optional blades standing above the edge, and pebbles.
    sealed record GroundLook(Rgba Edge, Rgba Surface, Rgba SurfaceDeep, Rgba Soil, Rgba SoilDeep, Rgba Speck, Rgba Fleck,
        Rgba? Blade, Rgba? BladeTip, Rgba Stone, Rgba StoneDark);

    GroundLook Grass => new(palette["grass_light"], palette["grass"], palette["grass_dark"], palette["earth"], palette["earth_dark"],
        palette["earth_dark"], palette["leather"], palette["grass"], palette["grass_light"], palette["steel"], palette["steel_dark"]);

    /// A floor strip, 640×64 and tileable left-right: a surface layer (with tufts, if it has
    /// blades) over soil and stones.
    Picture Ground(GroundLook look)
    {
        const int grassTop = 6;
        var ground = new Picture(ViewWidth, 64);
        for (var x = 0; x < ViewWidth; x++)
        {
            var grassDepth = 10 + (int)(Pattern.Random(x / 3, 0, 2) * 4);
            for (var y = grassTop; y < 64; y++)
            {
                var depth = y - grassTop;
                Rgba c;
                if (depth == 0)
                    c = look.Edge;
                else if (depth < grassDepth - 3)
                    c = look.Surface;
                else if (depth < grassDepth)
                    c = look.SurfaceDeep;
                else
                {
                    var earth = Pattern.Dither(look.Soil, look.SoilDeep, (depth - 20) / 30.0, x, y);
                    var speck = Pattern.Random(x, y, 3);
                    c = speck < 0.04 ? look.Speck : speck > 0.985 ? look.Fleck : earth;
                }
                ground[x, y] = c;
            }
        }

        // Blades of grass standing above the edge, in tufts.
        for (var n = 0; n < (look.Blade is null ? 0 : 110); n++)
        {
            var x = (int)(Pattern.Random(n, 0, 4) * ViewWidth);
            var blades = 1 + (int)(Pattern.Random(n, 1, 4) * 3);
            for (var b = 0; b < blades; b++)
            {
                var height = 2 + (int)(Pattern.Random(n, 2 + b, 4) * 4);
                for (var h = 1; h <= height; h++)
                    ground[(x + b * 2 + (h > 2 && b == 0 ? -1 : 0) + ViewWidth) % ViewWidth, grassTop - h] =
                        h == height ? look.BladeTip!.Value : look.Blade!.Value;
            }
        }

        for (var n = 0; n < 16; n++)
        {
            var cx = (int)((n + Pattern.Random(n, 0, 5) * 0.6) * ViewWidth / 16);
            var cy = 30 + (int)(Pattern.Random(n, 1, 5) * 26);
            Stone(ground, look, cx, cy, 3 + (int)(Pattern.Random(n, 2, 5) * 5), 2 + (int)(Pattern.Random(n, 3, 5) * 3));
        }
        for (var x = 0; x < ViewWidth; x++)
            ground[x, FirstOpaque(ground, x) - 1] = Outline;
        return ground;
    }

    static int FirstOpaque(Picture p, int x)
    {
        var y = 0;
        while (p[x, y].A == 0)
            y++;
        return y;
    }

    /// An outlined pebble lit from the upper left, wrapped around the strip's width.
    void Stone(Picture ground, GroundLook look, int cx, int cy, int rx, int ry)
    {
        for (var y = -ry - 1; y <= ry + 1; y++)
            for (var x = -rx - 1; x <= rx + 1; x++)
            {
                var d = x * x / (double)(rx * rx) + y * y / (double)(ry * ry);
                var edge = x * x / (double)((rx + 1) * (rx + 1)) + y * y / (double)((ry + 1) * (ry + 1));
                Rgba c;
                if (d <= 1)
                    c = x + y * 1.5 < -rx * 0.5 ? look.Stone : look.StoneDark;
                else if (edge <= 1)
                    c = Outline;
                else
                    continue;
                ground[((cx + x) % ViewWidth + ViewWidth) % ViewWidth, cy + y] = c;
            }
    }

    /// A round-cornered panel, 48×24; pressed, it is darker with the light edge at the bottom.
    /// A 48×24 button face, blue, or red for an <paramref name="alert"/> (a row that needs the player's eye).
    Picture Button(bool pressed, bool alert = false)
    {
        var (light, body, shade) = alert ? ("ember", "red", "red_shade") : ("tunic_light", "tunic", "tunic_shade");
        const int w = 48, h = 24;
        var button = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (!InRoundedRect(x, y, w, h, 4))
                    continue;
                var edge = !InRoundedRect(x - 1, y, w, h, 4) || !InRoundedRect(x + 1, y, w, h, 4)
                    || !InRoundedRect(x, y - 1, w, h, 4) || !InRoundedRect(x, y + 1, w, h, 4);
                button[x, y] = edge ? Outline
                    : pressed
                        ? y <= 2 ? palette["steel_dark"] : y >= h - 2 ? palette["tunic"] : palette["tunic_shade"]
                        : y <= 2 ? palette[light] : y >= h - 4 ? palette[shade] : palette[body];
            }
        return button;
    }

    static bool InRoundedRect(int x, int y, int w, int h, int radius)
    {
        if (x < 0 || y < 0 || x >= w || y >= h)
            return false;
        int cx = Math.Clamp(x, radius, w - 1 - radius), cy = Math.Clamp(y, radius, h - 1 - radius);
        double dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= radius * radius + radius * 0.5;
    }

    /// A 64×64 ring for a radially filled gauge: outlined, light inside, shaded outside. A ring with a
    /// <paramref name="hole"/> colour is filled inside with it (the gauge's back, so that its count and "OK"
    /// read over the clouds that pass behind it); without one the inside stays clear.
    Picture Ring(Rgba shade, Rgba main, Rgba light, Rgba? hole = null)
    {
        var ring = new Picture(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var r = Math.Sqrt((x - 31.5) * (x - 31.5) + (y - 31.5) * (y - 31.5));
                if (r < 20.5 && hole is { } inside)
                    ring[x, y] = inside;
                if (r < 20.5 || r > 31.5)
                    continue;
                ring[x, y] = r < 21.5 || r > 30.5 ? Outline : r < 23.5 ? light : r > 28 ? shade : main;
            }
        return ring;
    }

    /// A wooden crate, 32×32: a framed box of planks with a diagonal brace and nails.
    Picture Crate()
    {
        var crate = new Picture(32, 32);
        Rgba wood = palette["leather"], dark = palette["leather_shade"], lit = palette["gold_shade"];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var frame = x < 4 || y < 4 || x > 27 || y > 27;
                var brace = Math.Abs(x - (31 - y)) <= 2;
                Rgba c = frame
                    ? (x == 1 || y == 1 ? lit : x == 3 || y == 3 || x == 30 || y == 30 ? dark : wood)
                    : brace ? (Math.Abs(x - (31 - y)) == 2 ? dark : lit)
                    : (y - 4) % 6 == 5 ? dark : wood;
                crate[x, y] = x == 0 || y == 0 || x == 31 || y == 31 ? Outline : c;
            }
        foreach (var (x, y) in new[] { (2, 2), (29, 2), (2, 29), (29, 29) })
            crate[x, y] = palette["steel_light"];
        return crate;
    }

    /// A stone ball, 16×16, lit from the upper left, with a few pits.
    Picture Ball()
    {
        var ball = new Picture(16, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
            {
                double dx = (x - 7.5) / 7.5, dy = (y - 7.5) / 7.5, d = dx * dx + dy * dy;
                if (d > 1.05)
                    continue;
                var light = -dx * 0.55 - dy * 0.65 + Math.Sqrt(Math.Max(0, 1 - d)) * 0.5;
                ball[x, y] = d > 0.78 ? Outline
                    : light > 0.55 ? palette["steel_light"] : light > 0.1 ? palette["steel"] : palette["steel_dark"];
            }
        foreach (var (x, y) in new[] { (9, 5), (5, 9), (10, 10) })
            ball[x, y] = palette["steel_dark"];
        return ball;
    }

    /// A translucent glowing square, 32×32, marking an area that reacts when entered.
    Picture TriggerZone()
    {
        var zone = new Picture(32, 32);
        var glow = palette["tunic_light"];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var ring = Math.Min(Math.Min(x, y), Math.Min(31 - x, 31 - y));
                byte alpha = ring switch { 0 => 110, 1 => 220, 2 => 120, _ => (x + y) % 8 < 2 ? (byte)70 : (byte)38 };
                zone[x, y] = glow.WithAlpha(alpha);
            }
        foreach (var (cx, cy, sx, sy) in new[] { (1, 1, 1, 1), (30, 1, -1, 1), (1, 30, 1, -1), (30, 30, -1, -1) })
            for (var i = 0; i < 6; i++)
            {
                zone[cx + sx * i, cy] = palette["steel_light"];
                zone[cx, cy + sy * i] = palette["steel_light"];
            }
        return zone;
    }
}
