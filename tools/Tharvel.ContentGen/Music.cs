using System.Globalization;

namespace Tharvel.ContentGen;

/// Renders one note: its frequency in Hz and how long it is held in seconds; the sound may ring past that.
delegate float[] Instrument(double frequency, double seconds);

/// A music loop of whole bars. Each part is a note list such as <c>"A2:2 E3:1 | C4+E4:3 | r:3"</c>:
/// a note name (or chord of names joined by '+', or 'r' for a rest), a colon and its length in beats;
/// '|' separates bars and each bar must add up to the time signature. Tails that ring past the
/// loop's end are folded onto its start, so the loop plays on seamlessly.
sealed class Song(double beatsPerMinute, int beatsPerBar, int bars)
{
    readonly float[] mix = new float[Synth.Length(bars * beatsPerBar * 60 / beatsPerMinute)];

    double BeatSeconds => 60 / beatsPerMinute;

    public Song Part(string notes, Instrument instrument, double gain, double echoBeats = 0, double echoFeedback = 0)
    {
        var voice = new float[mix.Length];
        var barList = notes.Split('|');
        if (barList.Length != bars)
            throw new FormatException($"part has {barList.Length} bars, the song {bars}: \"{notes}\"");
        var beat = 0.0;
        foreach (var bar in barList)
        {
            var barStart = beat;
            foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (pitches, length) = ParseNote(token);
                foreach (var pitch in pitches)
                    Synth.Add(voice, instrument(pitch, length * BeatSeconds), 1, Synth.Length(beat * BeatSeconds), wrap: true);
                beat += length;
            }
            if (Math.Abs(beat - barStart - beatsPerBar) > 1e-9)
                throw new FormatException($"bar \"{bar.Trim()}\" has {beat - barStart} beats, not {beatsPerBar}");
        }
        if (echoBeats > 0)
            voice = Echo(voice, Synth.Length(echoBeats * BeatSeconds), echoFeedback);
        Synth.Add(mix, voice, gain, 0, wrap: true);
        return this;
    }

    public float[] Render(double peak) => Synth.Finish(mix, peak, fadeOutSeconds: 0);

    /// A feedback delay whose repeats run around the loop until they have died away.
    static float[] Echo(float[] dry, int delay, double feedback)
    {
        var wet = (float[])dry.Clone();
        var gain = feedback;
        for (var repeat = 1; gain > 0.01; repeat++, gain *= feedback)
            Synth.Add(wet, dry, gain, (int)((long)delay * repeat % dry.Length), wrap: true);
        return wet;
    }

    static (double[] Pitches, double Beats) ParseNote(string token)
    {
        var colon = token.IndexOf(':');
        if (colon < 0 || !double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var beats) || beats <= 0)
            throw new FormatException($"note '{token}' needs a length in beats after ':'");
        var name = token[..colon];
        return (name == "r" ? [] : Array.ConvertAll(name.Split('+'), Frequency), beats);
    }

    /// Equal temperament from a name such as "A4" (440 Hz), "C#5" or "Bb2".
    static double Frequency(string name)
    {
        int[] semitoneOfLetter = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        if (name.Length < 2 || name[0] is < 'A' or > 'G')
            throw new FormatException($"'{name}' is not a note name");
        var semitone = semitoneOfLetter[name[0] - 'A'];
        var rest = name[1..];
        if (rest[0] is '#' or 'b')
        {
            semitone += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"'{name}' has no octave number");
        var midi = 12 * (octave + 1) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
