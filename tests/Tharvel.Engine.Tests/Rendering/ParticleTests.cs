/*
 * Checks that particles stop at colliders with a chosen tag, report the contact, and live out
 * their time after the emission stops. Fire builds the scene: an emitter at the origin shooting
 * along +x, an untagged rock in the way and a tagged hero behind it. Breath sits on the emitter's
 * object and writes down the names of what the particles touch. The tests step the world and
 * compare that list with the particle count and bounds.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Rendering;

public class ParticleTests
{
    private sealed class Breath : Component, IParticleContact
    {
        public List<string> Touched { get; } = [];
        public void OnParticleContact(GameObject other) => Touched.Add(other.Name);
    }

    /// <summary>
    /// No spread and no speed variation make the particles fly in one line. At 10 units a second
    /// for 0.5 seconds they could travel 5 units, well past the hero's near face at 3 - 0.5 = 2.5,
    /// so what ends them there is the contact and not their age.
    /// </summary>
    private static (World World, ParticleSystem Particles, Breath Breath) Fire(bool playOnStart = true)
    {
        ParticleSystem particles = null!;
        Breath breath = null!;
        var world = TestWorld.With(s =>
        {
            var emitter = s.CreateObject("EXPL1");
            particles = emitter.AddComponent<ParticleSystem>();
            particles.PlayOnStart = playOnStart;
            particles.EmissionRate = 30;
            particles.Lifetime = 0.5f;
            particles.StartSpeed = 10;
            particles.Spread = 0;
            particles.SpeedVariation = 0;
            particles.CollisionTags = ["Player"];
            breath = emitter.AddComponent<Breath>();

            var hero = s.CreateObject("c_wait");
            hero.Tag = "Player";
            hero.Transform.Position = new Vector3(3, 0, 0);
            hero.AddComponent<BoxCollider2D>().Size = new Vector2(1, 2);
            var rock = s.CreateObject("Rock"); // untagged: particles pass through
            rock.Transform.Position = new Vector3(1.5f, 0, 0);
            rock.AddComponent<BoxCollider2D>();
        });
        world.Step(2); // start, and a physics step so the colliders exist
        return (world, particles, breath);
    }

    [Fact]
    public void Particles_that_reach_a_tagged_collider_tell_the_system_and_die_there()
    {
        var (world, particles, breath) = Fire();
        world.Step(30);

        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(breath.Touched);
        Assert.All(breath.Touched, name => Assert.Equal("c_wait", name));
        // Flying at 10 units a second, a particle meets the hero 2.5 units out after a quarter of a second,
        // half its life: some 7 or 8 are on their way at 30 a second, and none gets past the hero.
        Assert.InRange(particles.ParticleCount, 6, 9);
        Assert.NotNull(particles.Bounds);
        // The hero ends at x = 3.5; particles that flew on would stretch the bounds towards 5.
        Assert.True(particles.Bounds!.Value.XMax < 3.6f);
    }

    [Fact]
    public void Stop_ends_the_emission_and_the_last_particles_run_out_their_lives()
    {
        var (world, particles, breath) = Fire(playOnStart: false);
        world.Step(10);
        // Ten steps have passed without an emission, so the particles counted later come from the
        // call to Play.
        Assert.False(particles.IsPlaying);
        Assert.Equal(0, particles.ParticleCount);

        particles.Play();
        world.Step(10);
        Assert.True(particles.ParticleCount > 0);
        particles.Stop();
        // Taken after Stop, so a higher count at the end must come from particles that were
        // already in flight.
        var touched = breath.Touched.Count;
        // A life of 0.5 seconds is 30 steps at 60 steps a second; one more lets the youngest
        // particle run out.
        world.Step(31);

        Assert.Equal(0, particles.ParticleCount);
        Assert.Null(particles.Bounds);
        Assert.True(breath.Touched.Count > touched, "particles already out still reach the hero after Stop");
    }
}
