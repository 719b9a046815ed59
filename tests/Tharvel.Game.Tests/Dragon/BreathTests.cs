/*
 * Tests the breath spawner's cycle of flash, breath and pause by recording what is visible after
 * each frame. Started switches the spawner on in a fresh encounter, and Phases steps it and turns
 * each frame into a letter. The tests then compare the letters with the cycle's bounds at 2 s and
 * 4 s.
 */
using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

public sealed class BreathTests
{
    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    public void The_first_cycle_runs_whatever_the_phase_and_later_ones_wait_for_the_dragon(Kit kit)
    {
        using var play = Started(kit, breathInterval: 0.1f);
        var phases = Phases(play, seconds: 12f);
        // Flash for 2 s, breath over 2 s to 4 s, then nothing until the dragon phase.
        Assert.Equal("F", phases[0]);
        // The last index plus one is the number of frames up to the end of the flash: 2 s at 60
        // frames is 120, with one frame allowed for rounding.
        Assert.InRange(phases.FindLastIndex(p => p == "F") + 1, 120, 121);
        Assert.InRange(phases.FindLastIndex(p => p == "B") + 1, 240, 241);
        Assert.InRange(phases.FindAll(p => p == "-").Count, phases.Count - 241, phases.Count - 240);

        play.Director.dragon_f = true;
        Assert.Contains("F", Phases(play, seconds: 20f));
    }

    [Theory]
    [InlineData(2f, "F", "F", "B")] // at exactly 2 the flash still shows
    [InlineData(4f, "B", "B", "-")] // at exactly 4 the breath still burns
    public void The_cycle_bounds_are_strict(float boundary, string before, string at, string after)
    {
        // The long interval keeps a second cycle out of the frames examined.
        using var play = Started(Kit.Endless, breathInterval: 1000f);
        play.Step(10);
        var oneBefore = Encounter.OneFrameBefore(boundary);
        var spawner = play.BreathSpawner.GetRequiredComponent<Bless_spawn_Endless>();
        // Set two frames before the bound, so the three steps land one frame before it, on it and
        // one past it.
        KitScenes.SetSceneField(spawner, "time", Encounter.OneFrameBefore(oneBefore));

        Assert.Equal([before, at, after], Phases(play, frames: 3));
        Assert.Equal(after == "-", !(bool)KitScenes.SceneField(spawner, "flash_f"));
    }

    /// <summary>An encounter whose breath spawner has just started, the breath hidden.</summary>
    private static Encounter Started(Kit kit, float breathInterval)
    {
        var play = new Encounter(kit, new EncounterLayout { BreathInterval = breathInterval });
        play.Breath.SetActive(false);
        play.BreathSpawner.SetActive(true);
        return play;
    }

    /// <summary>Per frame: "F" flash shown, "B" breath shown, "-" neither.</summary>
    private static List<string> Phases(Encounter play, float seconds = 0f, int frames = 0)
    {
        // A frame count, when given, takes precedence over seconds.
        if (frames == 0) frames = (int)(seconds * 60);
        var phases = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            play.Step();
            var (flash, breath) = (play.Flash.ActiveSelf, play.Breath.ActiveSelf);
            Assert.False(flash && breath);
            phases.Add(flash ? "F" : breath ? "B" : "-");
        }
        return phases;
    }
}
