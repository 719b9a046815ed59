namespace Tharvel.Engine.Audio;

/// <summary>
/// The game's own mix of every voice into one stream, so that loud moments (the dragon's roar over the
/// music, a volley of strikes) never clip: the sum is played with some headroom, and a limiter holds it
/// under <see cref="Ceiling"/>, turning the whole mix down at once when a peak would pass it and back
/// up gently afterwards. The device pulls blocks of samples from it; nothing is allocated once a clip's
/// samples are loaded.
/// </summary>
public sealed class SoundMixer : IAudioDevice
{
    /// <summary>The loudest sample the mix ever gives out.</summary>
    public const float Ceiling = 0.89f; // -1 dB: room for the output's own resampling

    /// <summary>The share of the plain sum that is played (-6 dB): the game's sounds are made loud on their own, and a roar over the music and a strike would pass full scale.</summary>
    public const float Headroom = 0.5f;

    // The limiter lets go over about a fifth of a second (e^(-1 / (0.2 s × 44,100)) a sample), so a roar
    // ducks the music without pumping it.
    private const float Release = 0.99988663f;

    private readonly List<Voice> _voices = [];
    private readonly Func<AudioClip, float[]?> _load;
    private float[] _sum = [];
    private float _envelope;
    private int _lastVoice;

    /// <param name="load">Reads a clip's samples (see <see cref="WaveSamples"/>), or null when it cannot be played.</param>
    public SoundMixer(Func<AudioClip, float[]?> load) => _load = load;

    /// <summary>The lowest gain the limiter has applied so far (1 when it never had to).</summary>
    public float DeepestReduction { get; private set; } = 1f;

    public int Play(AudioClip clip, float volume, bool looping)
    {
        if (SamplesOf(clip) is not { Length: > 0 } samples) return 0;
        var id = ++_lastVoice;
        _voices.Add(new Voice(id, samples, Math.Clamp(volume, 0f, 1f), looping));
        return id;
    }

    public void StopVoice(int voice)
    {
        var i = IndexOf(voice);
        if (i >= 0) _voices.RemoveAt(i);
    }

    public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

    public void SetVolume(int voice, float volume)
    {
        var i = IndexOf(voice);
        if (i >= 0) _voices[i] = _voices[i] with { Volume = Math.Clamp(volume, 0f, 1f) };
    }

    /// <summary>Mixes the next <c>output.Length</c> samples; voices that reach their end stop.</summary>
    public void Mix(Span<float> output)
    {
        if (_sum.Length < output.Length) _sum = new float[output.Length];
        var sum = _sum.AsSpan(0, output.Length);
        sum.Clear();
        for (var v = _voices.Count - 1; v >= 0; v--)
        {
            var voice = _voices[v];
            var position = voice.Position;
            var gain = voice.Volume * Headroom;
            for (var i = 0; i < sum.Length; i++)
            {
                if (position >= voice.Samples.Length)
                {
                    if (!voice.Looping) break;
                    position = 0;
                }
                sum[i] += voice.Samples[position++] * gain;
            }
            if (position >= voice.Samples.Length && !voice.Looping) _voices.RemoveAt(v);
            else _voices[v] = voice with { Position = position };
        }
        for (var i = 0; i < sum.Length; i++)
        {
            // The envelope jumps to a peak at once and falls back slowly: the gain that keeps the peak at
            // the ceiling applies from the very sample that would have passed it.
            var level = MathF.Abs(sum[i]);
            _envelope = level > _envelope ? level : level + (_envelope - level) * Release;
            var gain = _envelope > Ceiling ? Ceiling / _envelope : 1f;
            if (gain < DeepestReduction) DeepestReduction = gain;
            output[i] = sum[i] * gain;
        }
    }

    /// <summary>Mixes into 16-bit samples, as a sound card takes them.</summary>
    public void Mix(Span<float> scratch, Span<short> output)
    {
        var mixed = scratch[..output.Length];
        Mix(mixed);
        for (var i = 0; i < output.Length; i++) output[i] = (short)MathF.Round(mixed[i] * short.MaxValue);
    }

    private float[]? SamplesOf(AudioClip clip)
    {
        if (clip.DeviceHandle is float[] loaded) return loaded;
        var samples = _load(clip) ?? [];
        clip.DeviceHandle = samples;
        return samples;
    }

    private int IndexOf(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].Id == voice) return i;
        return -1;
    }

    private readonly record struct Voice(int Id, float[] Samples, float Volume, bool Looping, int Position = 0);
}
