/*
 * Tests the pulse that Bless raises when the breath's particles touch the hero. One test runs the
 * whole kit, with real particles and a hero that takes damage, in both update orders. The others
 * use BreathOnly, a scene with bare tagged objects, and call OnParticleContact and PulseSeen by
 * hand. There bless_f shows whether a pulse is waiting to be seen.
 */
using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Signals;

public sealed class BlessTests
{
    // 1 s of 1/60 s frames, summed in single precision, falls just short after 60 frames.
    private const int FramesBetweenPulses = 61;

    /// <param name="heroFirst">The hero's per-frame step runs before the breath's particles and pulse step, or after them.</param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hero_takes_each_breath_pulse_exactly_once_whichever_runs_first(bool heroFirst)
    {
        using var host = KitScenes.Host(Kit.Endless, layout: new KitLayout { HeroFirst = heroFirst });
        var breath = host.World.Find(ObjectNames.Breath)!; // the kit's, or the one before the hero
        breath.Transform.Position = KitScenes.Hero(host).Transform.Position;
        var particles = breath.GetRequiredComponent<ParticleSystem>();
        (particles.EmissionRate, particles.StartSpeed) = (60f, 0f); // a particle on the hero in every frame

        var firstContactFrame = host.World.Time.Frame;
        particles.Play();
        // Runs 2 * 61 - 10 = 112 frames: enough for the pulses at 0 and 61 frames, and too few for
        // a third at 122.
        host.Step(FramesBetweenPulses * 2 - 10);

        var hits = host.EventsOf("hit").Select(e => (Frame: e.GetProperty("frame").GetInt64(), Damage: e.GetProperty("damage").GetInt32())).ToArray();
        // A hero that steps before the breath has already run when the pulse is raised, so it sees
        // it one frame later.
        var seenIn = heroFirst ? firstContactFrame + 1 : firstContactFrame;
        Assert.Equal([(seenIn, 1), (seenIn + FramesBetweenPulses, 2)], hits);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_pulse_is_held_until_the_hero_has_seen_it_and_the_next_waits_a_second_of_running_time()
    {
        using var host = BreathOnly(out var bless, out var hero, out _);

        bless.OnParticleContact(hero);
        host.Step(10);
        Assert.True(bless.bless_f);
        bless.PulseSeen();
        Assert.False(bless.bless_f);

        // 10 + 49 = 59 frames since the pulse, still too early for another; the two steps further
        // down make it 61.
        host.Step(FramesBetweenPulses - 12);
        bless.OnParticleContact(hero);
        Assert.False(bless.bless_f);
        host.Step(2);
        bless.OnParticleContact(hero);
        Assert.True(bless.bless_f);
    }

    [Fact]
    public void Touches_of_anything_but_the_hero_never_pulse()
    {
        using var host = BreathOnly(out var bless, out _, out var skeleton);
        for (var i = 0; i < 3; i++)
        {
            bless.OnParticleContact(skeleton);
            // Waits out the full pause each time, so the pause cannot be what keeps the next touch
            // from pulsing.
            host.Step(FramesBetweenPulses);
        }
        Assert.False(bless.bless_f);
    }

    private static HeadlessHost BreathOnly(out Bless bless, out GameObject hero, out GameObject skeleton)
    {
        const string scene = "Breath";
        Bless? made = null;
        GameObject? player = null, other = null;
        // A lambda cannot capture out parameters, so the scene fills locals. The scene is built by
        // the time the constructor returns, which is why they can be read as non-null below.
        var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, ExtraScenes = new CodeSceneSource().Add(scene, s =>
        {
            made = s.CreateObject(ObjectNames.Breath).AddComponent<Bless>();
            player = s.CreateObject(ObjectNames.Hero);
            player.Tag = Tags.Player;
            other = s.CreateObject("skeleton");
            other.Tag = Tags.Skeleton;
        }) });
        (bless, hero, skeleton) = (made!, player!, other!);
        return host;
    }
}
