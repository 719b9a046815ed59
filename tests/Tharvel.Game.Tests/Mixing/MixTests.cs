using Tharvel.Engine.Audio;

namespace Tharvel.Game.Tests.Mixing;

/// <summary>The game's sound as a player hears it: whole scenes mixed, their loudest moments included.</summary>
public sealed class MixTests
{
    private const int SamplesPerFrame = WaveSamples.Rate / 60;

    /// <summary>Plays <paramref name="scene"/> headless into the game's own mixer; the mix, a frame's block after each frame.</summary>
    private static float[] Play(string scene, int frames, bool autoplay, SoundMixer mixer, Action<GameSession>? eachFrame = null, int seed = 1)
    {
        using var data = new TempFolder();
        var devices = new SessionDevices(null, mixer, null, Window: false);
        using var session = GameSession.Start(new SessionPlan(TharvelGame.Definition) { Scene = scene, Seed = seed, DataDir = data.Path, Autoplay = autoplay, Frames = frames, Devices = devices, KeepEventsInMemory = true, Quiet = true });
        var mix = new float[frames * SamplesPerFrame];
        for (var frame = 0; !session.Finished; frame++)
        {
            eachFrame?.Invoke(session);
            session.Step();
            mixer.Mix(mix.AsSpan(frame * SamplesPerFrame, SamplesPerFrame));
        }
        return mix;
    }

    private static SoundMixer NewMixer() => new(clip => WaveSamples.Read(clip.Path));

    [Fact]
    public void A_played_stage_never_clips_and_its_music_stays_audible_when_the_dragon_arrives()
    {
        var mixer = NewMixer();
        int dragonFrame = -1, frames = 0, seen = 0;
        var mix = Play("Stage01", 7000, autoplay: true, mixer, session =>
        {
            for (; seen < session.Events.Lines.Count; seen++)
                if (dragonFrame < 0 && session.Events.Lines[seen].Contains("\"dragon_f\"", StringComparison.Ordinal)) dragonFrame = frames;
            frames++;
        });

        Assert.True(dragonFrame > 0, "the dragon came");
        Assert.Equal(0, mix.Count(s => MathF.Abs(s) >= 0.999f));
        Assert.True(mixer.DeepestReduction >= 0.5f, $"the limiter turned the mix down to {mixer.DeepestReduction:0.00}");
        Assert.True(Rms(mix, 600, 3000) > 0.05, $"the waves' mix is {Rms(mix, 600, 3000):0.000} RMS");
        Assert.True(Rms(mix, dragonFrame, dragonFrame + 600) > 0.05, $"the fight's mix is {Rms(mix, dragonFrame, dragonFrame + 600):0.000} RMS");
    }

    private static double Rms(float[] mix, int fromFrame, int toFrame)
    {
        var part = mix.AsSpan(fromFrame * SamplesPerFrame, (toFrame - fromFrame) * SamplesPerFrame);
        double sum = 0;
        foreach (var s in part) sum += s * s;
        return Math.Sqrt(sum / part.Length);
    }

    // The first-run screen, the title (its film, then its menu), the tutorial, a stage through its dragon
    // fight, and an Endless run, each as long as a player would stay in it.
    private static readonly (string Scene, int Frames, bool Autoplay, int Seed)[] Scenes =
    [
        ("UserCheck", 900, false, 1),
        ("Title", 2400, false, 1),
        ("How_to_Play", 2400, true, 1),
        ("Stage01", 7000, true, 9),
        ("endless", 3600, true, 5),
    ];

    [Fact]
    public void Every_scene_plays_its_music_at_one_loudness_and_its_effects_above_it()
    {
        var music = new Dictionary<string, double>();
        var effects = new Dictionary<string, double>();
        foreach (var (scene, frames, autoplay, seed) in Scenes)
        {
            // Heard as the player's volume settings let them: the effects off, then the music off.
            music[scene] = Loudness.Integrated(Play(scene, frames, autoplay, NewMixer(), s => s.World.Audio.SoundVolume = 0, seed), WaveSamples.Rate);
            effects[scene] = Loudness.Integrated(Play(scene, frames, autoplay, NewMixer(), s => s.World.Audio.MusicVolume = 0, seed), WaveSamples.Rate);
        }
        var figures = string.Join(", ", Scenes.Select(s => $"{s.Scene} {music[s.Scene]:0.0}/{effects[s.Scene]:0.0}"));

        Assert.True(music.Values.Max() - music.Values.Min() <= 2, $"music/effects LUFS: {figures}");
        Assert.All(music.Values, m => Assert.InRange(m, -27, -22)); // the level the README gives
        foreach (var (scene, _, autoplay, _) in Scenes)
            if (autoplay) Assert.True(effects[scene] - music[scene] is >= 3 and <= 10, $"{scene}: music/effects LUFS: {figures}");
    }

    [Theory]
    [InlineData(0.1, 997, -23.0)] // the reference tone: a sine at -20 dBFS
    [InlineData(0.1, 40, -29.3)] // the low end counts for less, as the ear hears it
    [InlineData(0.0001, 997, double.NegativeInfinity)] // under the gate: silence
    public void Loudness_is_measured_as_EBU_R128_does(double amplitude, double hertz, double lufs)
    {
        var tone = new float[WaveSamples.Rate * 3];
        for (var i = 0; i < tone.Length; i++) tone[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hertz * i / WaveSamples.Rate));
        Assert.Equal(lufs, Loudness.Integrated(tone, WaveSamples.Rate), 0.3);
    }
}
