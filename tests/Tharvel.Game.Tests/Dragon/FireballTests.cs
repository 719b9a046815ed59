/*
 * Covers how a fireball is thrown, struck back and spent in the dragon fight. Each test builds its
 * own Encounter, raises the director's dragon phase by hand or through Reveal, and steps whole
 * frames. Touch hands the hero's collider straight to a ball's trigger handler, so the moment of
 * contact doesn't depend on physics, and AssertSpeed reads the resulting speed fields.
 */
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

public sealed class FireballTests
{
    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    public void The_thrower_throws_only_in_the_dragon_phase_one_attempt_in_two(Kit kit)
    {
        var template = new Vector3(30f, 8f, 0f);
        using var play = new Encounter(kit, new EncounterLayout { ThrowInterval = 0.1f, FireballAt = template });
        play.FireObject.SetActive(true);
        play.Seconds(10f);
        Assert.Equal(0, play.Fireballs());

        play.Director.dragon_f = true;
        play.Seconds(30f); // 300 attempts
        // 30 s at 0.1 s gives 300 attempts, so about 150 throws; the range allows 40 either way,
        // over four standard deviations.
        Assert.InRange(play.Fireballs(), 110, 190);
        // The layout's speed is zero, so copies stay where they appeared and their position shows
        // that they start at the template's place.
        foreach (var obj in play.World.Scenes.Active!.AllObjects)
            if (obj.Name == Encounter.FireballTemplate) Assert.Equal(template, obj.Transform.Position);
        Assert.Empty(play.Host.Errors);
    }

    [Theory]
    [InlineData(Kit.Stage, Kit.Stage)]
    [InlineData(Kit.Stage, Kit.Endless)]
    [InlineData(Kit.Endless, Kit.Endless)]
    [InlineData(Kit.EndlessNext, Kit.EndlessNext)]
    public void A_fireball_touching_the_striking_hero_flies_back_mirrored_and_lives_on(Kit heroKit, Kit directorKit)
    {
        using var play = new Encounter(heroKit, new EncounterLayout { DirectorKit = directorKit });
        var scene = play.World.Scenes.Active!;
        var struck = Encounter.AddFireball(scene, heroKit, directorKit, new Vector3(0f, 0f, 0f), new Vector2(-0.3f, -0.05f));
        var missed = Encounter.AddFireball(scene, heroKit, directorKit, new Vector3(0f, 5f, 0f), new Vector2(-0.3f, -0.05f));
        // Cleared first, so that the trigger state asserted after the strike can only come from
        // the bounce.
        struck.GetRequiredComponent<Collider2D>().IsTrigger = false;
        play.Step();
        Assert.Equal(Vector3.Zero, struck.Transform.Position); // not before the dragon phase

        play.Director.dragon_f = true;
        play.Step();
        Assert.Equal(-0.3f, struck.Transform.Position.X, 5);
        // A touch without a strike leaves the speed as it was.
        Touch(missed, play);
        AssertSpeed(missed, -0.3f, -0.05f);

        KitScenes.Hero(play.Host).Attack();
        play.Step(); // the fireballs see the strike in their next frame
        Touch(struck, play);
        // The way back has its own speed: −0.3 and −0.05 become 0.5 and 0.01, not 0.3 and 0.05.
        AssertSpeed(struck, 0.5f, 0.01f);
        Assert.Equal(-1f, struck.Transform.LocalScale.X);
        Assert.True(struck.GetRequiredComponent<Collider2D>().IsTrigger);

        var at = struck.Transform.Position;
        play.Step();
        Assert.False(struck.IsDestroyed);
        Assert.Equal(at.X + 0.5f, struck.Transform.Position.X, 4);
        Assert.Equal(at.Y + 0.01f, struck.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.EndlessNext)]
    public void A_fireball_that_touches_the_dragon_ends_at_once_and_costs_it_10(Kit kit)
    {
        using var play = new Encounter(kit);
        play.Reveal();
        play.Step();
        // The ball has no speed, so it meets the dragon only because it is placed on it.
        Encounter.AddFireball(play.World.Scenes.Active!, kit, kit, play.Dragon.Transform.Position, Vector2.Zero);
        play.Step(3);

        Assert.Equal(0, play.Fireballs());
        Assert.Equal(90, play.BossHp);
        Assert.Empty(play.Host.Errors);
    }

    private static void Touch(GameObject fireball, Encounter play) =>
        fireball.GetRequiredComponent<ITriggerEnter2D>().OnTriggerEnter2D(KitScenes.HeroCollider(play.Host));

    private static void AssertSpeed(GameObject fireball, float x, float y)
    {
        var fire = fireball.GetRequiredComponent<ITriggerEnter2D>();
        Assert.Equal(x, (float)KitScenes.SceneField(fire, "speed_x"));
        Assert.Equal(y, (float)KitScenes.SceneField(fire, "speed_y"));
    }
}
