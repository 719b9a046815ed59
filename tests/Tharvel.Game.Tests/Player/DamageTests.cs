/*
 * Checks how damage reaches the hero and what follows from it, by driving a whole scene through
 * PlayFixture and reading the outcome back. A hit comes either from touching a tagged object,
 * where the attack flag can turn it into a strike, or from a breath pulse, which a per-frame step
 * picks up. Damage() lists the counts logged so far, and the tests set it beside the hearts, the
 * blink, the flash and the scenes started. The endless counts sit in static members that outlive a
 * scene, so the carrying test depends on the order in which it loads its kits.
 */
using Tharvel.Engine.Maths;
using Tharvel.Game.Ads;
using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;
using Tharvel.Game.Player;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests.Player;

/// <summary>Hits, hearts, the blink, the red flash and the endless damage carried from round to round.</summary>
public sealed class DamageTests
{
    /// <summary>
    /// The rows vary the kit as well as the flag: fire without a strike hurts in Stage and
    /// EndlessNext but not in Tutorial, where a skeleton does.
    /// </summary>
    [Theory]
    [InlineData(Kit.Stage, Tags.Skeleton, false, true)]
    [InlineData(Kit.Stage, Tags.Fire, false, true)]
    [InlineData(Kit.Endless, Tags.Skeleton, true, false)]
    [InlineData(Kit.Endless, Tags.Fire, true, false)]
    [InlineData(Kit.EndlessNext, Tags.Fire, false, true)]
    [InlineData(Kit.Tutorial, Tags.Skeleton, false, true)]
    [InlineData(Kit.Tutorial, Tags.Fire, false, false)]
    [InlineData(Kit.Stage, Tags.SuperShot, false, false)]
    public void The_attack_flag_decides_whether_a_touch_is_a_strike_or_a_hit(Kit kit, string tag, bool striking, bool hurts)
    {
        using var play = new PlayFixture(kit);
        if (striking) play.Attack();
        play.Touch(tag);

        // One hit logs the count 1, so a touch that hurts leaves [1] and any other leaves the list
        // empty.
        Assert.Equal(hurts ? [1] : [], play.Damage());
        Assert.Equal(hurts, play.Played.Contains("hurt"));
        Assert.Equal(hurts, play.Hero.hit_check1);
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    public void A_breath_pulse_hurts_even_during_a_strike_and_only_once(Kit kit)
    {
        using var play = new PlayFixture(kit);
        play.Attack();
        play.BreathPulse();
        // Half a second of frames gives a pulse left standing time to be counted again; the single
        // 1 and the lowered bless_f show it was used up.
        play.Step(30);

        Assert.Equal([1], play.Damage());
        Assert.False(play.Named<Bless>(ObjectNames.Breath).bless_f);
    }

    /// <summary>
    /// At the hit 0.5 s / 0.04 s = 12 toggles are already due, and more fall due while one is
    /// worked off per frame, hence the long run of consecutive frames.
    /// </summary>
    [Fact]
    public void A_blink_is_forty_toggles_that_catch_up_one_a_frame_and_a_second_hit_does_not_lengthen_it()
    {
        using var play = new PlayFixture(Kit.Endless);
        var look = play.Hero.GetRequiredComponent<SpriteRenderer>();
        play.Seconds(0.5f); // the clock runs on from the scene's start: toggles of 0.04 s are long due when the hit comes
        play.BreathPulse();

        var toggleFrames = new List<int>();
        var shown = look.Enabled;
        // A toggle is seen as a change from the frame before. The 120 frames, 2 s, reach past the
        // end of the blink, so toggles added by the second pulse would be counted too.
        for (var frame = 1; frame <= 120; frame++)
        {
            if (frame == 10) play.BreathPulse();
            play.Step();
            if (look.Enabled != shown) toggleFrames.Add(frame);
            shown = look.Enabled;
        }

        Assert.Equal(40, toggleFrames.Count);
        // The pulse is read after the blink step of its frame, so the blink begins in the next one.
        Assert.Equal(Enumerable.Range(2, 20), toggleFrames.Take(20)); // catching up: one per frame
        // Only the last ten gaps are checked, once the blink has caught up: 0.04 s is 2.4 frames
        // at 60 a second, so a gap is 2 or 3.
        Assert.All(toggleFrames.Zip(toggleFrames.Skip(1)).TakeLast(10), pair => Assert.InRange(pair.Second - pair.First, 2, 3)); // 0.04 s apart
        // Forty is even, so the renderer ends as it began, shown.
        Assert.True(look.Enabled);
        Assert.False(play.Hero.hit_check1);
        Assert.Equal([1, 2], play.Damage());
    }

    [Theory]
    [InlineData(Kit.Stage)]
    [InlineData(Kit.Endless)]
    [InlineData(Kit.EndlessNext)]
    [InlineData(Kit.Tutorial)]
    public void The_screen_turns_dark_red_while_the_hero_blinks_and_fades_out_after(Kit kit)
    {
        using var play = new PlayFixture(kit);
        var flash = play.Named<Image>("Flash");
        Assert.Equal(Color.Clear, flash.Color);
        play.Touch(Tags.Skeleton);
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), flash.Color);

        // The limit of 300 frames keeps a blink that never ends from hanging the test; the
        // assertion on hit_check1 after the loop then fails instead.
        for (var frame = 0; frame < 300 && play.Hero.hit_check1; frame++)
        {
            Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), flash.Color);
            play.Step();
        }
        // One more frame makes sure the fade has begun, so that the two colours compared are both
        // taken from it.
        play.Step();
        var fading = flash.Color;
        play.Step();

        Assert.False(play.Hero.hit_check1);
        Assert.Equal(fading.A * (1f - 1f / 60f), flash.Color.A, 5); // by the frame time's fraction of what is left
        Assert.Equal(fading.R * (1f - 1f / 60f), flash.Color.R, 5);
        play.Seconds(3f);
        // 180 frames leave (59/60)^180, about 0.05, of the 0.5 alpha: roughly 0.024. The fade
        // takes a share of what is left, so the flash is faint here but not yet gone.
        Assert.InRange(flash.Color.A, 0.005f, 0.05f);
    }

    [Theory]
    [InlineData(Kit.Stage, SceneNames.GameOver)]
    [InlineData(Kit.Endless, SceneNames.GameOverEndless)]
    [InlineData(Kit.EndlessNext, SceneNames.GameOverEndless)]
    public void Each_hit_puts_out_the_next_heart_and_the_third_ends_the_game(Kit kit, string gameOver)
    {
        using var play = new PlayFixture(kit);
        var hearts = new[] { play.Named<SpriteRenderer>("heart1"), play.Named<SpriteRenderer>("heart2"), play.Named<SpriteRenderer>("heart3") };
        // A heart that is out keeps its renderer and is only coloured clear, so the colour is what
        // tells.
        bool[] Shown() => [.. hearts.Select(h => h.Color != Color.Clear)];

        play.Touch(Tags.Skeleton);
        Assert.Equal([false, true, true], Shown());
        play.Touch(Tags.Fire);
        Assert.Equal([false, false, true], Shown());
        Assert.DoesNotContain(gameOver, play.ScenesStarted());

        // No advertising manager: a scene started on its own still ends its game.
        play.BreathPulse();
        // The pulse counts only when a frame reads it, so frames must run before the third heart
        // and the scene change can show.
        play.Step(2);

        Assert.Equal([false, false, false], Shown());
        Assert.Equal(gameOver, play.ScenesStarted()[^1]);
        Assert.Equal([1, 2, 3], play.Damage());
        Assert.Empty(play.Host.Errors);
    }

    [Fact]
    public void The_endless_game_over_removes_the_banner_advertisement_first()
    {
        // The manager is added while the scene is being set up, so that its static instance exists
        // by the time the banner is handed to it.
        using var play = new PlayFixture(Kit.Endless, (scene, _) => scene.CreateObject("AdMob").AddComponent<AdMobManager>());
        var banner = new WatchedBanner();
        AdMobManager.instance!.bannerView = banner;
        for (var hit = 0; hit < 3; hit++) play.Touch(Tags.Skeleton);

        Assert.True(banner.Destroyed);
        Assert.Contains(play.Host.EventsOf("ad"), e => e.GetProperty("action").GetString() == "removed");
        Assert.Equal(SceneNames.GameOverEndless, play.ScenesStarted()[^1]);
    }

    /// <summary>
    /// Records that Destroy was called and ignores the rest; the empty event accessors accept
    /// handlers without keeping them.
    /// </summary>
    private sealed class WatchedBanner : IBannerView
    {
        public bool Destroyed;
        public event Action? Loaded { add { } remove { } }
        public event Action? FailedToLoad { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Destroy() => Destroyed = true;
    }

    [Fact]
    public void The_tutorial_hero_counts_every_hit_and_never_ends_the_game()
    {
        using var play = new PlayFixture(Kit.Tutorial);
        // Five hits go past the third, which ends the game in the other kits; here the tutorial
        // stays the one scene started.
        for (var i = 0; i < 5; i++) play.Touch(Tags.Skeleton);

        Assert.Equal([1, 2, 3, 4, 5], play.Damage());
        Assert.Equal([PlayFixture.SceneName(Kit.Tutorial)], play.ScenesStarted());
    }

    [Fact]
    public void Endless_damage_carries_into_each_later_round_less_one_heart_and_a_new_run_starts_afresh()
    {
        // Two hits carry over as 2 - 1 = 1 and then 1 - 1 = 0, and each heart shown follows the
        // count that is left.
        using var play = new PlayFixture(Kit.Endless);
        play.Touch(Tags.Skeleton);
        play.Touch(Tags.Skeleton);
        Assert.Equal(2, Move_Endless.getDamage_cnt());

        // The first later round takes the first scene's count.
        play.Load(Kit.EndlessNext);
        Assert.Equal(1, Move_Endless_Next.Get_Stage_cnt());
        Assert.Equal(1, Move_Endless_Next.getDamage_cnt());
        Assert.Equal([false, true, true], Hearts(play));

        // The rounds after it take the round before's, not the first scene's.
        play.Load(Kit.EndlessNext);
        Assert.Equal(2, Move_Endless_Next.Get_Stage_cnt());
        Assert.Equal(0, Move_Endless_Next.getDamage_cnt());
        Assert.Equal([true, true, true], Hearts(play));

        // A second run in the same program inherits nothing of the first.
        play.Load(Kit.Endless);
        // Loading the first endless scene clears both its own count and the number of later
        // rounds, so the next EndlessNext is again a first round and takes 1 - 1 = 0.
        Assert.Equal(0, Move_Endless.getDamage_cnt());
        Assert.Equal(0, Move_Endless_Next.Get_Stage_cnt());
        play.Touch(Tags.Skeleton);
        play.Load(Kit.EndlessNext);
        Assert.Equal(1, Move_Endless_Next.Get_Stage_cnt());
        Assert.Equal(0, Move_Endless_Next.getDamage_cnt());
        Assert.Equal([1, 2, 1, 0, 0, 1], play.Damage()); // each round start logs only its resulting count
    }

    private static bool[] Hearts(PlayFixture play) => [play.HeartShown(1), play.HeartShown(2), play.HeartShown(3)];
}
