/*
 * Checks the hero's strikes, tiredness and jumps by pressing the on-screen buttons and stepping
 * frames of 1/60 s. Most results are read from three places: the attack flag space_check, the
 * sprite shown, and the sounds played. Attack() runs a frame of its own, so the step counts in
 * these tests are part of the timing and shift if a press is added or removed. The class belongs
 * to an xUnit collection, whose tests do not run in parallel with one another.
 */
using Tharvel.Engine.Input;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Player;

/// <summary>Strikes, tiredness and jumps, through the on-screen buttons.</summary>
[Collection(AllocationsMeasured.Collection)]
public sealed class HeroControllerTests
{
    /// <summary>
    /// Poses are compared by reference with the fixture's sprites, so a test tells which sprite
    /// object is shown, not what it looks like.
    /// </summary>
    private static Sprite Pose(PlayFixture play) => play.Hero.GetRequiredComponent<SpriteRenderer>().Sprite!;

    /// <summary>
    /// Each press gets its own frame, so the per-frame check sees every count on the way, five
    /// included.
    /// </summary>
    private static void Presses(PlayFixture play, int count)
    {
        for (var i = 0; i < count; i++) play.Attack();
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    [InlineData(Kit.Tutorial)]
    public void Five_strikes_tire_the_hero_until_the_window_ends(Kit kit)
    {
        using var play = new PlayFixture(kit);
        Presses(play, 5);

        // The fifth strike's own frame already sees the count and clears its attack flag.
        Assert.False(play.Hero.space_check);
        Assert.Same(PlayFixture.TiredSprite, Pose(play));

        play.Attack();
        play.Jump();
        Assert.False(play.Hero.space_check);
        Assert.DoesNotContain("jump", play.Played);

        play.Touch(Tags.Skeleton); // no attack flag, so the touch hurts
        Assert.Equal([1], play.Damage());

        // About 1.8 s after the first strike, still inside a two-second window, so this press must
        // be refused.
        play.Step(100);
        play.Attack();
        Assert.False(play.Hero.space_check);

        play.Step(25); // both kinds of window have ended by now, 2.25 s after the first strike
        play.Attack();
        Assert.True(play.Hero.space_check);
    }

    [Theory]
    [InlineData(Kit.Stage, true)]
    [InlineData(Kit.Endless, false)]
    [InlineData(Kit.EndlessNext, false)]
    [InlineData(Kit.Tutorial, false)]
    public void Stage_windows_start_with_a_strike_while_the_other_kits_cycle_every_two_seconds(Kit kit, bool tired)
    {
        using var play = new PlayFixture(kit);
        // The strikes fall at about 1.75, 1.85, 1.95, 2.05 and 2.15 s. A cycle restarting at 2 s
        // sees three and then two, never five; a Stage window opened by the first strike holds all
        // five.
        play.Step(104);
        // Five strikes 0.1 s apart from 1.75 s on: they straddle the 2 s restart of a fixed cycle.
        for (var i = 0; i < 5; i++)
        {
            play.Attack();
            if (i < 4) play.Step(5);
        }

        Assert.Equal(!tired, play.Hero.space_check);
        Assert.Equal(tired, Pose(play) == PlayFixture.TiredSprite);
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.Tutorial)]
    public void Two_presses_between_frames_that_take_the_count_from_four_to_six_do_not_tire(Kit kit)
    {
        using var play = new PlayFixture(kit);
        Presses(play, 4);
        // Two presses reach the count before a frame looks at it, so it goes from 4 to 6. The hero
        // tires on a count of exactly five, which no frame sees.
        play.World.Input.PressButton("AttackButton");
        play.Host.Press("AttackButton");
        Presses(play, 3); // 7, 8, 9: never exactly five again in this window

        Assert.True(play.Hero.space_check);
        Assert.NotSame(PlayFixture.TiredSprite, Pose(play));
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.EndlessNext)]
    [InlineData(Kit.Tutorial)]
    public void Strikes_broken_up_by_a_jump_never_tire(Kit kit)
    {
        using var play = new PlayFixture(kit);
        Presses(play, 4);
        play.Jump();
        // Eight strikes fall in one short stretch. If the count ran on through the jump, the first
        // of these would be the fifth and tire the hero.
        Presses(play, 4);

        Assert.Contains("jump", play.Played);
        Assert.True(play.Hero.space_check);
    }

    [Fact]
    public void A_strike_holds_the_attack_flag_for_a_third_of_a_second_and_alternates_the_strike_poses()
    {
        using var play = new PlayFixture(Kit.Endless);
        play.Attack();
        Assert.True(play.Hero.space_check);
        Assert.Same(PlayFixture.Strike2Sprite, Pose(play));
        play.Attack();
        Assert.Same(PlayFixture.Strike1Sprite, Pose(play));

        // The hold runs from the latest press: after 16 more frames, 0.27 s, the flag is still up,
        // and after 20, 0.33 s, it is down and the pose is back to waiting.
        play.Step(16);
        Assert.True(play.Hero.space_check);
        play.Step(4);
        Assert.False(play.Hero.space_check);
        Assert.Same(PlayFixture.WaitSprite, Pose(play));
    }

    [Fact]
    public void Touching_the_Hit_Check_object_restarts_the_strike_time()
    {
        using var play = new PlayFixture(Kit.Stage);
        play.Attack();
        play.Step(14);
        // The object is created only now, 14 frames into the strike, so that the contact falls in
        // the next step and not at the press.
        var hitCheck = play.World.Scenes.Active!.CreateObject(ObjectNames.HitCheck);
        hitCheck.Transform.Position = play.Hero.Transform.Position + new Vector3(1f, 1.25f, 0f);
        hitCheck.AddComponent<BoxCollider2D>();
        play.Step();

        // The contact puts the pose back to waiting at once, while the flag stays up for a full
        // hold counted from the contact.
        Assert.Same(PlayFixture.WaitSprite, Pose(play));
        play.Step(16); // 0.5 s after the press, under 0.3 s after the contact
        Assert.True(play.Hero.space_check);
        play.Step(4);
        Assert.False(play.Hero.space_check);
    }

    [Fact]
    public void The_pose_of_a_fixed_cycle_returns_to_waiting_at_its_restart_but_the_attack_flag_stays()
    {
        using var endless = new PlayFixture(Kit.Endless);
        using var stage = new PlayFixture(Kit.Stage);
        foreach (var play in new[] { endless, stage })
        {
            // The strike at 1.9 s and ten more frames end just past 2 s, across the restart of the
            // fixed cycle but well within the hold of the flag. The Stage window began with the
            // strike, so its pose is not reset.
            play.Step(112);
            play.Attack(); // at 1.9 s
            play.Step(10);
            Assert.True(play.Hero.space_check);
        }

        Assert.Same(PlayFixture.WaitSprite, Pose(endless));
        Assert.Same(PlayFixture.Strike2Sprite, Pose(stage));
    }

    /// <summary>
    /// The heights 4.5 and 5.5 lie on either side of the five-unit reach, and 4.5 shows that the
    /// hero need not be standing.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(4.5f, true)]
    [InlineData(5.5f, false)]
    public void A_jump_needs_ground_within_five_units_below_even_in_the_air(float height, bool jumps)
    {
        using var play = new PlayFixture(Kit.Tutorial);
        var body = play.Hero.GetRequiredComponent<Rigidbody2D>();
        play.Step(30); // the strike time runs from the scene's start
        play.Hero.Transform.Position = PlayFixture.HeroStart + new Vector3(0f, height, 0f);
        play.Step();
        play.Jump();
        play.Step();

        // A hero lifted into the air only falls, so an upward speed above 5 can come from the jump
        // alone.
        Assert.Equal(jumps, body.Velocity.Y > 5f);
        Assert.Equal(jumps, play.Played.Contains("jump"));
        // Far from any strike, the jump pose lasts only until the per-frame step of the press.
        Assert.Same(PlayFixture.WaitSprite, Pose(play));
    }

    [Fact]
    public void A_jump_from_the_ground_rises_a_few_units_and_lands_within_a_second()
    {
        using var play = new PlayFixture(Kit.Stage);
        var hero = play.Hero.Transform;
        // Ten frames let the hero settle, so that the height measured is the one he rests at and
        // comes back to.
        play.Step(10);
        var ground = hero.Position.Y;
        play.Jump();

        var top = ground;
        for (var i = 0; i < 60; i++)
        {
            play.Step();
            top = MathF.Max(top, hero.Position.Y);
        }
        // The peak is the highest of 60 frames, one second, and the landing is compared to one
        // decimal place, which allows for small differences in where physics brings him to rest.
        Assert.InRange(top - ground, 1.5f, 5f);
        Assert.Equal(ground, hero.Position.Y, 1);
    }

    [Fact]
    public void A_frame_of_play_allocates_nothing_after_warm_up()
    {
        using var play = new PlayFixture(Kit.Endless);
        play.OpenBanner();
        play.Attack(); // the gauge sweeps and shows its count from now on
        // The first 60 frames take the one-time costs, such as compiling methods on first use, out
        // of the measurement.
        play.Step(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        play.Step(200); // within the first sweep, so the count shown does not change

        // The counter only grows and covers this thread, so the difference is what the 200 frames
        // allocated. It is read before Assert.Equal runs, which keeps the assertion's own
        // allocations out.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
