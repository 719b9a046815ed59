namespace Tharvel.ContentGen;

/// Every sound the game plays, synthesised.
static partial class Sounds
{
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("jump", Jump());
        yield return ("strike", Strike());
        yield return ("hit", Hit());
        yield return ("hurt", Hurt());
        yield return ("click", Click());
        yield return ("chime", Chime());
        yield return ("super_shot", SuperShot());
        yield return ("break", Break());
        yield return ("banner", Banner());
        yield return ("ad_jingle", AdJingle());
        yield return ("music_field", FieldMusic());
        yield return ("music_stage", StageMusic());
        yield return ("music_endless", EndlessMusic());
        foreach (var sound in DragonSounds())
            yield return sound;
    }

    /// A square blip gliding up an octave and a half.
    static float[] Jump()
    {
        const double length = 0.16;
        var tone = Synth.Tone(length, Wave.Square, t => 330 * Math.Pow(2.6, t / length), Envelope.Strike(0.004, 0.06), duty: 0.25);
        return Synth.Finish(Synth.LowPass(tone, 5000), 0.6);
    }

    /// Air cut by a blade: noise through a resonant band that sweeps up then falls away.
    static float[] Strike()
    {
        const double length = 0.22;
        var noise = Synth.Noise(length, t => Math.Sin(Math.PI * Math.Min(1, t / length)) * Math.Exp(-t * 6), seed: 7);
        var swish = Synth.Filter(noise, t => 700 + 5200 * Math.Sin(Math.PI * Math.Min(1, t / (length * 0.9))), resonance: 3);
        return Synth.Finish(swish, 0.7);
    }

    /// Two dry knocks of bone on bone: short bursts of woody partials over a noise click.
    static float[] Hit() => Synth.Finish(Synth.Mix((Knock(820, 3), 1, 0), (Knock(640, 5), 0.75, 0.055)), 0.75);

    /// One dry knock of bone: a burst of woody partials over a noise click.
    static float[] Knock(double pitch, uint seed)
    {
        var body = Synth.Mix(
            (Synth.Tone(0.09, Wave.Sine, _ => pitch, Envelope.Strike(0.001, 0.018)), 1, 0),
            (Synth.Tone(0.09, Wave.Sine, _ => pitch * 2.41, Envelope.Strike(0.001, 0.010)), 0.6, 0),
            (Synth.Tone(0.09, Wave.Triangle, _ => pitch * 0.5, Envelope.Strike(0.001, 0.025)), 0.5, 0));
        var click = Synth.Filter(Synth.Noise(0.03, Envelope.Strike(0.0005, 0.004), seed), _ => 3200, resonance: 1.2);
        return Synth.Mix((body, 1, 0), (click, 1.4, 0));
    }

    /// The charged shot: a saw zap that leaps up and falls away, a sweeping rush of air, and a
    /// beating shimmer of two close sines that rings after it.
    static float[] SuperShot()
    {
        const double rise = 0.07;
        var zap = Synth.LowPass(Synth.Tone(0.42, Wave.Saw,
            t => t < rise ? 180 * Math.Pow(12, t / rise) : 2160 * Math.Exp(-(t - rise) * 4.5), Envelope.Strike(0.002, 0.12)), 6000);
        const double rush = 0.6;
        var whoosh = Synth.Filter(Synth.Noise(rush, t => Math.Sin(Math.PI * Math.Min(1, t / rush)) * Math.Exp(-t * 2.5), seed: 17),
            t => 500 + 4200 * Math.Sin(Math.PI * Math.Min(1, t / rush) * 0.8), resonance: 2.5);
        var shimmer = Synth.Mix(
            (Synth.Tone(0.55, Wave.Sine, _ => 1318.5, Envelope.Strike(0.01, 0.16)), 1, 0),
            (Synth.Tone(0.55, Wave.Sine, _ => 1325.0, Envelope.Strike(0.01, 0.16)), 1, 0),
            (Synth.Tone(0.55, Wave.Sine, _ => 2637.0, Envelope.Strike(0.005, 0.07)), 0.4, 0));
        return Synth.Finish(Synth.Mix((zap, 0.55, 0), (whoosh, 1, 0), (shimmer, 0.35, 0.05)), 0.75);
    }

    /// A skeleton falling apart: a sharp crack and a thump, then bones knocking on the ground,
    /// the knocks coming closer together and quieter as the pieces settle.
    static float[] Break()
    {
        var crack = Synth.Filter(Synth.Noise(0.08, Envelope.Strike(0.0005, 0.018), seed: 19), _ => 2600, resonance: 1);
        var thump = Synth.Tone(0.15, Wave.Sine, t => 90 + 120 * Math.Exp(-t * 30), Envelope.Strike(0.001, 0.05));
        var parts = new List<(float[], double, double)> { (crack, 1.3, 0), (thump, 0.8, 0) };
        var at = 0.04;
        for (var k = 0; k < 14; k++)
        {
            var pitch = 480 + Pattern.Random(k, 0, 23) * 1000;
            parts.Add((Knock(pitch, (uint)(29 + k)), 0.9 * Math.Pow(0.86, k), at));
            at += 0.025 + Pattern.Random(k, 1, 23) * 0.06 * Math.Pow(0.9, k);
        }
        return Synth.Finish(Synth.Mix([.. parts]), 0.8);
    }

    /// A short fanfare for the start banner: three brass pickups, then a held major chord over
    /// a timpani stroke and a cymbal wash.
    static float[] Banner()
    {
        var parts = new List<(float[], double, double)>();
        foreach (var start in new[] { 0.0, 0.11, 0.22 })
            parts.Add((Brass(392.0, 0.08), 0.8, start));
        foreach (var f in new[] { 523.25, 659.25, 783.99, 261.63 })
            parts.Add((Brass(f, 0.85), 0.55, 0.33));
        parts.Add((Synth.Tone(0.9, Wave.Sine, t => 98 * (1 + 0.2 * Math.Exp(-t * 25)), Envelope.Strike(0.002, 0.3)), 1.1, 0.33));
        parts.Add((Synth.Filter(Synth.Noise(1.1, Envelope.Strike(0.002, 0.35), seed: 31), _ => 7500, resonance: 0.7), 0.35, 0.33));
        return Synth.Finish(Synth.Mix([.. parts]), 0.75, fadeOutSeconds: 0.05);
    }

    /// A bright two-second jingle for the ad panels: a bell run up to the octave, a turn, and a
    /// ringing chord.
    static float[] AdJingle()
    {
        (double Frequency, double Start, double Gain)[] notes =
        [
            (659.25, 0, 0.8), (783.99, 0.13, 0.8), (1046.5, 0.26, 0.9), (1174.66, 0.52, 0.7), (987.77, 0.65, 0.7),
            (1046.5, 0.78, 1), (523.25, 0.78, 0.5), (659.25, 0.78, 0.45), (783.99, 0.78, 0.45),
        ];
        var parts = new List<(float[], double, double)>();
        foreach (var (f, start, gain) in notes)
            parts.Add((Bell(f, 2.0 - start), gain, start));
        parts.Add((Synth.Tone(1.2, Wave.Triangle, _ => 261.63, Envelope.Note(0.01, 0.3, 0.5, 0.9, 0.3)), 0.35, 0.78));
        return Synth.Finish(Synth.Mix([.. parts]), 0.7, fadeOutSeconds: 0.08);
    }

    /// A small bell: a fundamental with a few bell-like partials.
    static float[] Bell(double f, double length) => Synth.Mix(
        (Synth.Tone(length, Wave.Sine, _ => f, Envelope.Strike(0.002, 0.35)), 1, 0),
        (Synth.Tone(length, Wave.Sine, _ => f * 2, Envelope.Strike(0.002, 0.18)), 0.35, 0),
        (Synth.Tone(length, Wave.Sine, _ => f * 2.76, Envelope.Strike(0.001, 0.08)), 0.25, 0),
        (Synth.Tone(length, Wave.Sine, _ => f * 5.4, Envelope.Strike(0.001, 0.03)), 0.12, 0));

    /// A brass note: two detuned saws through a filter that opens with the attack and closes as it fades.
    static float[] Brass(double f, double seconds)
    {
        var envelope = Envelope.Note(0.025, 0.25, 0.75, seconds, 0.12);
        var tone = Synth.Mix(
            (Synth.Tone(seconds + 0.12, Wave.Saw, _ => f * 1.002, envelope), 1, 0),
            (Synth.Tone(seconds + 0.12, Wave.Saw, _ => f * 0.998, envelope), 1, 0));
        return Synth.Filter(tone, t => 400 + 3200 * envelope(t), resonance: 0.9, lowPass: true);
    }

    /// A low body thud: a falling sine with a muffled noise punch.
    static float[] Hurt()
    {
        var thud = Synth.Tone(0.35, Wave.Sine, t => 55 + 110 * Math.Exp(-t * 18), Envelope.Strike(0.002, 0.09));
        var punch = Synth.LowPass(Synth.Noise(0.12, Envelope.Strike(0.001, 0.025), seed: 11), 900);
        var grit = Synth.LowPass(Synth.Tone(0.35, Wave.Square, t => 110 - 60 * t, Envelope.Strike(0.002, 0.05)), 700);
        return Synth.Finish(Synth.Mix((thud, 1, 0), (punch, 0.9, 0), (grit, 0.25, 0)), 0.8);
    }

    /// A short, soft tick for buttons.
    static float[] Click()
    {
        var tick = Synth.Tone(0.04, Wave.Sine, _ => 1900, Envelope.Strike(0.0005, 0.008));
        var edge = Synth.Filter(Synth.Noise(0.01, Envelope.Strike(0.0003, 0.0015), seed: 13), _ => 5000, resonance: 1);
        return Synth.Finish(Synth.Mix((tick, 1, 0), (edge, 0.6, 0)), 0.5);
    }

    /// Two small bells, the second a fifth above the first.
    static float[] Chime() => Synth.Finish(Synth.Mix((Bell(1046.5, 1.0), 0.8, 0), (Bell(1568.0, 0.9), 1, 0.09)), 0.6);

    /// A calm waltz over the field at dusk: 8 bars of 3/4 at 90 beats a minute (16 s),
    /// Am F C G Am F G E, with a plucked bass, a soft pad, a harp arpeggio and a lead with echo.
    static float[] FieldMusic() => new Song(beatsPerMinute: 90, beatsPerBar: 3, bars: 8)
        .Part("A2:2 E3:1 | F2:2 C3:1 | C3:2 G2:1 | G2:2 D3:1 | A2:2 E3:1 | F2:2 C3:1 | G2:2 D3:1 | E2:2 B2:1", Bass, 0.45)
        .Part("A3+C4+E4:3 | A3+C4+F4:3 | G3+C4+E4:3 | G3+B3+D4:3 | A3+C4+E4:3 | A3+C4+F4:3 | G3+B3+D4:3 | G#3+B3+E4:3", Pad, 0.11)
        .Part("A3:0.5 C4:0.5 E4:0.5 A4:0.5 E4:0.5 C4:0.5 | F3:0.5 A3:0.5 C4:0.5 F4:0.5 C4:0.5 A3:0.5 | "
            + "C4:0.5 E4:0.5 G4:0.5 C5:0.5 G4:0.5 E4:0.5 | G3:0.5 B3:0.5 D4:0.5 G4:0.5 D4:0.5 B3:0.5 | "
            + "A3:0.5 C4:0.5 E4:0.5 A4:0.5 E4:0.5 C4:0.5 | F3:0.5 A3:0.5 C4:0.5 F4:0.5 C4:0.5 A3:0.5 | "
            + "G3:0.5 B3:0.5 D4:0.5 G4:0.5 D4:0.5 B3:0.5 | E3:0.5 G#3:0.5 B3:0.5 E4:0.5 B3:0.5 G#3:0.5", Harp, 0.16)
        .Part("E5:2 C5:1 | A4:2 C5:1 | G4:1 C5:1 E5:1 | D5:3 | E5:2 A5:1 | G5:1.5 F5:0.5 E5:1 | D5:1.5 C5:0.5 B4:1 | G#4:2 B4:1",
            Lead, 0.3, echoBeats: 0.75, echoFeedback: 0.3)
        .Render(peak: 0.7);

    static float[] Bass(double f, double seconds) => Synth.LowPass(Synth.Mix(
        (Synth.Tone(seconds + 0.1, Wave.Triangle, _ => f, Envelope.Note(0.005, 0.3, 0.5, seconds, 0.1)), 1, 0),
        (Synth.Tone(seconds + 0.1, Wave.Sine, _ => f / 2, Envelope.Note(0.005, 0.3, 0.6, seconds, 0.1)), 0.5, 0)), 1200);

    static float[] Pad(double f, double seconds) => Synth.LowPass(Synth.Mix(
        (Synth.Tone(seconds + 0.5, Wave.Saw, _ => f * 1.003, Envelope.Note(0.35, 1, 0.8, seconds, 0.5)), 1, 0),
        (Synth.Tone(seconds + 0.5, Wave.Saw, _ => f * 0.997, Envelope.Note(0.35, 1, 0.8, seconds, 0.5)), 1, 0)), 1100);

    static float[] Harp(double f, double seconds) =>
        Synth.LowPass(Synth.Tone(0.8, Wave.Triangle, _ => f, Envelope.Strike(0.002, 0.25)), 3000);

    /// A soft pulse lead with a vibrato that sets in after the note has begun.
    static float[] Lead(double f, double seconds) => Synth.LowPass(Synth.Tone(seconds + 0.15, Wave.Square,
        t => f * (1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.4)),
        Envelope.Note(0.02, 0.4, 0.7, seconds - 0.03, 0.15), duty: 0.45), 1800);
}
