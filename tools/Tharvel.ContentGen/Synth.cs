namespace Tharvel.ContentGen;

enum Wave { Sine, Triangle, Saw, Square }

/// Oscillators, noise, filters and mixing on float buffers at <see cref="Wav.SampleRate"/>.
/// Frequencies, envelopes and cutoffs are functions of the time in seconds since the sound's start.
static class Synth
{
    const double Rate = Wav.SampleRate;

    public static int Length(double seconds) => (int)Math.Round(seconds * Rate);

    /// An oscillator; saw and square get PolyBLEP edges so high notes do not alias.
    public static float[] Tone(double seconds, Wave wave, Func<double, double> frequency, Func<double, double> envelope, double duty = 0.5)
    {
        var output = new float[Length(seconds)];
        double phase = 0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / Rate;
            var step = frequency(t) / Rate;
            double value = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                // A triangle's overtones fall off fast enough to need no band-limiting.
                Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Wave.Saw => 2 * phase - 1 - Blep(phase, step),
                _ => Pulse(phase, step, duty),
            };
            output[i] = (float)(value * envelope(t));
            phase += step;
            phase -= Math.Floor(phase);
        }
        return output;
    }

    static double Pulse(double phase, double step, double duty)
    {
        var value = phase < duty ? 1.0 : -1.0;
        var fall = phase - duty;
        fall -= Math.Floor(fall);
        return value + Blep(phase, step) - Blep(fall, step);
    }

    static double Blep(double phase, double step)
    {
        if (phase < step)
        {
            var x = phase / step;
            return x + x - x * x - 1;
        }
        if (phase > 1 - step)
        {
            var x = (phase - 1) / step;
            return x * x + x + x + 1;
        }
        return 0;
    }

    /// White noise from a fixed-seed xorshift generator, so every run gives the same samples.
    public static float[] Noise(double seconds, Func<double, double> envelope, uint seed)
    {
        var output = new float[Length(seconds)];
        var state = seed | 1;
        for (var i = 0; i < output.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            output[i] = (float)((state / (double)uint.MaxValue * 2 - 1) * envelope(i / Rate));
        }
        return output;
    }

    /// Chamberlin state-variable filter; returns the band-pass output, or the low-pass one.
    public static float[] Filter(float[] input, Func<double, double> cutoff, double resonance, bool lowPass = false)
    {
        var output = new float[input.Length];
        double low = 0, band = 0, damping = 1 / Math.Max(resonance, 0.5);
        for (var i = 0; i < input.Length; i++)
        {
            var f = 2 * Math.Sin(Math.PI * Math.Min(cutoff(i / Rate), Rate / 6) / Rate);
            low += f * band;
            var high = input[i] - low - damping * band;
            band += f * high;
            output[i] = (float)(lowPass ? low : band);
        }
        return output;
    }

    public static float[] LowPass(float[] input, double cutoff) => Filter(input, _ => cutoff, 0.707, lowPass: true);

    /// Sums sounds, each scaled and starting at a time in seconds; the result is as long as the longest.
    public static float[] Mix(params (float[] Sound, double Gain, double Start)[] parts)
    {
        var length = 0;
        foreach (var (sound, _, start) in parts)
            length = Math.Max(length, Length(start) + sound.Length);
        var output = new float[length];
        foreach (var (sound, gain, start) in parts)
            Add(output, sound, gain, Length(start), wrap: false);
        return output;
    }

    /// Adds <paramref name="sound"/> into <paramref name="target"/> at sample <paramref name="offset"/>;
    /// with <paramref name="wrap"/> the part past the end continues at the start (seamless loops).
    public static void Add(float[] target, float[] sound, double gain, int offset, bool wrap)
    {
        for (var i = 0; i < sound.Length; i++)
        {
            var at = offset + i;
            if (at >= target.Length)
            {
                if (!wrap)
                    break;
                at %= target.Length;
            }
            target[at] += (float)(sound[i] * gain);
        }
    }

    /// Scales to the given peak, and fades the last milliseconds so a cut tail cannot click.
    public static float[] Finish(float[] sound, double peak, double fadeOutSeconds = 0.004)
    {
        var max = 0f;
        foreach (var s in sound)
            max = Math.Max(max, Math.Abs(s));
        var scale = max > 0 ? peak / max : 0;
        var fade = Length(fadeOutSeconds);
        for (var i = 0; i < sound.Length; i++)
        {
            var remaining = sound.Length - i;
            sound[i] = (float)(sound[i] * scale * (remaining < fade ? remaining / (double)fade : 1));
        }
        return sound;
    }
}

/// Amplitude envelopes, as functions of time in seconds.
static class Envelope
{
    /// A quick linear rise, then an exponential fall with the given time constant.
    public static Func<double, double> Strike(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// A held note: linear attack, a fall from 1 to <paramref name="sustain"/>, held until
    /// <paramref name="hold"/>, then a linear release.
    public static Func<double, double> Note(double attack, double decay, double sustain, double hold, double release) => t =>
    {
        var level = t < attack ? t / attack : sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
        return t < hold ? level : level * Math.Max(0, 1 - (t - hold) / release);
    };
}
