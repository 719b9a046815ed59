/*
 * Mixes short made-up sounds into a buffer and checks the samples that come out. The Mixer helper
 * builds a mixer that takes its samples from a dictionary, together with a function that makes a
 * matching clip by name. Each test starts voices with Play, calls Mix, and then compares the
 * buffer or the mixer's record of how far it had to turn the sound down.
 */
using Tharvel.Engine.Audio;

namespace Tharvel.Engine.Tests.Audio;

public class SoundMixerTests
{
    private static (SoundMixer Mixer, Func<string, AudioClip> Clip) Mixer(Dictionary<string, float[]> sounds)
    {
        var mixer = new SoundMixer(clip => sounds[clip.Name]);
        // The clip's length is the sample count divided by the rate, so it agrees with the samples
        // the mixer looks up under the same name.
        return (mixer, name => new AudioClip(name, name + ".wav", sounds[name].Length / (float)WaveSamples.Rate));
    }

    /// <summary>
    /// The sign flips at each sample, so the magnitude is the full amplitude everywhere and one
    /// sample is enough to read the level.
    /// </summary>
    private static float[] Tone(int length, float amplitude) => [.. Enumerable.Range(0, length).Select(i => i % 2 == 0 ? amplitude : -amplitude)];

    [Fact]
    public void A_quiet_voice_plays_at_its_volume_less_the_headroom_and_stops_at_its_end()
    {
        var (mixer, clip) = Mixer(new() { ["tick"] = [0.5f, -0.5f, 0.25f] });
        var voice = mixer.Play(clip("tick"), volume: 0.8f, looping: false);
        var output = new float[5];

        mixer.Mix(output);

        var g = 0.8f * SoundMixer.Headroom;
        Assert.Equal([0.5f * g, -0.5f * g, 0.25f * g, 0f, 0f], output);
        Assert.False(mixer.IsPlaying(voice));
        // One means that the mix was not turned down at all.
        Assert.Equal(1f, mixer.DeepestReduction);
    }

    [Fact]
    public void A_looping_voice_wraps_until_it_is_stopped()
    {
        var (mixer, clip) = Mixer(new() { ["loop"] = [0.1f, 0.2f] });
        var voice = mixer.Play(clip("loop"), 1f, looping: true);
        var output = new float[5];
        mixer.Mix(output);
        // Five samples from a loop of two end in the middle of a pass, which shows the wrap twice.
        // Dividing by the headroom rounds, hence the comparer.
        Assert.Equal([0.1f, 0.2f, 0.1f, 0.2f, 0.1f], output.Select(s => s / SoundMixer.Headroom), new ToleranceComparer());
        mixer.StopVoice(voice);
        mixer.Mix(output);
        // The buffer still held the loop's samples, so zeros show that Mix overwrites it and does
        // not add to it.
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(6, 1f)]
    [InlineData(20, 0.7f)]
    public void However_many_loud_voices_sound_together_the_mix_stays_under_the_ceiling_and_recovers(int voices, float volume)
    {
        var (mixer, clip) = Mixer(new() { ["roar"] = Tone(4410, 1f), ["music"] = Tone(WaveSamples.Rate * 2, 0.4f) });
        mixer.Play(clip("music"), 1f, looping: true);
        // Before headroom the peaks add up to 2.4, 6.4 and 14.4 in the three cases, well beyond
        // full scale.
        for (var i = 0; i < voices; i++) mixer.Play(clip("roar"), volume, looping: false);
        var output = new float[WaveSamples.Rate * 2];

        mixer.Mix(output);

        Assert.All(output, s => Assert.True(MathF.Abs(s) <= SoundMixer.Ceiling + 1e-6f, $"{s}"));
        Assert.True(mixer.DeepestReduction < 1f);
        // A second after the roars the music is back at its own level.
        Assert.Equal(0.4f * SoundMixer.Headroom, MathF.Abs(output[^1]), 0.01f);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
