namespace Tharvel.ContentGen;

/// The battle loops: note lists for a band of bass, chords, arpeggio, lead and drums.
static partial class Sounds
{
    /// The stage battle: 8 bars of 4/4 at 140 beats a minute (13.7 s) in D minor, Dm B♭ C A twice,
    /// with a driving bass in eighths, brass chords, a harp arpeggio, a square lead and a rock beat
    /// that fills into the loop's start.
    static float[] StageMusic() => new Song(beatsPerMinute: 140, beatsPerBar: 4, bars: 8)
        .Part(Bars(DrivingBass("D2"), DrivingBass("Bb1"), DrivingBass("C2"), DrivingBass("A1"),
            DrivingBass("D2"), DrivingBass("Bb1"), DrivingBass("C2"), DrivingBass("A1")), PickBass, 0.5)
        .Part(Bars("D4+F4+A4:4", "Bb3+D4+F4:4", "C4+E4+G4:4", "C#4+E4+A4:4", "D4+F4+A4:4", "Bb3+D4+F4:4", "C4+E4+G4:4",
            "C#4+E4+A4:4"), Brass, 0.07)
        .Part(Bars("D4:0.5 F4:0.5 A4:0.5 D5:0.5 A4:0.5 F4:0.5 D4:0.5 A4:0.5", "Bb3:0.5 D4:0.5 F4:0.5 Bb4:0.5 F4:0.5 D4:0.5 Bb3:0.5 F4:0.5",
            "C4:0.5 E4:0.5 G4:0.5 C5:0.5 G4:0.5 E4:0.5 C4:0.5 G4:0.5", "A3:0.5 C#4:0.5 E4:0.5 A4:0.5 E4:0.5 C#4:0.5 A3:0.5 E4:0.5",
            "D4:0.5 F4:0.5 A4:0.5 D5:0.5 A4:0.5 F4:0.5 D4:0.5 A4:0.5", "Bb3:0.5 D4:0.5 F4:0.5 Bb4:0.5 F4:0.5 D4:0.5 Bb3:0.5 F4:0.5",
            "C4:0.5 E4:0.5 G4:0.5 C5:0.5 G4:0.5 E4:0.5 C4:0.5 G4:0.5", "A3:0.5 C#4:0.5 E4:0.5 A4:0.5 E4:0.5 C#4:0.5 A3:0.5 E4:0.5"),
            Harp, 0.1)
        .Part(Bars("D5:1 A4:0.5 D5:0.5 F5:1 E5:1", "D5:1.5 C5:0.5 Bb4:1 F4:1", "G4:1 C5:1 E5:1 G5:1", "E5:3 C#5:1",
            "D5:1 A4:0.5 D5:0.5 F5:1 A5:1", "G5:1 F5:0.5 D5:0.5 Bb4:1 D5:1", "C5:0.5 E5:0.5 G5:1 F5:1 E5:1", "E5:2 C#5:1 A4:1"),
            Lead, 0.26, echoBeats: 0.75, echoFeedback: 0.25)
        .Part(Bars([.. Enumerable.Repeat("C2:1.5 C2:0.5 C2:1.5 C2:0.5", 8)]), Kick, 0.8)
        .Part(Bars([.. Enumerable.Repeat("r:1 D3:1 r:1 D3:1", 7), "r:1 D3:1 D3:0.5 D3:0.5 D3:0.25 D3:0.25 D3:0.25 D3:0.25"]), Snare, 0.45)
        .Part(Bars([.. Enumerable.Repeat("F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5 F#5:0.5", 8)]), Hat, 0.16)
        .Render(peak: 0.75);

    /// The endless battle, more urgent: 8 bars of 4/4 at 156 beats a minute (12.3 s) in E minor,
    /// Em C D B Em C Am B, with a galloping bass, sixteenth hats, a kick on the off-beats and a
    /// brass lead climbing against the leading tone.
    static float[] EndlessMusic() => new Song(beatsPerMinute: 156, beatsPerBar: 4, bars: 8)
        .Part(Bars(Gallop("E2"), Gallop("C2"), Gallop("D2"), Gallop("B1"), Gallop("E2"), Gallop("C2"), Gallop("A1"), Gallop("B1")),
            PickBass, 0.5)
        .Part(Bars("E4+G4+B4:4", "E4+G4+C5:4", "F#4+A4+D5:4", "F#4+B4+D#5:4", "E4+G4+B4:4", "E4+G4+C5:4", "E4+A4+C5:4",
            "F#4+B4+D#5:4"), Brass, 0.06)
        .Part(Bars("B4:0.5 E5:0.5 G5:0.5 F#5:0.5 E5:1 B4:1", "C5:0.5 E5:0.5 G5:1 E5:1 C5:1", "D5:0.5 F#5:0.5 A5:1 G5:0.5 F#5:0.5 D5:1",
            "D#5:2 F#5:1 B4:1", "E5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 E5:1", "G5:1 E5:0.5 C5:0.5 E5:1 G5:1", "A5:1 G5:0.5 E5:0.5 C5:1 E5:1",
            "D#5:1.5 E5:0.5 F#5:2"), BrassLead, 0.22, echoBeats: 0.5, echoFeedback: 0.2)
        .Part(Bars([.. Enumerable.Repeat("C2:0.5 C2:1.5 C2:0.5 C2:1.5", 8)]), Kick, 0.8)
        .Part(Bars([.. Enumerable.Repeat("r:1 D3:1 r:1 D3:1", 3), "r:1 D3:1 r:1 D3:0.5 D3:0.5",
            .. Enumerable.Repeat("r:1 D3:1 r:1 D3:1", 3), "D3:0.5 D3:0.5 D3:0.5 D3:0.5 D3:0.25 D3:0.25 D3:0.25 D3:0.25 D3:0.5 D3:0.5"]),
            Snare, 0.45)
        .Part(Bars([.. Enumerable.Repeat(string.Join(' ', Enumerable.Repeat("F#5:0.25", 16)), 8)]), Hat, 0.12)
        .Render(peak: 0.75);

    static string Bars(params string[] bars) => string.Join(" | ", bars);

    /// A bar of eighths on a root: root, root, octave, root, twice over, the last pushing up a step.
    static string DrivingBass(string root)
    {
        var octave = Octave(root);
        return $"{root}:0.5 {root}:0.5 {octave}:0.5 {root}:0.5 {root}:0.5 {root}:0.5 {octave}:0.5 {root}:0.5";
    }

    /// A bar of gallops on a root: an eighth and two sixteenths per beat, the octave on the third beat.
    static string Gallop(string root)
    {
        var octave = Octave(root);
        return $"{root}:0.5 {root}:0.25 {root}:0.25 {root}:0.5 {root}:0.25 {root}:0.25 {octave}:0.5 {octave}:0.25 {octave}:0.25 {root}:0.5 {root}:0.25 {root}:0.25";
    }

    /// The same note an octave up: the octave digit is the name's last character.
    static string Octave(string note) => note[..^1] + (char)(note[^1] + 1);

    /// A picked bass: a bright saw that closes quickly to a round tone, short and punchy.
    static float[] PickBass(double f, double seconds)
    {
        var envelope = Envelope.Note(0.003, 0.12, 0.55, seconds * 0.9, 0.04);
        var tone = Synth.Mix(
            (Synth.Tone(seconds + 0.05, Wave.Saw, _ => f, envelope), 1, 0),
            (Synth.Tone(seconds + 0.05, Wave.Sine, _ => f / 2, envelope), 0.6, 0));
        return Synth.Filter(tone, t => 250 + 1800 * Math.Exp(-t * 18), resonance: 1.1, lowPass: true);
    }

    /// A brass lead with a vibrato that sets in after the note has begun.
    static float[] BrassLead(double f, double seconds)
    {
        var envelope = Envelope.Note(0.02, 0.3, 0.7, seconds - 0.02, 0.1);
        var tone = Synth.Tone(seconds + 0.1, Wave.Saw, t => f * (1 + 0.007 * Math.Sin(2 * Math.PI * 6 * t) * Math.Min(1, t / 0.3)), envelope);
        return Synth.Filter(tone, t => 600 + 2600 * envelope(t), resonance: 1, lowPass: true);
    }

    /// A kick drum: a sine falling fast from four times the note to the note, with a click.
    static float[] Kick(double f, double seconds)
    {
        var body = Synth.Tone(0.3, Wave.Sine, t => f * (1 + 3 * Math.Exp(-t * 40)), Envelope.Strike(0.001, 0.11));
        var click = Synth.LowPass(Synth.Noise(0.01, Envelope.Strike(0.0003, 0.002), seed: 37), 3000);
        return Synth.Mix((body, 1, 0), (click, 0.5, 0));
    }

    /// A snare: a band of noise for the wires over a short tone for the shell.
    static float[] Snare(double f, double seconds)
    {
        var wires = Synth.Filter(Synth.Noise(0.22, Envelope.Strike(0.001, 0.07), seed: 41), _ => 2400, resonance: 0.8);
        var shell = Synth.Tone(0.12, Wave.Triangle, t => f * (1 + 0.5 * Math.Exp(-t * 50)), Envelope.Strike(0.001, 0.04));
        return Synth.Mix((wires, 1, 0), (shell, 0.7, 0));
    }

    /// A closed hi-hat: a very short tick of high noise.
    static float[] Hat(double f, double seconds) =>
        Synth.Filter(Synth.Noise(0.06, Envelope.Strike(0.0005, 0.018), seed: 43), _ => f * 10, resonance: 0.9);
}
