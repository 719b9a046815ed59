namespace Tharvel.ContentGen;

/// Every sound the game plays, synthesised.
static class Sounds
{
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("jump", Jump());
        yield return ("strike", Strike());
        yield return ("hit", Hit());
        yield return ("hurt", Hurt());
        yield return ("click", Click());
        yield return ("chime", Chime());
        yield return ("music_field", FieldMusic());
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
    static float[] Hit()
    {
        float[] Knock(double pitch, uint seed)
        {
            var body = Synth.Mix(
                (Synth.Tone(0.09, Wave.Sine, _ => pitch, Envelope.Strike(0.001, 0.018)), 1, 0),
                (Synth.Tone(0.09, Wave.Sine, _ => pitch * 2.41, Envelope.Strike(0.001, 0.010)), 0.6, 0),
                (Synth.Tone(0.09, Wave.Triangle, _ => pitch * 0.5, Envelope.Strike(0.001, 0.025)), 0.5, 0));
            var click = Synth.Filter(Synth.Noise(0.03, Envelope.Strike(0.0005, 0.004), seed), _ => 3200, resonance: 1.2);
            return Synth.Mix((body, 1, 0), (click, 1.4, 0));
        }
        return Synth.Finish(Synth.Mix((Knock(820, 3), 1, 0), (Knock(640, 5), 0.75, 0.055)), 0.75);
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

    /// A small bell: a fundamental with a few bell-like partials, then the fifth above.
    static float[] Chime()
    {
        float[] Bell(double f, double length) => Synth.Mix(
            (Synth.Tone(length, Wave.Sine, _ => f, Envelope.Strike(0.002, 0.35)), 1, 0),
            (Synth.Tone(length, Wave.Sine, _ => f * 2, Envelope.Strike(0.002, 0.18)), 0.35, 0),
            (Synth.Tone(length, Wave.Sine, _ => f * 2.76, Envelope.Strike(0.001, 0.08)), 0.25, 0),
            (Synth.Tone(length, Wave.Sine, _ => f * 5.4, Envelope.Strike(0.001, 0.03)), 0.12, 0));
        return Synth.Finish(Synth.Mix((Bell(1046.5, 1.0), 0.8, 0), (Bell(1568.0, 0.9), 1, 0.09)), 0.6);
    }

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
