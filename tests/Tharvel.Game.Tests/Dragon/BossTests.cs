/*
 * Tests the three dragon components through an Encounter: the descent, what a contact costs, the
 * low-health cue, the blink, and what follows the fall in stage and endless modes. Most tests call
 * Reveal and then step, so that the dragon is started and in play before HitDragon strikes it, and
 * then read hit points, events, sounds and requested scenes. The last test needs no encounter,
 * because it checks that a scene file with unusable hit points is refused on loading.
 */
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Dragon;

public sealed class BossTests
{
    /// <summary>
    /// Units the dragon moves on each axis in one frame of its descent.
    /// </summary>
    private const float Step = 0.2f;

    /// <summary>
    /// The bounds are x 14 and y 6, and the first one reached ends the descent. From (20, 10) y
    /// needs about 4 / 0.2 = 20 frames and x about 30, so y decides; from (15, 30) x needs only
    /// about 5.
    /// </summary>
    [Theory]
    [InlineData(Kit.Stage, 20f, 10f)]  // y reaches its bound first
    [InlineData(Kit.Endless, 15f, 30f)] // x first
    [InlineData(Kit.EndlessNext, 30f, 7f)]
    public void The_dragon_descends_once_revealed_and_arms_itself_on_arrival(Kit kit, float x, float y)
    {
        using var play = new Encounter(kit, new EncounterLayout { DragonAt = new Vector3(x, y, 0f) });
        play.Dragon.SetActive(true);
        play.Seconds(1f);
        // Active but not yet announced by dragon_f, the dragon must hold its place with fire and
        // sound off.
        Assert.Equal(new Vector3(x, y, 0f), play.Dragon.Transform.Position);
        Assert.False(play.FireObject.ActiveSelf);
        Assert.False(play.BossSound.ActiveSelf);

        play.Director.dragon_f = true;
        var previous = play.Dragon.Transform.Position;
        for (var frame = 0; frame < 200; frame++)
        {
            play.Step();
            var at = play.Dragon.Transform.Position;
            var arrived = at.X <= 14f || at.Y <= 6f;
            // Fire and sound must come on in the very frame of arrival, neither earlier nor later.
            Assert.Equal(arrived, play.FireObject.ActiveSelf);
            Assert.Equal(arrived, play.BossSound.ActiveSelf);
            if (at == previous) continue;
            // A move is allowed only from a place still outside both bounds, which proves the
            // dragon stops once either is reached.
            Assert.True(previous.X > 14f && previous.Y > 6f, $"moved on from {previous}");
            Assert.Equal(previous.X - Step, at.X, 4);
            Assert.Equal(previous.Y - Step, at.Y, 4);
            previous = at;
        }
        Assert.True(previous.X <= 14f || previous.Y <= 6f);
        Assert.Empty(play.Host.Errors);
    }

    [Theory]
    [InlineData(Kit.Stage, Tags.Fire, 90)]
    [InlineData(Kit.Stage, Tags.SuperShot, 90)]
    [InlineData(Kit.Endless, Tags.Fire, 90)]
    [InlineData(Kit.EndlessNext, Tags.SuperShot, 90)]
    [InlineData(Kit.Endless, Tags.Skeleton, 100)]
    [InlineData(Kit.Stage, Tags.Player, 100)]
    public void Only_fire_and_super_shots_cost_hit_points_but_any_contact_makes_the_dragon_a_trigger(Kit kit, string tag, int hp)
    {
        using var play = new Encounter(kit);
        play.Reveal();
        play.Step();
        Assert.False(play.Dragon.GetRequiredComponent<Collider2D>().IsTrigger);

        play.HitDragon(tag);
        Assert.True(play.Dragon.GetRequiredComponent<Collider2D>().IsTrigger);
        Assert.Equal(hp, play.BossHp);
        var hit = hp < 100;
        // A hit reports the hit points left, once; a harmless contact reports nothing and plays no
        // hit sound.
        Assert.Equal(hit ? [90] : [], play.HpEvents());
        Assert.Equal(hit ? [Encounter.HitClip.Name] : [], play.Played.FindAll(c => c == Encounter.HitClip.Name));
        Assert.Equal(hit, (bool)KitScenes.SceneField(play.Boss, "time_f"));
    }

    [Fact]
    public void From_50_hit_points_each_hit_shows_the_little_cue_for_2_s_counted_from_the_first()
    {
        using var play = new Encounter(Kit.Stage);
        play.Reveal();
        play.Step();
        // Four hits leave 60, one short of the cue's threshold.
        for (var i = 0; i < 4; i++) play.HitDragon();
        play.Step();
        Assert.False(play.Little.ActiveSelf);

        play.HitDragon();
        Assert.Equal(50, play.BossHp);
        Assert.True(play.Little.ActiveSelf);
        play.Seconds(1f);
        play.HitDragon(); // does not start the 2 s again
        // Now 1.9 s after the fifth hit; the next 0.2 s passes the 2 s mark. Had the sixth hit
        // restarted the count, the cue would still show then.
        play.Seconds(0.9f);
        Assert.True(play.Little.ActiveSelf);
        play.Seconds(0.2f);
        Assert.False(play.Little.ActiveSelf);
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.EndlessNext)]
    public void A_blink_is_40_toggles_that_a_later_hit_does_not_restart(Kit kit)
    {
        using var play = new Encounter(kit);
        play.Reveal();
        play.Step();
        var look = play.Dragon.GetRequiredComponent<SpriteRenderer>();

        play.HitDragon();
        var toggles = CountToggles(play, look, frames: 30);
        // Lands in the middle of the blink. The total stays 40, an even number, so the sprite ends
        // visible.
        play.HitDragon();
        toggles += CountToggles(play, look, frames: 400);
        Assert.Equal(40, toggles);
        Assert.True(look.Enabled);

        // After a long pause the toggles already due come one per frame until the clock is caught up.
        play.Seconds(10f);
        play.HitDragon();
        // Each frame must bring exactly one toggle, so the 40 are used up in 40 frames and the
        // next 60 have none.
        for (var frame = 0; frame < 40; frame++) Assert.Equal(1, CountToggles(play, look, frames: 1));
        Assert.Equal(0, CountToggles(play, look, frames: 60));
        Assert.True(look.Enabled);
    }

    [Fact]
    public void A_stage_dragon_falls_at_exactly_0_for_500_points_and_clears_the_stage()
    {
        using var play = new Encounter(Kit.Stage, new EncounterLayout { BossHp = 20 });
        play.Reveal();
        play.Seconds(2f);
        Assert.True(play.FireObject.ActiveSelf);

        play.HitDragon();
        play.HitDragon(Tags.SuperShot);
        // The cue is off after the final hit, although the dragon is well under 50 hit points.
        Assert.False(play.Little.ActiveSelf);
        play.Step();

        Assert.True(play.Dragon.IsDestroyed);
        Assert.True(play.FireObject.IsDestroyed);
        Assert.Equal(500, Score.score);
        Assert.Equal([20 - 10, 0], play.HpEvents());
        play.Step(); // the clear screen starts in the next frame
        Assert.Equal([SceneNames.GameClear], play.ScenesAskedFor());
    }

    [Theory]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    public void An_endless_dragon_pays_500_once_and_closes_the_curtain_against_its_opener_before_the_next_round(Kit kit)
    {
        // With 10 hit points the first hit is the fatal one.
        using var play = new Encounter(kit, new EncounterLayout { BossHp = 10 });
        play.Reveal();
        play.Step();
        Assert.Equal(80f, play.Curtain.Transform.Position.X);

        play.HitDragon();
        Assert.Equal(500, KitScenes.ScoreOf(kit));
        var curtain = play.Curtain.Transform;
        var xs = new List<float>();
        while (curtain.Position.X > 10f)
        {
            // The next scene may not be requested while the curtain is still beyond 10.
            Assert.Empty(play.ScenesAskedFor());
            play.Step();
            xs.Add(curtain.Position.X);
            if (xs.Count != 3) continue;

            // Hits while the curtain closes still count, but pay nothing more.
            play.HitDragon();
            // The fatal hit left 0, so this one goes to -10 and still shows the cue and plays the
            // sound.
            Assert.Equal(-10, play.BossHp);
            Assert.True(play.Little.ActiveSelf);
            Assert.Equal(2, play.Played.FindAll(c => c == Encounter.HitClip.Name).Count);
            Assert.Equal(500, KitScenes.ScoreOf(kit));
        }
        // The first push meets a curtain still fully open, which its opener leaves alone.
        Assert.Equal(70f, xs[0]);
        // After the first push of 10 the opener takes back 2 a frame, a net 8: 70, 62, 54 and so
        // on to 6, which ends the loop.
        for (var i = 1; i < xs.Count; i++) Assert.Equal(xs[i - 1] - 8f, xs[i]);
        play.Step(2);
        Assert.Contains(Assert.Single(play.ScenesAskedFor()), (string[])[SceneNames.EndlessNext, SceneNames.EndlessNext2, SceneNames.EndlessNext3]);
    }

    [Fact]
    public void The_next_round_is_drawn_evenly_from_the_three_round_scenes()
    {
        var drawn = new Dictionary<string, int>();
        for (var seed = 1; seed <= 45; seed++)
        {
            using var play = new Encounter(Kit.EndlessNext, seed: seed);
            play.Reveal();
            // Calls the scene change directly, skipping the fight and the curtain, so each seed
            // costs only a few frames.
            play.Step();
            ((Boss_Endless_Next)play.Boss).LoadScene();
            play.Step(2);
            var scene = Assert.Single(play.ScenesAskedFor());
            drawn[scene] = drawn.GetValueOrDefault(scene) + 1;
        }
        Assert.Equal([SceneNames.EndlessNext, SceneNames.EndlessNext2, SceneNames.EndlessNext3], drawn.Keys.Order());
        // 45 draws over three scenes average 15 each; the wide range allows for chance but catches
        // a scene that is hardly ever drawn.
        Assert.All(drawn.Values, n => Assert.InRange(n, 5, 25));
    }

    /// <summary>
    /// A hit takes 10 and the stage dragon falls at exactly 0, so 95 would go from 5 to -5 and miss
    /// it, while 0 and -10 start at or below it.
    /// </summary>
    [Theory]
    [InlineData("Boss", 95)]
    [InlineData("Boss", 0)]
    [InlineData("Boss_Endless", -10)]
    [InlineData("Boss_Endless_Next", 95)]
    public void A_scene_whose_dragon_could_never_fall_does_not_load(string boss, int hp)
    {
        var root = Directory.CreateTempSubdirectory("tharvel-boss-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "Lair.jsonc"),
                $$"""{ "objects": [ { "name": "Dragon", "components": [ { "type": "{{boss}}", "Boss_HP": {{hp}} } ] } ] }""");
            var source = new SceneFileSource(new ContentLibrary(root), TharvelGame.Definition.ComponentAssemblies);

            var e = Assert.Throws<SceneLoadException>(() => source.Prepare("Lair"));
            // The message names the file under content/ even though the root here is a temporary
            // folder.
            Assert.Contains($"content/scenes/Lair.jsonc: object 'Dragon', component {boss}, field 'Boss_HP': must be a positive multiple of 10, got {hp}", e.Message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Steps the encounter itself and compares the sprite before and after each frame, so it counts
    /// at most one toggle a frame.
    /// </summary>
    private static int CountToggles(Encounter play, SpriteRenderer look, int frames)
    {
        var toggles = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = look.Enabled;
            play.Step();
            if (look.Enabled != before) toggles++;
        }
        return toggles;
    }
}
