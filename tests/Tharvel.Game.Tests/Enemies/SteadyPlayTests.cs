/*
 * Measures that a running round allocates no memory once its skeletons have settled: one walking,
 * one broken, and a spawner with nothing left to make. The order is build, break, let the delayed
 * step pass, then measure, so that one-time work falls before the measured frames.
 */
using Tharvel.Engine.Audio;
using Tharvel.Game.Enemies;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Enemies;

[Collection(AllocationsMeasured.Collection)]
public sealed class SteadyPlayTests
{
    [Fact]
    public void A_round_with_walking_and_broken_skeletons_and_spent_spawners_steps_without_allocating()
    {
        using var host = KitScenes.Host(Kit.EndlessNext, s =>
        {
            // At 0.001 a frame the walker barely moves, so it is still walking throughout the
            // measurement.
            Skeleton(s, "walker", new Vector3(15f, 0f, 0f), walk: -0.001f);
            Skeleton(s, "wreck", new Vector3(5f, 0f, 0f), walk: 0f);
            var spawner = s.CreateObject(ObjectNames.FirstSpawner).AddComponent<Spawn_skel4_1_Endless_Next>();
            (spawner.obj, spawner.interval, spawner.skeleton_count) = (s.CreateObject("unused"), 0.1f, 0);
        });
        // Break the wreck: its debris lasts 2 s, within which the measured frames fall.
        KitScenes.Hero(host).Attack();
        host.Step();
        host.Find("wreck").GetRequiredComponent<ITriggerEnter2D>().OnTriggerEnter2D(KitScenes.HeroCollider(host));
        // The wreck breaks in frame 61, so the 60 measured frames are 71 to 130, well before its
        // removal in frame 181.
        host.Step(70);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Looked up after the measurement, so the lookup cannot add to it; it confirms that the
        // debris was there all along.
        Assert.False(host.Find("wreck").IsDestroyed);
        Assert.Equal(0, allocated);
    }

    private static void Skeleton(Scene s, string name, Vector3 at, float walk)
    {
        var obj = s.CreateObject(name);
        obj.Tag = Tags.Skeleton;
        obj.Transform.Position = at;
        obj.AddComponent<SpriteRenderer>().Sprite = KitScenes.Square;
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<AudioSource>();
        var skeleton = obj.AddComponent<Skeleton_s_Endless_Next>();
        (skeleton.move_x, skeleton.DebrisbySprite) = (walk, KitScenes.Debris);
    }
}
