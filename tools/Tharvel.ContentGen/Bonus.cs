namespace Tharvel.ContentGen;

/// The bonus stage, which ships only as a content package: its art goes to
/// content/packages-src/bonus/ in a full-size "hd" and a half-size "sd" variant, its music to
/// content/packages-src/bonusmusic/, never to the content folder.
static class BonusPackage
{
    public static void Write(string root, Sprites sprites)
    {
        var source = Path.Combine(root, "content", "packages-src");
        foreach (var sprite in sprites.BonusSprites())
        {
            WriteSprite(Path.Combine(source, "bonus", "hd", "sprites"), sprite, pixelsPerUnit: 16);
            WriteSprite(Path.Combine(source, "bonus", "sd", "sprites"), sprite with { Picture = Halved(sprite.Picture) }, pixelsPerUnit: 8);
            Console.WriteLine($"bonus  {sprite.Name,-22} {sprite.Picture.Width}x{sprite.Picture.Height} (hd, sd)");
        }
        var sounds = Path.Combine(source, "bonusmusic", "sounds");
        Directory.CreateDirectory(sounds);
        foreach (var (name, samples) in Sounds.BonusSounds())
        {
            File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), Wav.Encode(samples));
            Console.WriteLine(FormattableString.Invariant($"bonus  {name,-22} {samples.Length / (double)Wav.SampleRate:0.000} s"));
        }
    }

    /// Every sprite has a sidecar, since the variants differ in their pixels per unit.
    static void WriteSprite(string folder, Sprite sprite, int pixelsPerUnit)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, sprite.Name + ".png"), Png.Encode(sprite.Picture));
        var json = (sprite with { Pivot = sprite.Pivot ?? (0.5, 0.5) }).SidecarJson()!;
        File.WriteAllText(Path.Combine(folder, sprite.Name + ".json"), json.Replace("\"pixelsPerUnit\": 16", $"\"pixelsPerUnit\": {pixelsPerUnit}"));
    }

    /// Half the size: each 2×2 block becomes its most common colour (the top-left one on a tie), so edges stay hard.
    static Picture Halved(Picture p)
    {
        var half = new Picture(p.Width / 2, p.Height / 2);
        for (var y = 0; y < half.Height; y++)
            for (var x = 0; x < half.Width; x++)
            {
                Rgba[] block = [p[2 * x, 2 * y], p[2 * x + 1, 2 * y], p[2 * x, 2 * y + 1], p[2 * x + 1, 2 * y + 1]];
                var best = block[0];
                var bestCount = 0;
                foreach (var c in block)
                {
                    var count = Array.FindAll(block, o => o == c).Length;
                    if (count > bestCount) (best, bestCount) = (c, count);
                }
                half[x, y] = best;
            }
        return half;
    }
}

/// The bonus stage's look: the aurora night over the sky islands, a crystal floor and crystal clusters.
sealed partial class Sprites
{
    public IEnumerable<Sprite> BonusSprites()
    {
        yield return new Sprite("bonus_sky", AuroraSky());
        yield return new Sprite("bonus_ground", Ground(new(Rgba.Parse("9ff0e0"), Rgba.Parse("5cc6c0"), Rgba.Parse("2f7a78"), palette["sky_violet"],
            palette["sky_night"], Rgba.Parse("9ff0e0"), palette["gold"], null, null, Rgba.Parse("b48cf0"), palette["sky_plum"])));
        yield return new Sprite("bonus_hills", HillStrip(new(Rgba.Parse("2a3f66"), palette["sky_night"], palette["sky_night"], Rgba.Parse("2a3f66"),
            Rgba.Parse("9ff0e0"), Rgba.Parse("24506a"), Rgba.Parse("1e3350"), Rgba.Parse("1e3350"), Rgba.Parse("5cc6c0"), NearTrees: 8)))
        { Pivot = (0.5, 0.0) };
        yield return new Sprite("bonus_crystal", CrystalCluster()) { Pivot = Sprite.Feet };
    }

    /// A night of green and violet aurora curtains over floating islands, a large moon and stars; tileable left-right.
    Picture AuroraSky()
    {
        var sky = new Picture(ViewWidth, ViewHeight);
        Bands(sky, [Outline, palette["sky_night"], Rgba.Parse("1e3350"), Rgba.Parse("24506a"), Rgba.Parse("2f7a78"), Rgba.Parse("5cc6c0")]);
        Stars(sky, 150, 220, seed: 71);
        Curtain(sky, baseY: 70, waves: 2, phase: 0.3, depth: 70, Rgba.Parse("2f7a78"), Rgba.Parse("6fe3a8"));
        Curtain(sky, baseY: 120, waves: 3, phase: 1.9, depth: 50, palette["sky_violet"], Rgba.Parse("b48cf0"));
        Disc(sky, 470, 72, 28, Rgba.Parse("2f7a78"));
        Disc(sky, 470, 72, 22, palette["bone"]);
        foreach (var (x, y, r) in new[] { (462, 66, 5.0), (478, 80, 3.0), (474, 62, 2.0) })
            Disc(sky, x, y, r, palette["bone_shade"]);
        foreach (var (x, y, w) in new[] { (110, 178, 46), (300, 150, 30), (560, 205, 38) })
            Island(sky, x, y, w);
        Hills(sky, 262, [(2, 10, 0.9), (5, 5, 2.4), (11, 3, 0.6)], Rgba.Parse("2a3f66"));
        Hills(sky, 286, [(3, 7, 1.2), (7, 4, 0.2), (13, 2, 2.2)], Rgba.Parse("1e3350"));
        return sky;
    }

    /// An aurora curtain: a wavy band whose light falls in vertical streaks and fades downwards.
    static void Curtain(Picture sky, int baseY, int waves, double phase, int depth, Rgba dim, Rgba bright)
    {
        for (var x = 0; x < ViewWidth; x++)
        {
            var top = baseY + 22 * Math.Sin(2 * Math.PI * waves * x / ViewWidth + phase) + 8 * Math.Sin(2 * Math.PI * 7 * x / ViewWidth);
            var streak = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 40 * x / ViewWidth + phase * 3);
            for (var dy = 0; dy < depth; dy++)
            {
                var fade = (1 - dy / (double)depth) * streak;
                if (fade < 0.18) continue;
                var y = (int)top + dy;
                if (y < 0 || y >= ViewHeight) continue;
                sky[x, y] = Pattern.Dither(sky[x, y], dy < 3 ? bright : Pattern.Dither(dim, bright, fade - 0.3, x, y), fade, x, y);
            }
        }
    }

    /// A small floating island: a flat grassy top over a rock that tapers to a point, with a crystal glint.
    void Island(Picture sky, int cx, int cy, int halfWidth)
    {
        var rock = Rgba.Parse("2a3f66");
        for (var dy = 0; dy < halfWidth; dy++)
        {
            var half = halfWidth * (1 - dy / (double)halfWidth) * (1 - 0.3 * Math.Sin(dy * 0.7));
            for (var dx = (int)-half; dx <= half; dx++)
                sky[cx + dx, cy + dy] = dy < 3 ? Rgba.Parse("5cc6c0") : Pattern.Dither(rock, palette["sky_night"], dy / (double)halfWidth, cx + dx, cy + dy);
        }
        sky[cx - halfWidth / 3, cy - 1] = Rgba.Parse("9ff0e0");
        sky[cx - halfWidth / 3, cy - 2] = Rgba.Parse("9ff0e0");
        sky[cx + halfWidth / 4, cy - 1] = palette["gold"];
    }

    /// A cluster of three crystals standing on the ground, 32×40: pointed prisms, lit on the left.
    Picture CrystalCluster()
    {
        var p = new Picture(32, 40);
        Crystal(p, 16, 39, 6, 34, Rgba.Parse("5cc6c0"), Rgba.Parse("9ff0e0"), Rgba.Parse("2f7a78"));
        Crystal(p, 8, 39, 4, 20, Rgba.Parse("b48cf0"), Rgba.Parse("e2d4ff"), palette["sky_violet"]);
        Crystal(p, 24, 39, 4, 24, Rgba.Parse("b48cf0"), Rgba.Parse("e2d4ff"), palette["sky_violet"]);
        p.Outline(Outline);
        return p;
    }

    static void Crystal(Picture p, int cx, int bottom, int halfWidth, int height, Rgba body, Rgba lit, Rgba shade)
    {
        var tip = bottom - height;
        p.FillPolygon([(cx - halfWidth, bottom), (cx - halfWidth, tip + halfWidth * 2), (cx, tip), (cx + halfWidth, tip + halfWidth * 2), (cx + halfWidth, bottom)], body);
        p.FillPolygon([(cx - halfWidth, bottom), (cx - halfWidth, tip + halfWidth * 2), (cx, tip), (cx - 1, bottom)], lit);
        p.FillPolygon([(cx + 1, bottom), (cx + halfWidth - 1, tip + halfWidth * 2 + 2), (cx + halfWidth, tip + halfWidth * 2), (cx + halfWidth, bottom)], shade);
    }
}

/// The bonus stage's music.
static partial class Sounds
{
    public static IEnumerable<(string Name, float[] Samples)> BonusSounds()
    {
        yield return ("music_bonus", BonusMusic());
    }

    /// The bonus stage, bright and quick: 8 bars of 4/4 at 160 beats a minute (12 s) in G major,
    /// G D Em C G D C D, with a driving bass, bell chords, a harp arpeggio, a square lead and a
    /// dance beat that rolls into the loop's start.
    static float[] BonusMusic() => new Song(beatsPerMinute: 160, beatsPerBar: 4, bars: 8)
        .Part(Bars(DrivingBass("G2"), DrivingBass("D2"), DrivingBass("E2"), DrivingBass("C2"),
            DrivingBass("G2"), DrivingBass("D2"), DrivingBass("C2"), DrivingBass("D2")), PickBass, 0.5)
        .Part(Bars("G4+B4+D5:4", "F#4+A4+D5:4", "E4+G4+B4:4", "E4+G4+C5:4", "G4+B4+D5:4", "F#4+A4+D5:4", "E4+G4+C5:4", "F#4+A4+D5:4"), Bell, 0.05)
        .Part(Bars("G4:0.5 B4:0.5 D5:0.5 G5:0.5 D5:0.5 B4:0.5 G4:0.5 D5:0.5", "D4:0.5 F#4:0.5 A4:0.5 D5:0.5 A4:0.5 F#4:0.5 D4:0.5 A4:0.5",
            "E4:0.5 G4:0.5 B4:0.5 E5:0.5 B4:0.5 G4:0.5 E4:0.5 B4:0.5", "C4:0.5 E4:0.5 G4:0.5 C5:0.5 G4:0.5 E4:0.5 C4:0.5 G4:0.5",
            "G4:0.5 B4:0.5 D5:0.5 G5:0.5 D5:0.5 B4:0.5 G4:0.5 D5:0.5", "D4:0.5 F#4:0.5 A4:0.5 D5:0.5 A4:0.5 F#4:0.5 D4:0.5 A4:0.5",
            "C4:0.5 E4:0.5 G4:0.5 C5:0.5 G4:0.5 E4:0.5 C4:0.5 G4:0.5", "D4:0.5 F#4:0.5 A4:0.5 D5:0.5 A4:0.5 F#4:0.5 D4:0.5 A4:0.5"),
            Harp, 0.1)
        .Part(Bars("D5:1 G5:0.5 A5:0.5 B5:1 A5:1", "A5:1.5 G5:0.5 F#5:1 D5:1", "E5:1 G5:1 B5:1 G5:1", "A5:2 G5:1 E5:1",
            "D5:1 G5:0.5 A5:0.5 B5:1 D6:1", "C6:1 B5:0.5 A5:0.5 F#5:1 A5:1", "G5:0.5 E5:0.5 C5:1 E5:1 G5:1", "F#5:2 A5:1 D5:1"),
            Lead, 0.24, echoBeats: 0.75, echoFeedback: 0.25)
        .Part(Bars([.. Enumerable.Repeat("C2:1 C2:1 C2:1 C2:1", 8)]), Kick, 0.8)
        .Part(Bars([.. Enumerable.Repeat("r:1 D3:1 r:1 D3:1", 7), "r:1 D3:1 D3:0.5 D3:0.5 D3:0.25 D3:0.25 D3:0.25 D3:0.25"]), Snare, 0.42)
        .Part(Bars([.. Enumerable.Repeat("r:0.5 F#5:0.5 r:0.5 F#5:0.5 r:0.5 F#5:0.5 r:0.5 F#5:0.5", 8)]), Hat, 0.18)
        .Render(peak: 0.75);
}
