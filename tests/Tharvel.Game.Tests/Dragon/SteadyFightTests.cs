/*
 * Measures that a frame of the running dragon fight allocates no managed memory. The encounter is
 * first brought to a busy state with balls, breath and a blinking boss, and only then are 30
 * frames counted.
 */
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

[Collection(AllocationsMeasured.Collection)]
public sealed class SteadyFightTests
{
    [Fact]
    public void A_frame_of_the_dragon_fight_allocates_nothing_after_warm_up()
    {
        using var play = new Encounter(Kit.EndlessNext, new EncounterLayout
        {
            DragonAt = new Vector3(16f, 8f, 0f),
            ThrowInterval = 1000f, // one attempt while warming up, none while measuring
            BreathInterval = 0.2f,
            FireballSpeed = new Vector2(-0.01f, 0f),
            FireballAt = new Vector3(0f, 5f, 0f),
        });
        play.SpendAllWaves();
        play.Reveal();
        play.Breath.SetActive(false);
        play.BreathSpawner.SetActive(true);
        var scene = play.World.Scenes.Active!;
        // Added by hand at x −5, −2 and 1, since the thrower's single attempt may throw nothing.
        for (var i = 0; i < 3; i++) Encounter.AddFireball(scene, Kit.EndlessNext, Kit.EndlessNext, new Vector3(-5f + 3f * i, 8f, 0f), new Vector2(-0.01f, 0f));
        play.Seconds(6f); // the dragon arrives, a breath cycle runs through
        play.HitDragon();
        play.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        play.Step(30); // within the blink, whose toggles catch up one per frame
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks prove that the measured fight was not idle; they come after the count, so
        // their own allocations stay out of it.
        Assert.True(play.FireObject.ActiveSelf);
        Assert.True(play.Director.sound_off);
        Assert.True((bool)KitScenes.SceneField(play.Boss, "time_f")); // blinking
        Assert.True(play.Fireballs() >= 3);
        Assert.Equal(0, allocated);
    }
}
