/*
 * Checks how the skeleton kinds of four kits react to hero strikes, super shots, walking and
 * leaving the view. Most tests build a one-skeleton scene through AddSkeleton, then call the
 * trigger handler by hand through Strike or Contact, which fixes the exact frame of a contact.
 * From there they count frames: a strike acts at once with a knock-back, and its delayed step
 * later turns, breaks or removes the skeleton. Results are read from the kit's static score, the
 * recorded score events, the sprite and the position.
 */
using Tharvel.Engine.Audio;
using Tharvel.Game.Enemies;
using Tharvel.Game.Modes;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Enemies;

public sealed class SkeletonTests
{
    // A contact between frames is followed by its delayed step in the 61st frame after it.
    private const int FramesToDelayedStep = 61;

    // Two seconds of 1/60 s frames, summed in single precision, fall just short after 120 frames.
    private const int DebrisFrames = 121;

    /// <summary>
    /// Columns are the skeleton type, the kit whose scene and score it uses, the strikes it takes
    /// to break, and the points it then gives. Hit limits and points are the same in the three
    /// kits; the tutorial kinds give no points and have their own test.
    /// </summary>
    public static TheoryData<Type, Kit, int, int> ScoringKinds => new()
    {
        { typeof(Skeleton_f), Kit.Stage, 3, 20 },
        { typeof(Skeleton_n), Kit.Stage, 2, 10 },
        { typeof(Skeleton_s), Kit.Stage, 1, 5 },
        { typeof(Skeleton_s_gold), Kit.Stage, 5, 1000 },
        { typeof(Skeleton_f_Endless), Kit.Endless, 3, 20 },
        { typeof(Skeleton_n_Endless), Kit.Endless, 2, 10 },
        { typeof(Skeleton_s_Endless), Kit.Endless, 1, 5 },
        { typeof(Skeleton_s_gold_Endless), Kit.Endless, 5, 1000 },
        { typeof(Skeleton_f_Endless_Next), Kit.EndlessNext, 3, 20 },
        { typeof(Skeleton_n_Endless_Next), Kit.EndlessNext, 2, 10 },
        { typeof(Skeleton_s_Endless_Next), Kit.EndlessNext, 1, 5 },
        { typeof(Skeleton_s_gold_Endless_Next), Kit.EndlessNext, 5, 1000 },
    };

    /// <summary>
    /// Each strike gets its full delay before the next. The checks at frame 60 show that neither
    /// the earlier delayed steps nor the last contact itself has scored or changed the sprite; the
    /// points and the debris come together in frame 61 of the last strike.
    /// </summary>
    [Theory, MemberData(nameof(ScoringKinds))]
    public void A_skeleton_breaks_at_its_hit_limit_scores_with_the_last_delayed_step_and_goes_after_two_seconds(Type kind, Kit kit, int hitLimit, int points)
    {
        using var host = KitScenes.Host(kit, s => AddSkeleton(s, kind, new Vector3(-5f, 0f, 0f)));
        var skeleton = host.Find("skeleton");
        var renderer = skeleton.GetRequiredComponent<SpriteRenderer>();

        for (var strike = 1; strike <= hitLimit; strike++)
        {
            Strike(host, skeleton);
            host.Step(FramesToDelayedStep - 1);
            Assert.Equal(0, KitScenes.ScoreOf(kit));
            Assert.NotSame(KitScenes.Debris, renderer.Sprite);
            host.Step();
        }

        Assert.Equal(points, KitScenes.ScoreOf(kit));
        Assert.Same(KitScenes.Debris, renderer.Sprite);
        var brokenAt = skeleton.Transform.Position;
        // The breaking frame counts as the first of the 121 debris frames. These 119 bring the
        // count to 120, where the skeleton must still exist, and the single step below reaches 121
        // and removes it.
        host.Step(DebrisFrames - 2);
        Assert.Null(skeleton.GetComponent<SpriteAnimation>());
        Assert.Equal(brokenAt, skeleton.Transform.Position);
        Assert.False(skeleton.IsDestroyed);
        host.Step();
        Assert.True(skeleton.IsDestroyed);
        // One entry means the points were credited once, and not again when the debris went.
        Assert.Equal([points], ScoreValues(host));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Columns are the type, the kit, the x movement per frame after a strike, the x movement per
    /// frame after the delayed step, and whether the collider is still a trigger right after the
    /// strike. The speeds hold for the walk of -0.05 that the test sets.
    /// </summary>
    public static TheoryData<Type, Kit, float, float, bool> TurningKinds => new()
    {
        { typeof(Skeleton_f), Kit.Stage, 0.4f, -0.3f, false },
        { typeof(Skeleton_n_Endless), Kit.Endless, 0.4f, -0.3f, true },
        { typeof(Skeleton_s_gold_Endless_Next), Kit.EndlessNext, 0.4f, -0.3f, false },
        { typeof(Skeleton_f_How_to_Play), Kit.Tutorial, 0.26f, -0.16f, false },
        // Moves twice a frame.
        { typeof(Skeleton_n_How_to_Play), Kit.Tutorial, 0.54f, -0.34f, true },
    };

    /// <summary>
    /// The first measured step is frame 1 after the contact. The 59 unmeasured ones lead to frame
    /// 60, so the second measurement is frame 61 and shows that the turn already affects movement
    /// in the frame of the delayed step. The third shows that the new speed lasts. Whatever the
    /// collider was during the knock-back, it is a trigger again afterwards.
    /// </summary>
    [Theory, MemberData(nameof(TurningKinds))]
    public void A_strike_knocks_the_skeleton_back_under_its_collider_rule_and_the_delayed_step_turns_it_round(Type kind, Kit kit, float knockBackPerFrame, float returnPerFrame, bool staysTrigger)
    {
        using var host = KitScenes.Host(kit, s => AddSkeleton(s, kind, new Vector3(-5f, 0f, 0f), walk: -0.05f));
        var skeleton = host.Find("skeleton");
        var collider = skeleton.GetRequiredComponent<Collider2D>();
        var played = new List<string>();
        // Subscribed before the strike, so the list holds whatever the strike itself plays.
        host.World.Audio.Played += (_, clip) => played.Add(clip.Name);

        Strike(host, skeleton);
        Assert.Equal(staysTrigger, collider.IsTrigger);
        Assert.Equal(["hit"], played);
        // Compared to four decimals, because the movement is a difference of two single-precision
        // positions.
        Assert.Equal(knockBackPerFrame, StepAndMeasure(host, skeleton), 4);

        host.Step(FramesToDelayedStep - 2);
        Assert.Equal(returnPerFrame, StepAndMeasure(host, skeleton), 4);
        Assert.True(collider.IsTrigger);
        Assert.Equal(returnPerFrame, StepAndMeasure(host, skeleton), 4);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// With a hit limit of one, the only delayed step breaks the skeleton instead of turning it
    /// round. The measured step and the 60 after it make up the 61 frames, and from then on the
    /// movement is exactly zero, so no tolerance is given.
    /// </summary>
    [Fact]
    public void A_one_strike_skeleton_flies_back_for_a_second_then_breaks_where_it_stands()
    {
        using var host = KitScenes.Host(Kit.Stage, s => AddSkeleton(s, typeof(Skeleton_s), new Vector3(-5f, 0f, 0f), walk: -0.05f));
        var skeleton = host.Find("skeleton");

        Strike(host, skeleton);
        Assert.False(skeleton.GetRequiredComponent<Collider2D>().IsTrigger);
        Assert.Equal(0.4f, StepAndMeasure(host, skeleton), 4);
        host.Step(FramesToDelayedStep - 1);

        Assert.Equal(5, Score.score);
        Assert.Equal(0f, StepAndMeasure(host, skeleton));
        Assert.Equal(0f, StepAndMeasure(host, skeleton));
    }

    [Theory]
    [InlineData(typeof(Skeleton_f_How_to_Play), 3)]
    [InlineData(typeof(Skeleton_n_How_to_Play), 2)]
    [InlineData(typeof(Skeleton_s_How_to_Play), 1)]
    public void A_tutorial_skeleton_is_removed_by_its_last_delayed_step_without_debris_or_points(Type kind, int hitLimit)
    {
        using var host = KitScenes.Host(Kit.Tutorial, s => AddSkeleton(s, kind, new Vector3(-5f, 0f, 0f)));
        var skeleton = host.Find("skeleton");
        // Fetched while the skeleton exists, so that its last sprite can still be read after the
        // removal.
        var renderer = skeleton.GetRequiredComponent<SpriteRenderer>();

        // The strikes before the last run through their whole delay. The last one is split into 60
        // frames and one, to pin the removal to frame 61.
        for (var strike = 1; strike < hitLimit; strike++)
        {
            Strike(host, skeleton);
            host.Step(FramesToDelayedStep);
        }
        Strike(host, skeleton);
        host.Step(FramesToDelayedStep - 1);
        Assert.False(skeleton.IsDestroyed);
        host.Step();

        Assert.True(skeleton.IsDestroyed);
        Assert.NotSame(KitScenes.Debris, renderer.Sprite);
        Assert.Empty(host.EventsOf("score"));
    }

    /// <summary>
    /// The last column has three meanings: a positive number is credited on removal, 0 means
    /// removed without points (the tutorial kinds), and null means the shot leaves the skeleton
    /// alone (the gold kinds).
    /// </summary>
    public static TheoryData<Type, Kit, int?> SuperShotTargets => new()
    {
        { typeof(Skeleton_f), Kit.Stage, 20 },
        { typeof(Skeleton_n), Kit.Stage, 10 },
        { typeof(Skeleton_s), Kit.Stage, 5 },
        { typeof(Skeleton_s_gold), Kit.Stage, null },
        { typeof(Skeleton_f_Endless), Kit.Endless, 20 },
        { typeof(Skeleton_n_Endless), Kit.Endless, 10 },
        { typeof(Skeleton_s_Endless), Kit.Endless, 5 },
        { typeof(Skeleton_s_gold_Endless), Kit.Endless, null },
        { typeof(Skeleton_f_Endless_Next), Kit.EndlessNext, 20 },
        { typeof(Skeleton_n_Endless_Next), Kit.EndlessNext, 10 },
        { typeof(Skeleton_s_Endless_Next), Kit.EndlessNext, 5 },
        { typeof(Skeleton_s_gold_Endless_Next), Kit.EndlessNext, null },
        { typeof(Skeleton_f_How_to_Play), Kit.Tutorial, 0 },
        { typeof(Skeleton_n_How_to_Play), Kit.Tutorial, 0 },
        { typeof(Skeleton_s_How_to_Play), Kit.Tutorial, 0 },
    };

    /// <param name="points">Points credited by the shot, which removes the skeleton; null for a kind that shots pass by.</param>
    [Theory, MemberData(nameof(SuperShotTargets))]
    public void A_super_shot_removes_the_skeleton_for_its_points_and_passes_the_gold_one_by(Type kind, Kit kit, int? points)
    {
        using var host = KitScenes.Host(kit, s =>
        {
            AddSkeleton(s, kind, new Vector3(-5f, 0f, 0f));
            AddSuperShot(s);
        });
        var skeleton = host.Find("skeleton");

        // The shot is parked out of reach, so this call is the only contact between the two.
        Contact(skeleton, host.Get<Collider2D>("SuperShot"));
        host.Step();

        Assert.Equal(points is not null, skeleton.IsDestroyed);
        // A null expectation becomes 0 here: a gold skeleton must survive and also leave the score
        // untouched.
        Assert.Equal(points ?? 0, KitScenes.ScoreOf(kit));
    }

    [Fact]
    public void A_super_shot_on_a_broken_skeleton_credits_its_points_again()
    {
        using var host = KitScenes.Host(Kit.Endless, s =>
        {
            AddSkeleton(s, typeof(Skeleton_s_Endless), new Vector3(-5f, 0f, 0f));
            AddSuperShot(s);
        });
        var skeleton = host.Find("skeleton");
        Strike(host, skeleton);
        // The skeleton breaks in frame 61, so ten frames later it is debris with most of its two
        // seconds left, and can still be touched.
        host.Step(FramesToDelayedStep + 10);

        Contact(skeleton, host.Get<Collider2D>("SuperShot"));
        host.Step();

        Assert.True(skeleton.IsDestroyed);
        // The values are running totals: 5 from the strike, then 10 after the shot credits another
        // 5.
        Assert.Equal([5, 10], ScoreValues(host));
    }

    /// <param name="secondStrikeAfter">Frames from the first strike's contact to the second's.</param>
    [Theory]
    [InlineData(30)] // while the first delayed step is pending: the second knock-back still applies
    [InlineData(90)] // on the broken skeleton
    public void Strikes_past_the_hit_limit_leave_the_skeleton_broken_scored_once_and_removed_on_time(int secondStrikeAfter)
    {
        using var host = KitScenes.Host(Kit.Stage, s => AddSkeleton(s, typeof(Skeleton_s), new Vector3(-5f, 0f, 0f)));
        var skeleton = host.Find("skeleton");

        var hero = KitScenes.Hero(host);
        var renderer = skeleton.GetRequiredComponent<SpriteRenderer>();
        // Counted from the first contact: broken in frame 61, which is also debris frame 1, so
        // debris frame 121 is frame 61 + 121 - 1 = 181.
        const int removalFrame = FramesToDelayedStep + DebrisFrames - 1;

        Strike(host, skeleton);
        var brokenAt = Vector3.Zero;
        for (var frame = 1; frame < removalFrame; frame++)
        {
            // Same order as in Strike, attack, step, contact, but written out so that the step
            // counts as one of the loop's frames.
            if (frame == secondStrikeAfter) hero.Attack();
            host.Step();
            if (frame == secondStrikeAfter) Contact(skeleton, KitScenes.HeroCollider(host));
            // Taken in the breaking frame. The comparison after the loop then shows that a later
            // strike does not move the debris.
            if (frame == FramesToDelayedStep) brokenAt = skeleton.Transform.Position;
            if (frame >= FramesToDelayedStep) Assert.Same(KitScenes.Debris, renderer.Sprite);
        }

        // The loop ends after frame 180. The second strike's own delayed step was due in frame 91
        // or 151, so it has passed by now without scoring again or restarting the debris time.
        Assert.False(skeleton.IsDestroyed);
        Assert.Equal(brokenAt, skeleton.Transform.Position);
        host.Step();
        Assert.True(skeleton.IsDestroyed);
        Assert.Equal([5], ScoreValues(host));
    }

    /// <summary>
    /// The second contact comes 30 frames after the first, 29 here and one inside Strike, while the
    /// first delayed step is still pending. The steps are due in frames 61 and 91, and the last
    /// call ends on frame 91. Reaching the limit of two shows that a new strike does not replace
    /// the pending one.
    /// </summary>
    [Fact]
    public void Two_strikes_less_than_a_second_apart_count_twice()
    {
        using var host = KitScenes.Host(Kit.EndlessNext, s => AddSkeleton(s, typeof(Skeleton_n_Endless_Next), new Vector3(-5f, 0f, 0f)));
        var skeleton = host.Find("skeleton");

        Strike(host, skeleton);
        host.Step(29);
        Strike(host, skeleton);
        host.Step(FramesToDelayedStep);

        Assert.Equal(10, Score_Endless_Next.score);
        Assert.Same(KitScenes.Debris, skeleton.GetRequiredComponent<SpriteRenderer>().Sprite);
    }

    [Fact]
    public void A_contact_while_the_hero_is_not_striking_changes_nothing_on_the_skeleton()
    {
        using var host = KitScenes.Host(Kit.Stage, s => AddSkeleton(s, typeof(Skeleton_f), new Vector3(-5f, 0f, 0f), walk: -0.05f));
        var skeleton = host.Find("skeleton");
        var played = 0;
        host.World.Audio.Played += (_, _) => played++;

        // No Attack comes before this contact, so the skeleton has no striking flag to act on.
        Contact(skeleton, KitScenes.HeroCollider(host));
        // Runs as long as a delayed step would take, so a wrongly started one would show in the
        // walk speed below. At 0.05 a frame the skeleton only gets from -5 to about -8, short of
        // the hero's collider.
        host.Step(FramesToDelayedStep);

        Assert.Equal(-0.05f, StepAndMeasure(host, skeleton), 4);
        Assert.True(skeleton.GetRequiredComponent<Collider2D>().IsTrigger);
        Assert.Equal(0, played);
    }

    /// <param name="y">Far below the view for a skeleton out of view at an x that the view covers.</param>
    [Theory]
    [InlineData(-25f, 0f, true)]
    [InlineData(0f, -100f, true)]
    [InlineData(0.01f, -100f, false)]
    [InlineData(30f, 0f, false)]
    [InlineData(-10f, 0f, false)]
    public void A_skeleton_out_of_view_is_removed_only_at_or_left_of_x_0(float x, float y, bool removed)
    {
        // The cases separate the two conditions. At y -100 the skeleton is out of view whatever
        // its x, so 0 against 0.01 shows that the limit at x 0 is inclusive. At x 30 it is out of
        // view but on the right, where it must survive, and at -10 it is left of the limit but
        // still in view.
        using var host = KitScenes.Host(Kit.Stage, s => AddSkeleton(s, typeof(Skeleton_f), new Vector3(x, y, 0f)));
        host.Step();
        Assert.Equal(removed, host.World.Find("skeleton") is null);
    }

    /// <summary>
    /// The one strike test here whose contact comes from the physics step: the skeleton walks into
    /// the hero's collider on its own, so no handler is called by hand.
    /// </summary>
    [Fact]
    public void A_skeleton_walking_into_the_striking_hero_is_knocked_away_and_breaks_without_hurting_the_hero()
    {
        using var host = KitScenes.Host(Kit.Stage, s => AddSkeleton(s, typeof(Skeleton_s), new Vector3(-8f, 0f, 0f), walk: -0.1f));
        var skeleton = host.Find("skeleton");
        var hero = KitScenes.Hero(host);
        while (skeleton.Transform.Position.X > -11.5f) host.Step();

        hero.Attack();
        var lowest = skeleton.Transform.Position.X;
        // At 0.1 a frame, the way from -11.5 to the turn near -12.5 takes about ten frames. The
        // rest of the thirty is knock-back, long enough to carry it past -5.
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, skeleton.Transform.Position.X);
        }
        Assert.InRange(lowest, -12.6f, -12.3f); // turned at the hero's collider
        Assert.True(skeleton.Transform.Position.X > -5f);
        // Counting a full delay from here is enough, because the contact happened within the
        // thirty frames before.
        host.Step(FramesToDelayedStep);

        Assert.Equal(5, Score.score);
        Assert.Empty(host.EventsOf("hit"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Adds an object named "skeleton", the name the tests look it up by. A negative walk goes
    /// left; the default of 0 keeps it in place until something strikes it.
    /// </summary>
    private static void AddSkeleton(Scene s, Type kind, Vector3 at, float walk = 0f)
    {
        var obj = s.CreateObject("skeleton");
        obj.Tag = Tags.Skeleton;
        obj.Transform.Position = at;
        obj.AddComponent<SpriteRenderer>().Sprite = KitScenes.Square;
        obj.AddComponent<SpriteAnimation>().Frames = [KitScenes.Square];
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<AudioSource>().Clip = KitScenes.HitClip;
        var skeleton = obj.AddComponent(kind);
        // The type is known only at run time, so the fields are set by name; a kind that renames
        // one of them breaks this helper.
        KitScenes.SetSceneField(skeleton, "move_x", walk);
        KitScenes.SetSceneField(skeleton, "DebrisbySprite", KitScenes.Debris);
    }

    /// <summary>A super shot far from everything, for contacts made by hand.</summary>
    private static void AddSuperShot(Scene s)
    {
        var shot = s.CreateObject("SuperShot");
        shot.Tag = Tags.SuperShot;
        shot.Transform.Position = new Vector3(0f, 60f, 0f);
        shot.AddComponent<BoxCollider2D>().IsTrigger = true;
    }

    /// <summary>The hero strikes; in the next frame the skeleton has copied the flag, and the hero's collider touches it.</summary>
    private static void Strike(HeadlessHost host, GameObject skeleton)
    {
        // The flag must be raised before the step, because the skeleton copies it during the
        // frame. A contact made without that step would count as a touch by an idle hero. The
        // contact comes after the step, so the next frame stepped is frame 1 of the delay.
        KitScenes.Hero(host).Attack();
        host.Step();
        Contact(skeleton, KitScenes.HeroCollider(host));
    }

    /// <summary>
    /// Calls the handler directly, so the two colliders need not be near each other and no frame
    /// passes.
    /// </summary>
    private static void Contact(GameObject skeleton, Collider2D other) =>
        skeleton.GetRequiredComponent<ITriggerEnter2D>().OnTriggerEnter2D(other);

    /// <summary>
    /// Gives the signed x movement of one frame, positive to the right. It steps the host, so each
    /// measurement uses up one frame of the tests' counts.
    /// </summary>
    private static float StepAndMeasure(HeadlessHost host, GameObject skeleton)
    {
        var before = skeleton.Transform.Position.X;
        host.Step();
        return skeleton.Transform.Position.X - before;
    }

    /// <summary>
    /// Reads the total carried by each score event, in order. These are scores after each credit,
    /// not the points of the credit.
    /// </summary>
    private static int[] ScoreValues(HeadlessHost host) =>
        [.. host.EventsOf("score").Select(e => e.GetProperty("value").GetInt32())];
}
