namespace Tharvel.ContentGen;

/// The dragon encounter's sounds: the alarm, the dragon's voice and fire, and the boss loop.
static partial class Sounds
{
    public static IEnumerable<(string Name, float[] Samples)> DragonSounds()
    {
        yield return ("warning", Warning());
        yield return ("roar", Roar());
        yield return ("dragon_hit", DragonHit());
        yield return ("fire_throw", FireThrow());
        yield return ("breath", Breath());
        yield return ("music_boss", BossMusic());
    }

    /// A two-tone alarm loop of 1.6 s: high and low for 0.4 s each, twice. Every tone holds a whole
    /// number of cycles, and the filtered tail of a first pass is kept, so the loop has no seam.
    static float[] Warning()
    {
        const double loop = 1.6;
        static double Tone(double t) => (t % 0.8) < 0.4 ? 880 : 660;
        var buzz = Synth.Mix(
            (Synth.Tone(2 * loop, Wave.Square, Tone, _ => 1, duty: 0.5), 0.6, 0),
            (Synth.Tone(2 * loop, Wave.Saw, t => Tone(t) * 2, _ => 1), 0.3, 0));
        var filtered = Synth.Filter(buzz, _ => 2400, resonance: 0.8, lowPass: true);
        var pulse = new float[Synth.Length(loop)];
        for (var i = 0; i < pulse.Length; i++)
        {
            var t = i / (double)Wav.SampleRate % 0.4;
            var gate = Math.Min(1, t / 0.01) * Math.Min(1, (0.4 - t) / 0.02);
            pulse[i] = (float)(filtered[pulse.Length + i] * (0.75 + 0.25 * gate));
        }
        return Synth.Finish(pulse, 0.6, fadeOutSeconds: 0);
    }

    /// The dragon's roar, 1.5 s: a low growling saw that swells up and sags, rough with
    /// a flutter, over a band of breathy noise.
    static float[] Roar()
    {
        const double length = 1.5;
        static double Swell(double t) => Math.Min(1, t / 0.15) * Math.Max(0, 1 - Math.Pow(t / length, 3));
        double Pitch(double t) => 95 + 55 * Math.Sin(Math.PI * Math.Min(1, t / length)) - 25 * t;
        var growl = Synth.Mix(
            (Synth.Tone(length, Wave.Saw, t => Pitch(t) * (1 + 0.03 * Math.Sin(2 * Math.PI * 31 * t)), t => Swell(t) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 23 * t))), 1, 0),
            (Synth.Tone(length, Wave.Saw, t => Pitch(t) * 1.51, Swell), 0.45, 0),
            (Synth.Tone(length, Wave.Sine, t => Pitch(t) / 2, Swell), 0.8, 0));
        var throat = Synth.Filter(growl, t => 500 + 900 * Math.Sin(Math.PI * Math.Min(1, t / length)), resonance: 1.4, lowPass: true);
        var breath = Synth.Filter(Synth.Noise(length, Swell, seed: 91), t => 900 + 600 * Math.Sin(Math.PI * t / length), resonance: 1.2);
        return Synth.Finish(Synth.Mix((throat, 1, 0), (breath, 0.5, 0)), 0.85, fadeOutSeconds: 0.05);
    }

    /// A meaty hit on the dragon: a deep falling thump, a crunch of noise and a short scaly rattle.
    static float[] DragonHit()
    {
        var thump = Synth.Tone(0.45, Wave.Sine, t => 48 + 140 * Math.Exp(-t * 22), Envelope.Strike(0.001, 0.13));
        var body = Synth.LowPass(Synth.Tone(0.3, Wave.Square, t => 90 - 50 * t, Envelope.Strike(0.001, 0.06)), 600);
        var crunch = Synth.Filter(Synth.Noise(0.2, Envelope.Strike(0.0005, 0.04), seed: 93), _ => 1500, resonance: 0.9);
        var rattle = Synth.Filter(Synth.Noise(0.12, t => Envelope.Strike(0.001, 0.03)(t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 70 * t)), seed: 95),
            _ => 3800, resonance: 1.5);
        return Synth.Finish(Synth.Mix((thump, 1, 0), (body, 0.5, 0), (crunch, 0.9, 0), (rattle, 0.35, 0.02)), 0.85);
    }

    /// A fireball thrown: a rush of air sweeping down with a flicker of flame in it.
    static float[] FireThrow()
    {
        const double length = 0.5;
        var rush = Synth.Filter(Synth.Noise(length, t => Math.Min(1, t / 0.04) * Math.Exp(-t * 5), seed: 97),
            t => 3200 * Math.Exp(-t * 4) + 400, resonance: 2);
        var flicker = Synth.LowPass(Synth.Noise(length, t => Math.Exp(-t * 6) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 37 * t)), seed: 99), 900);
        return Synth.Finish(Synth.Mix((rush, 1, 0), (flicker, 0.8, 0)), 0.75, fadeOutSeconds: 0.03);
    }

    /// Flame breath, 2 s: a roaring low rumble of filtered noise with crackles, rising fast and dying out.
    static float[] Breath()
    {
        const double length = 2.0;
        static double Shape(double t) => Math.Min(1, t / 0.12) * Math.Min(1, (length - t) / 0.5);
        var roar = Synth.Filter(Synth.Noise(length, t => Shape(t) * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 9 * t)), seed: 101),
            t => 600 + 300 * Math.Sin(2 * Math.PI * 1.3 * t), resonance: 0.9, lowPass: true);
        var hiss = Synth.Filter(Synth.Noise(length, t => Shape(t) * 0.5, seed: 103), _ => 2600, resonance: 0.8);
        var parts = new List<(float[], double, double)> { (roar, 1, 0), (hiss, 0.35, 0) };
        for (var k = 0; k < 26; k++)
        {
            var at = 0.1 + Pattern.Random(k, 0, 105) * 1.6;
            parts.Add((Synth.Filter(Synth.Noise(0.02, Envelope.Strike(0.0005, 0.004), (uint)(107 + k)), _ => 2000 + Pattern.Random(k, 1, 105) * 3000, resonance: 2),
                0.35 * Shape(at), at));
        }
        return Synth.Finish(Synth.Mix([.. parts]), 0.8, fadeOutSeconds: 0.05);
    }

    // The brass stabs' chords, one a bar.
    static readonly string[] BossChords = ["C4+Eb4+G4", "Ab3+C4+Eb4", "F3+Ab3+C4", "G3+B3+D4", "C4+Eb4+G4", "Db4+F4+Ab4", "Ab3+C4+Eb4", "G3+B3+D4"];

    /// The boss battle: 8 bars of 4/4 at 150 beats a minute (12.8 s) in C minor, Cm A♭ Fm G and
    /// Cm D♭ A♭ G, a pounding bass in eighths, low brass stabs, a climbing lead and war drums.
    static float[] BossMusic() => new Song(beatsPerMinute: 150, beatsPerBar: 4, bars: 8)
        .Part(Bars(DrivingBass("C2"), DrivingBass("Ab1"), DrivingBass("F1"), DrivingBass("G1"),
            DrivingBass("C2"), DrivingBass("Db2"), DrivingBass("Ab1"), DrivingBass("G1")), PickBass, 0.55)
        .Part(Bars([.. BossChords.Select(chord => $"{chord}:0.75 {chord}:0.75 r:0.5 {chord}:1 r:1")]), Brass, 0.08)
        .Part(Bars("G4:1 C5:1 Eb5:1 D5:1", "C5:1.5 Bb4:0.5 Ab4:2", "F4:1 Ab4:1 C5:1 Eb5:1", "D5:2 B4:2",
            "G5:1 Eb5:1 C5:1 G4:1", "Ab4:1 Db5:1 F5:1 Ab5:1", "G5:1 F5:0.5 Eb5:0.5 C5:2", "D5:1 F5:1 B4:2"),
            BrassLead, 0.2, echoBeats: 0.75, echoFeedback: 0.2)
        .Part(Bars([.. Enumerable.Repeat("C2:1 C2:0.5 C2:0.5 C2:1 C2:1", 8)]), Kick, 0.85)
        .Part(Bars([.. Enumerable.Repeat("r:1 D3:1 r:1 D3:1", 7), "r:1 D3:1 D3:0.5 D3:0.5 D3:0.25 D3:0.25 D3:0.25 D3:0.25"]), Snare, 0.45)
        .Part(Bars([.. Enumerable.Repeat("G1:2 G1:1 G1:1", 8)]), Taiko, 0.6)
        .Part(Bars([.. Enumerable.Repeat("F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5", 8)]), Hat, 0.12)
        .Render(peak: 0.75);

    /// A big low drum: a sine that bends down with a skin slap of low noise.
    static float[] Taiko(double f, double seconds)
    {
        var body = Synth.Tone(0.6, Wave.Sine, t => f * (1 + 0.6 * Math.Exp(-t * 18)), Envelope.Strike(0.002, 0.22));
        var skin = Synth.LowPass(Synth.Noise(0.08, Envelope.Strike(0.001, 0.02), seed: 109), 700);
        return Synth.Mix((body, 1, 0), (skin, 0.6, 0));
    }
}
