namespace Tharvel.ContentGen;

/// The dragon boss, its portrait for the cut-in, and its fire.
sealed partial class Sprites
{
    const int DragonWidth = 160, DragonHeight = 128, DragonFrames = 4;

    /// How far each wing beat raises the wings (1 = fully up, negative = below the shoulder) and
    /// how far the body rises against the beat.
    static readonly (double Lift, int Bob)[] WingBeat = [(1.0, 1), (0.35, 0), (-0.55, -2), (0.45, 0)];

    IEnumerable<Sprite> DragonSprites()
    {
        yield return new Sprite("dragon", Picture.Strip([.. WingBeat.Select(beat =>
            DragonFigure(DragonWidth, DragonHeight, beat.Lift, p => (p.X, p.Y + 8 - beat.Bob)))]))
        // Pivot at the top: the dragon hangs below its position, so that, stopped at the height the
        // fight gives it, its body reaches down to where shots and struck fireballs fly.
        { Cell = (DragonWidth, DragonHeight), Pivot = (0.5, 1.0) };
        yield return new Sprite("dragon_preview", DragonPreview());
        yield return new Sprite("fireball", Picture.Strip([.. Enumerable.Range(0, 4).Select(Fireball)])) { Cell = (24, 24) };
        yield return new Sprite("breath", Glow(8, 3.6, 1.2));
        yield return new Sprite("breath_flash", BreathFlash());
        yield return new Sprite("litlle", WeakPoint());
    }

    /// The portrait for the cut-in, 320×200: the dragon nearly twice as large, diving down to the left
    /// with its wings spread high, lit from behind by an ember rim.
    Picture DragonPreview()
    {
        const int w = 320, h = 200;
        const double angle = -0.35, scale = 1.6;
        var (cos, sin) = (Math.Cos(angle), Math.Sin(angle));
        var dive = DragonFigure(w, h, 1.0, p =>
        {
            double x = (p.X - 90) * scale, y = (p.Y - 62) * scale;
            return (160 + x * cos - y * sin, 130 + x * sin + y * cos);
        });
        var portrait = new Picture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (dive[x, y].A == 0 && (dive[x + 2, y + 2].A > 0 || dive[x + 1, y + 1].A > 0))
                    portrait[x, y] = palette["ember"].WithAlpha(dive[x + 1, y + 1].A > 0 ? (byte)230 : (byte)110);
        portrait.Draw(dive, 0, 0);
        return portrait;
    }

    /// The dragon facing left, drawn from polygons in a 160×128 frame and mapped by
    /// <paramref name="place"/> onto a canvas; <paramref name="lift"/> sets the wing beat.
    /// Parts are drawn back to front, each shaded lit on top and dark below, then outlined.
    Picture DragonFigure(int width, int height, double lift, Func<(double X, double Y), (double X, double Y)> place)
    {
        var figure = new Picture(width, height);
        Rgba red = palette["red"], redLit = palette["ember"], redShade = palette["red_shade"];
        Rgba bone = palette["bone"], boneShade = palette["bone_shade"];

        (double X, double Y)[] Wing((double X, double Y)[] points)
        {
            var (sx, sy) = points[0];
            return [.. points.Select(p => place((sx + (p.X - sx) * (0.9 + 0.1 * Math.Abs(lift)), sy + (p.Y - sy) * lift)))];
        }
        (double X, double Y)[] Body((double X, double Y)[] points) => [.. points.Select(place)];

        (double X, double Y)[] farWing = [(86, 58), (74, 28), (70, 2), (34, 4), (50, 16), (32, 24), (52, 31), (42, 42), (62, 43), (80, 64)];
        (double X, double Y)[] nearWing = [(98, 58), (108, 26), (120, 2), (158, 4), (144, 16), (158, 28), (140, 33), (148, 48), (126, 49), (114, 62)];
        (double X, double Y)[] torso = [(70, 64), (82, 53), (104, 51), (122, 57), (133, 71), (127, 88), (106, 97), (84, 95), (70, 82)];
        (double X, double Y)[] neck = [(80, 60), (70, 48), (60, 38), (52, 32), (44, 42), (50, 54), (57, 67), (68, 81), (82, 86)];
        (double X, double Y)[] head = [(56, 36), (48, 29), (36, 31), (26, 37), (14, 42), (9, 48), (14, 53), (30, 53), (40, 57), (50, 56), (58, 46)];
        (double X, double Y)[] jaw = [(40, 56), (28, 57), (14, 59), (16, 63), (32, 64), (46, 60)];
        (double X, double Y)[] mouth = [(38, 52), (14, 52), (14, 60), (38, 60)];
        (double X, double Y)[] tail = [(118, 60), (136, 66), (148, 76), (154, 90), (156, 104), (150, 100), (144, 88), (134, 80), (120, 86)];
        (double X, double Y)[] tailTip = [(150, 96), (159, 110), (149, 118), (144, 104)];
        (double X, double Y)[] hornLong = [(46, 32), (58, 22), (74, 15), (64, 26), (54, 36)];
        (double X, double Y)[] hornShort = [(38, 32), (44, 24), (54, 20), (48, 30)];
        (double X, double Y)[] frontLeg = [(78, 84), (92, 86), (96, 96), (106, 101), (102, 107), (88, 105), (80, 96)];
        (double X, double Y)[] hindLeg = [(110, 86), (126, 88), (130, 99), (144, 105), (140, 111), (124, 107), (114, 98)];
        (double X, double Y)[] belly = [(44, 44), (50, 56), (58, 68), (69, 82), (84, 93), (106, 96), (126, 88), (106, 91), (86, 87), (74, 77), (64, 65), (56, 52)];

        // Far side: the far wing and legs, in shadow.
        Layer(figure, l => l.FillPolygon(Wing(farWing), palette["sky_violet"]), palette["sky_plum"], palette["sky_violet"], palette["sky_night"]);
        Layer(figure, l =>
        {
            l.FillPolygon(Body([.. frontLeg.Select(p => (p.X + 7, p.Y - 2))]), redShade);
            l.FillPolygon(Body([.. hindLeg.Select(p => (p.X + 7, p.Y - 2))]), redShade);
        }, redShade, redShade, palette["hair_shade"]);

        // Bone spikes along the back, drawn first so the body hides their roots.
        Layer(figure, l =>
        {
            foreach (var (x, y) in new (double X, double Y)[] { (54, 37), (63, 46), (73, 57), (87, 58), (103, 57), (118, 62), (131, 70), (142, 80) })
                l.FillPolygon(Body([(x - 3, y + 2), (x + 2, y - 6), (x + 3, y + 2)]), bone);
        }, bone, bone, boneShade);
        Layer(figure, l =>
        {
            foreach (var part in new[] { tail, tailTip, torso, neck })
                l.FillPolygon(Body(part), red);
        }, redLit, red, redShade);
        Layer(figure, l => l.FillPolygon(Body(belly), palette["gold"]), palette["sky_glow"], palette["gold"], palette["gold_shade"]);
        // Plates across the belly.
        foreach (var (x0, y0, x1, y1) in new[] { (62, 58, 66, 56), (68, 68, 73, 65), (78, 78, 82, 75), (92, 85, 94, 81), (106, 87, 107, 83) })
        {
            var (ax, ay) = place((x0, y0));
            var (bx, by) = place((x1, y1));
            OnlyOver(figure, (int)ax, (int)ay, (int)bx, (int)by, palette["gold_shade"]);
        }

        Layer(figure, l => l.FillPolygon(Body(mouth), palette["red_shade"]), palette["ember"], palette["red_shade"], palette["hair_shade"]);
        Layer(figure, l =>
        {
            l.FillPolygon(Body(head), red);
            l.FillPolygon(Body(jaw), red);
        }, redLit, red, redShade);
        Layer(figure, l =>
        {
            l.FillPolygon(Body(hornLong), bone);
            l.FillPolygon(Body(hornShort), bone);
        }, bone, bone, boneShade);

        // Face: a glaring eye under a heavy brow, a nostril, teeth and fire in the throat.
        var (eyeX, eyeY) = place((30, 40));
        var scale = (int)Math.Max(1, Math.Round(Distance(place((0, 0)).X, place((0, 0)).Y, place((10, 0)).X + 0.5, place((10, 0)).Y + 0.5) / 10));
        int ex = (int)eyeX, ey = (int)eyeY;
        figure.Fill(ex - scale, ey - scale, 6 * scale, scale, Outline);            // brow
        figure.Fill(ex, ey, 4 * scale, 2 * scale, palette["sky_glow"]);
        figure.Fill(ex, ey + scale, 4 * scale, scale, palette["gold"]);
        figure.Fill(ex + 2 * scale, ey, scale, 2 * scale, Outline);                 // slit pupil
        var (nx, ny) = place((14, 45));
        figure.Fill((int)nx, (int)ny, scale, scale, Outline);
        foreach (var tx in new[] { 18.0, 24, 30 })
        {
            var (px, py) = place((tx, 53));
            figure.Fill((int)px, (int)py, scale, 2 * scale, bone);
        }
        var (fx, fy) = place((26, 56));
        figure.Fill((int)fx, (int)fy, 3 * scale, scale, palette["gold"]);
        figure.Fill((int)fx + scale, (int)fy, scale, scale, palette["sky_glow"]);

        Layer(figure, l =>
        {
            l.FillPolygon(Body(frontLeg), red);
            l.FillPolygon(Body(hindLeg), red);
        }, red, red, redShade);
        foreach (var claw in new (double, double)[] { (102, 108), (106, 106), (138, 112), (142, 110) })
        {
            var (cx, cy) = place(claw);
            figure.Fill((int)cx - scale, (int)cy, scale, scale, bone);
        }

        // Near wing last: membrane between finger bones that run from the wrist to each tip.
        var wing = Wing(nearWing);
        Layer(figure, l => l.FillPolygon(wing, redShade), palette["sky_rose"], redShade, palette["hair_shade"]);
        foreach (var tip in new[] { 3, 5, 7 })
            OnlyOver(figure, (int)wing[2].X, (int)wing[2].Y, (int)wing[tip].X, (int)wing[tip].Y, red);
        OnlyOver(figure, (int)wing[0].X, (int)wing[0].Y, (int)wing[1].X, (int)wing[1].Y, red);
        OnlyOver(figure, (int)wing[1].X, (int)wing[1].Y, (int)wing[2].X, (int)wing[2].Y, red);
        var (wx, wy) = wing[2];
        figure.Fill((int)wx - scale, (int)wy - scale, 2 * scale, 2 * scale, bone);   // the claw at the wrist
        return figure;
    }

    /// Draws one part on its own layer, shades it and outlines it, then lays it over the figure.
    void Layer(Picture figure, Action<Picture> draw, Rgba lit, Rgba body, Rgba shade)
    {
        var layer = new Picture(figure.Width, figure.Height);
        draw(layer);
        var shaded = new Picture(figure.Width, figure.Height);
        for (var y = 0; y < layer.Height; y++)
            for (var x = 0; x < layer.Width; x++)
            {
                if (layer[x, y].A == 0)
                    continue;
                var fromTop = 0;
                while (fromTop < 3 && layer[x, y - fromTop - 1].A > 0)
                    fromTop++;
                var fromBottom = 0;
                while (fromBottom < 5 && layer[x, y + fromBottom + 1].A > 0)
                    fromBottom++;
                shaded[x, y] = fromTop < 2 ? lit
                    : fromBottom < 2 ? shade
                    : fromBottom < 5 ? Pattern.Dither(body, shade, 0.5, x, y) : body;
            }
        shaded.Outline(Outline);
        figure.Draw(shaded, 0, 0);
    }

    /// A line drawn only where the figure is already painted, for markings inside a part.
    static void OnlyOver(Picture figure, int x0, int y0, int x1, int y1, Rgba c)
    {
        var line = new Picture(figure.Width, figure.Height);
        line.Line(x0, y0, x1, y1, c);
        for (var y = 0; y < figure.Height; y++)
            for (var x = 0; x < figure.Width; x++)
                if (line[x, y].A > 0 && figure[x, y].A > 0)
                    figure[x, y] = c;
    }

    /// One 24×24 cell of the fireball flying left: a white-hot head and a flame that tapers to
    /// the right, licking differently on each cell.
    Picture Fireball(int frame)
    {
        const int size = 24;
        const double cx = 8, cy = 12, radius = 6.2, tail = 15;
        var ball = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                var along = Math.Max(0, px - cx);
                var lick = 1.1 * Math.Sin(along * 0.9 - frame * Math.PI / 2 + py * 0.15) * Math.Min(1, along / 4);
                var reach = radius * Math.Pow(Math.Max(0, 1 - along / tail), 0.75);
                var offset = Math.Abs(py - cy - lick * 0.8);
                var d = along > 0 ? offset / Math.Max(0.01, reach) : Distance(x, y, cx, cy) / radius;
                if (d > 1)
                    continue;
                var heat = (1 - d) * (1 - along / tail * 0.8);
                ball[x, y] = heat > 0.55 ? palette["sky_glow"] : heat > 0.33 ? palette["gold"] : heat > 0.15 ? palette["ember"] : palette["red"];
            }
        // Sparks thrown off the tail.
        for (var n = 0; n < 3; n++)
        {
            int x = 14 + (int)(Pattern.Random(n, frame, 51) * 9), y = 5 + (int)(Pattern.Random(n, frame, 52) * 14);
            if (ball[x, y].A == 0 && ball[x - 1, y].A == 0 && ball[x + 1, y].A == 0)
                ball[x, y] = n == 0 ? palette["gold"] : palette["ember"];
        }
        ball.Outline(Outline);
        return ball;
    }

    /// A soft round glow: white-hot in the middle through gold and ember to clear at the rim.
    Picture Glow(int size, double radius, double core)
    {
        var glow = new Picture(size, size);
        var centre = size / 2.0;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Distance(x, y, centre, centre);
                if (d > radius)
                    continue;
                var t = Math.Max(0, (d - core) / (radius - core));
                var colour = t < 0.01 ? palette["sky_glow"] : t < 0.45 ? palette["gold"] : palette["ember"];
                glow[x, y] = colour.WithAlpha((byte)Math.Round(255 * (1 - t * t * 0.85)));
            }
        return glow;
    }

    /// The warning at the dragon's mouth, 64×64: a soft glow with eight rays, the long ones
    /// across and up-down.
    Picture BreathFlash()
    {
        const int size = 64;
        var flash = new Picture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (x + 0.5 - 32, y + 0.5 - 32);
                var d = Math.Sqrt(dx * dx + dy * dy);
                var theta = Math.Atan2(dy, dx);
                var ray = Math.Pow(Math.Abs(Math.Cos(2 * theta)), 40) * (1 - d / 32) + Math.Pow(Math.Abs(Math.Cos(2 * theta - Math.PI / 2)), 60) * (1 - d / 20);
                var glow = Math.Max(0, 1 - d / 22);
                var strength = Math.Clamp(glow * glow * 1.3 + Math.Max(0, ray), 0, 1);
                if (strength < 0.04)
                    continue;
                var colour = d < 5 ? Rgba.White : d < 10 ? palette["sky_glow"] : strength > 0.45 ? palette["gold"] : palette["ember"];
                flash[x, y] = colour.WithAlpha((byte)Math.Round(255 * Math.Min(1, strength * 1.4)));
            }
        return flash;
    }

    /// The weak-point cue, 32×32: a steel shield split by a glowing crack, a red "!" above it.
    Picture WeakPoint()
    {
        const int size = 32;
        var shield = new Picture(size, size);
        (double, double)[] outlineShape = [(6, 9), (16, 6), (26, 9), (25, 20), (16, 29), (7, 20)];
        shield.FillPolygon(outlineShape, palette["steel"]);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (shield[x, y].A > 0)
                    shield[x, y] = shield[x, y - 2].A == 0 || shield[x - 2, y].A == 0 ? palette["steel_light"]
                        : shield[x + 2, y].A == 0 || shield[x, y + 2].A == 0 ? palette["steel_dark"]
                        : x > 16 ? palette["steel_dark"] : palette["steel"];
        (int, int)[] crack = [(17, 6), (15, 11), (19, 15), (14, 20), (17, 24), (15, 29)];
        for (var i = 0; i + 1 < crack.Length; i++)
        {
            OnlyOver(shield, crack[i].Item1, crack[i].Item2, crack[i + 1].Item1, crack[i + 1].Item2, Outline);
            OnlyOver(shield, crack[i].Item1 + 1, crack[i].Item2, crack[i + 1].Item1 + 1, crack[i + 1].Item2, palette["ember"]);
        }
        shield.Outline(Outline);

        // The "!" badge at the top right.
        var badge = new Picture(size, size);
        for (var y = 0; y < 12; y++)
            for (var x = 20; x < 32; x++)
                if (Distance(x, y, 26, 6) <= 5.6)
                    badge[x, y] = palette["red"];
        badge.Fill(25, 2, 2, 5, palette["sky_glow"]);
        badge.Fill(25, 8, 2, 2, palette["sky_glow"]);
        badge.Outline(Outline);
        shield.Draw(badge, 0, 0);
        return shield;
    }
}
