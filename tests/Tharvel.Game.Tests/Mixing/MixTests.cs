/*
 * Plays a seeded stage with the built-in player and mixes its sound one frame at a time without an
 * audio device. Each block is scanned for clipped samples and adds to two loudness sums, one for
 * the waves and one for the first 600 frames after the dragon appears. The event log tells when
 * that is.
 */
using Tharvel.Engine.Audio;

namespace Tharvel.Game.Tests.Mixing;

/// <summary>The game's sound as a player hears it: a whole stage mixed, its loudest moments included.</summary>
public sealed class MixTests
{
    private const int SamplesPerFrame = WaveSamples.Rate / 60;

    [Fact]
    public void A_played_stage_never_clips_and_its_music_stays_audible_when_the_dragon_arrives()
    {
        KitScenes.ResetStatics();
        using var data = new TempFolder();
        var mixer = new SoundMixer(clip => WaveSamples.Read(clip.Path));
        var options = new HostOptions { Scene = "Stage01", Seed = 1, Language = "en", DataDir = data.Path, Headless = true, Autoplay = true, Frames = 7000 };
        using var session = GameSession.Start(options, TharvelGame.Definition, new SessionDevices(null, mixer, null, Window: false), keepEventsInMemory: true);
        session.Log.EchoToConsole = false;

        var block = new float[SamplesPerFrame];
        int clipped = 0, dragonFrame = -1, seen = 0;
        double waves = 0, fight = 0;
        int wavesSamples = 0, fightSamples = 0;
        for (var frame = 0; !session.Finished; frame++)
        {
            session.Step();
            mixer.Mix(block);
            // The index carries over between frames, so each event line is searched once. This
            // runs before the samples are summed, so the dragon's own frame counts towards the
            // fight.
            for (; seen < session.Events.Lines.Count; seen++)
                if (dragonFrame < 0 && session.Events.Lines[seen].Contains("\"dragon_f\"", StringComparison.Ordinal)) dragonFrame = frame;
            foreach (var s in block)
            {
                if (MathF.Abs(s) >= 0.999f) clipped++;
                if (frame is > 600 and < 3000) { waves += s * s; wavesSamples++; }
                if (dragonFrame >= 0 && frame < dragonFrame + 600) { fight += s * s; fightSamples++; }
            }
        }

        // Checked first because without a dragon fightSamples stays 0 and the fight's RMS would be
        // 0 / 0, which is not a number.
        Assert.True(dragonFrame > 0, "the dragon came");
        Assert.Equal(0, clipped);
        Assert.True(mixer.DeepestReduction >= 0.5f, $"the limiter turned the mix down to {mixer.DeepestReduction:0.00}");
        Assert.True(Math.Sqrt(waves / wavesSamples) > 0.05, $"the waves' mix is {Math.Sqrt(waves / wavesSamples):0.000} RMS");
        Assert.True(Math.Sqrt(fight / fightSamples) > 0.05, $"the fight's mix is {Math.Sqrt(fight / fightSamples):0.000} RMS");
    }
}
