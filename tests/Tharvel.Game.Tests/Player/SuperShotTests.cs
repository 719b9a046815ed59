/*
 * Drives the hero's super shot headlessly, mostly in PlayFixture's small scene and at the end in
 * the game's own scenes. An attack press with count at 0 fires: it sets count to 2 and raises
 * super_shot_f and gauge_check, which stay up until a gauge step clears them. Gauge steps run only
 * while the kit's start gate is open, so tests open or close that gate to choose how long the
 * flags last. Launchers watch the same firing and send off copies of their own, which the tests
 * tell from the hero's by height.
 */
using Tharvel.Engine.Audio;
using Tharvel.Game.Modes;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Player;

/// <summary>The ring gauge, the super shot fired by the attack button, and the launchers that follow the hero's firing.</summary>
public sealed class SuperShotTests
{
    private const string Launcher = "Launcher";
    private const string LaunchSound = "launch";

    [Fact]
    public void After_a_firing_the_gauge_runs_two_sweeps_of_countTime_and_shows_what_is_left()
    {
        using var play = new PlayFixture(Kit.Stage);
        var gauge = play.Named<Image>("GaugeRing");
        var text = play.Named<Text>("GaugeText");
        // The starting direction is read from the scene, since the test only cares that it flips
        // after the first sweep and is back after the second.
        var clockwise = gauge.FillClockwise;
        play.OpenBanner();
        play.Step();
        Assert.Equal("OK", text.Content);

        play.Attack();
        Assert.Equal(2, play.Hero.count);
        Assert.Equal("2", text.Content);
        Assert.False(play.Hero.super_shot_f); // cleared by the gauge step of the press's own frame

        // The checks bracket the end of the first sweep: count is still 2 at 4.9 s and 1 at 5.1 s,
        // so a sweep lasts about 5 s.
        play.Seconds(4.9f);
        Assert.Equal(2, play.Hero.count);
        play.Seconds(0.2f);
        Assert.Equal("1", text.Content);
        Assert.True(play.Hero.roop);
        Assert.NotEqual(clockwise, gauge.FillClockwise);
        // Compared to one decimal place, because the second sweep has already been running for a
        // few frames.
        Assert.Equal(1f, gauge.FillAmount, 1);

        // Now 9.8 s after the firing, just short of two sweeps; the next 0.3 s passes the 10 s
        // mark.
        play.Seconds(4.7f);
        Assert.Equal(1, play.Hero.count);
        play.Seconds(0.3f);
        Assert.Equal(0, play.Hero.count);
        Assert.Equal("OK", text.Content);
        Assert.Equal(0f, gauge.FillAmount);
        Assert.Equal(clockwise, gauge.FillClockwise);
    }

    /// <summary>
    /// The stage needs the banner, Endless takes either the banner or the curtain, EndlessNext is
    /// opened by the curtain, and the tutorial has no gate. No stage row opens the curtain: that
    /// scene has no such object, and OpenCurtain would throw.
    /// </summary>
    [Theory]
    [InlineData(Kit.Stage, false, false, false)]
    [InlineData(Kit.Stage, true, false, true)]
    [InlineData(Kit.Endless, false, false, false)]
    [InlineData(Kit.Endless, true, false, true)]
    [InlineData(Kit.Endless, false, true, true)]
    [InlineData(Kit.EndlessNext, false, false, false)]
    [InlineData(Kit.EndlessNext, false, true, true)]
    [InlineData(Kit.Tutorial, false, false, true)]
    public void The_gauge_charges_only_while_the_kits_start_gate_is_open(Kit kit, bool banner, bool curtain, bool charges)
    {
        using var play = new PlayFixture(kit);
        if (banner) play.OpenBanner();
        if (curtain) play.OpenCurtain();
        play.Attack();
        // One second is well inside the first sweep, so the charge cannot have run its course and
        // returned to zero.
        play.Seconds(1f);

        Assert.Equal(charges, play.Named<Image>("GaugeRing").FillAmount > 0f);
        // The firing's flags wait for the next gauge step.
        Assert.Equal(!charges, play.Hero.super_shot_f);
        Assert.Equal(charges ? 0 : 1, play.Hero.gauge_check);
    }

    [Fact]
    public void The_press_that_fires_is_also_a_strike_and_the_shot_flies_right_from_the_hero()
    {
        // A fresh hero in this scene has count 0, so the first press fires without waiting for a
        // charge.
        using var play = new PlayFixture(Kit.Endless);
        play.OpenBanner();
        var from = play.Hero.Transform.Position;
        play.Attack();

        Assert.True(play.Hero.space_check);
        Assert.Contains("shot", play.Played);
        // The template shares the copy's name but waits at height 60, so the height limit leaves
        // only the copy.
        var copy = Assert.Single(play.AllNamed(PlayFixture.SuperShot), o => o.Transform.Position.Y < 50f);
        Assert.Equal(Tags.SuperShot, copy.Tag);
        play.Step(30);
        // Thirty frames are about half a second, so some 5 units of flight; the range leaves room
        // for where the shot starts.
        Assert.InRange(copy.Transform.Position.X - from.X, 3f, 8f); // 600 for one step on a unit mass: 10 units a second
        Assert.Equal(from.Y, copy.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_tired_hero_cannot_fire_even_when_charged()
    {
        using var play = new PlayFixture(Kit.Stage);
        play.Hero.count = 2; // not charged while it tires; the closed gate keeps it so
        for (var i = 0; i < 5; i++) play.Attack();
        // With the charge restored by hand, tiredness is the only thing left to stop the shot.
        play.Hero.count = 0;
        play.Attack();

        Assert.False(play.Hero.super_shot_f);
        Assert.Single(play.AllNamed(PlayFixture.SuperShot)); // the template alone
        Assert.DoesNotContain("shot", play.Played);
    }

    [Theory]
    [InlineData(Kit.Stage, 1)]
    [InlineData(Kit.Endless, 0)]
    [InlineData(Kit.EndlessNext, 0)]
    public void A_launcher_launches_once_per_firing_however_long_the_closed_gate_holds_the_flags(Kit kit, int logLines)
    {
        using var play = new PlayFixture(kit, AddLauncher);
        var launcher = play.World.Find(Launcher)!.Transform;
        // The gate is never opened here, so the flags stay raised through all 30 frames; a
        // launcher acting on the raised flag alone would launch again and again.
        play.Attack();
        play.Step(30);

        Assert.True(play.Hero.super_shot_f);
        var launched = LaunchedFrom(play, launcher.Position);
        Assert.Single(launched);
        Assert.True(launched[0].Transform.Position.X > launcher.Position.X + 3f);
        Assert.Single(play.Played, LaunchSound);
        Assert.Equal(logLines, play.Host.EventsOf("log").Count(e => e.GetProperty("text").GetString() == "テストーーー"));

        // One gauge step clears the flags; the next firing, again under a closed gate, launches once more.
        play.OpenBanner();
        play.Step();
        play.Named<StartBanner>(ObjectNames.GameStart).GS_f = false;
        // The first firing left count above 0, and under the closed gate it would stay there.
        play.Hero.count = 0;
        play.Attack();
        play.Step(30);
        // The copy from the first firing still exists, so it is counted too.
        Assert.Equal(2, LaunchedFrom(play, launcher.Position).Count);
    }

    [Fact]
    public void A_launcher_leaving_the_view_removes_the_object_it_launches()
    {
        using var play = new PlayFixture(Kit.Stage, AddLauncher);
        // Taken before the move, because AllNamed leaves out destroyed objects.
        var template = Assert.Single(play.AllNamed(PlayFixture.SuperShot));
        play.World.Find(Launcher)!.Transform.Position = new Vector3(100f, 0f, 0f);
        play.Step(2);

        Assert.True(template.IsDestroyed);
    }

    /// <summary>
    /// Template and copies share one name, so height separates them: the template is at 60, the
    /// hero's shot near -7 and the launcher's at 2.
    /// </summary>
    private static List<GameObject> LaunchedFrom(PlayFixture play, Vector3 launcher) =>
        [.. play.AllNamed(PlayFixture.SuperShot).Where(o => MathF.Abs(o.Transform.Position.Y - launcher.Y) < 0.01f)];

    /// <summary>
    /// Passed to PlayFixture as its extend action, so it runs after the standard objects are built;
    /// First relies on the template already being there.
    /// </summary>
    private static void AddLauncher(Scene scene, Kit kit)
    {
        var obj = scene.CreateObject(Launcher);
        obj.Transform.Position = new Vector3(-10f, 2f, 0f);
        obj.AddComponent<SpriteRenderer>().Sprite = PlayFixture.WaitSprite;
        obj.AddComponent<AudioSource>().Clip = new AudioClip(LaunchSound, "launch.wav", 0.2f);
        var template = scene.AllObjects.First(o => o.Name == PlayFixture.SuperShot);
        switch (kit)
        {
            case Kit.Stage: Set(obj.AddComponent<Shot>(), template); break;
            case Kit.Endless: Set(obj.AddComponent<Shot_Endless>(), template); break;
            case Kit.EndlessNext: Set(obj.AddComponent<Shot_Endless_Next>(), template); break;
            default: Set(obj.AddComponent<Shot_How_to_Play>(), template); break;
        }
    }

    /// <summary>
    /// THero is inferred from the launcher's base type, which lets one method set up the launchers
    /// of all the kits.
    /// </summary>
    private static void Set<THero>(SuperShotLauncher<THero> launcher, GameObject template) where THero : HeroController
    {
        launcher.shot = template;
        launcher.thrust = PlayFixture.ShotThrust;
    }

    [Theory]
    [InlineData(SceneNames.Stage01)]
    [InlineData(SceneNames.Endless)]
    [InlineData(SceneNames.EndlessNext)]
    [InlineData(SceneNames.HowToPlay)]
    public void In_every_kit_the_ring_tells_the_charge_from_the_first_frame_and_the_muzzle_fires_once_per_super_shot(string scene)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene });
        var hero = host.Get<HeroController>(ObjectNames.Hero);
        var ring = host.Get<Text>("Canvas/GaugeText");
        Assert.True(hero.count > 0);
        Assert.Matches("^[12]$", ring.Content); // the sweeps to go, not "OK", while the banner or the curtain holds the gauge

        var muzzle = 0;
        host.World.Audio.Played += (source, _) => muzzle += source.GameObject.Name == "Muzzle" ? 1 : 0;
        // Fired once the banner has gone or the curtain is open: the hero's next gauge step clears the flags.
        var attack = host.Get<Button>("Canvas/AttackButton");
        // A scene that logs neither flag simply uses up the 500 frames and goes on.
        for (var frame = 0; frame < 500 && !(attack.IsClickable && host.EventsOf("flag").Any(f => f.GetProperty("name").GetString() is "GS_f" or "SF_f")); frame++) host.Step();
        host.Step(30);
        hero.count = 0;
        host.Press("AttackButton");
        // Leaves time for a second, unwanted launch to be heard.
        host.Step(30);
        Assert.Equal(1, muzzle);
        Assert.Empty(host.Errors);
    }
}
