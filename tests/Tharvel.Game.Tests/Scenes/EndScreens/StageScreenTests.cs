/*
 * Checks the screens that end a stage or the tutorial. The timed tests open a screen through
 * EndScreenGame, whose constructor has already run the screen's first frame, then step until a
 * request or a scene change appears and compare the frame number. The last test loads the game's
 * own end scenes and reads their texts. The ad manager is reached through a static instance, whose
 * request flag the tests read and reset directly.
 */
using Tharvel.Game.Ads;
using Tharvel.Game.Scenes;

namespace Tharvel.Game.Tests.Scenes.EndScreens;

public sealed class StageScreenTests
{
    private static EndScreenGame OpenGameClear(float startScale, bool withManager = true) =>
        new(scene =>
        {
            var clear = EndScreenGame.AddScreen<GameClear>(scene);
            // Y must stay 3 and the screen must set z to 0, which the swing test checks on each
            // frame.
            clear.Transform.LocalScale = new Vector3(startScale, 3f, 1f);
        }, withManager);

    private static EndScreenGame Open(string screen, float startScale, bool withManager = true) =>
        screen == nameof(GameOver)
            ? new(scene => EndScreenGame.AddScreen<GameOver>(scene), withManager)
            : OpenGameClear(startScale, withManager);

    // Frames counted from the screen's first frame, in which its timer already runs.
    [Theory]
    [InlineData(nameof(GameOver), 0f, 4.5f, 270)]
    [InlineData(nameof(GameClear), 12f, 2f, 121)] // no swing: resting from the second frame, then 2 s
    [InlineData(nameof(GameClear), 1f, 2f, 190)] // two swings ending on frame 71, then 2 s
    public void A_stage_screen_takes_the_banner_down_and_asks_once_for_the_interstitial_when_its_time_is_up(
        string screen, float startScale, float delay, int expectedFrame)
    {
        using var game = Open(screen, startScale);
        var timer = game.Screen<InterstitialScreen>();

        Assert.Equal(1, game.Ads("banner", "removed"));
        Assert.Null(AdMobManager.instance!.bannerView);
        Assert.False(EndScreenGame.ShowRequested);

        // The added 1 is the screen's first frame, run during construction. The frame that comes
        // to rest already counts towards the time: 71 to 190 is 120 frames, or 2 s. If the limit
        // runs out, null plus 1 stays null and the assertion fails.
        var frame = 1 + game.FramesUntil(() => EndScreenGame.ShowRequested);
        Assert.Equal(expectedFrame, frame);
        Assert.Equal(delay, timer.time, 0.001f);

        // Once the manager has taken the request, the screen never asks again.
        AdMobManager.instance.show = false;
        Assert.Null(game.FramesUntil(() => EndScreenGame.ShowRequested, limit: 300));
        Assert.Equal(1, game.Ads("banner", "removed"));
        Assert.Equal(EndScreenGame.ScreenScene, game.World.Scenes.Active!.Name); // the manager leads on, not the screen
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void GameClear_swings_out_to_minus_10_and_back_to_10_twice_then_rests()
    {
        using var game = OpenGameClear(1f);
        var clear = game.Screen<GameClear>();

        var shown = new List<float>();
        for (var frame = 0; frame < 75; frame++)
        {
            // Frame 0 is read without a step, since the first frame has already taken x from 1 to
            // 0.
            if (frame > 0) game.Host.Step();
            var scale = clear.Transform.LocalScale;
            Assert.Equal((3f, 0f), (scale.Y, scale.Z));
            shown.Add(scale.X);
            if (frame == 30) Assert.Equal(1, clear.cnt); // the end of the first swing
        }

        // The legs hold 11, 20, 20 and 20 values, then 4 at rest, which makes the 75 frames read
        // above. The first swing ends at index 11 + 20 - 1 = 30.
        var expected = new List<float>();
        for (var x = 0; x >= -10; x--) expected.Add(x);
        for (var x = -9; x <= 10; x++) expected.Add(x);
        for (var x = 9; x >= -10; x--) expected.Add(x);
        for (var x = -9; x <= 10; x++) expected.Add(x);
        expected.AddRange([10f, 10f, 10f, 10f]);
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// The scale drops by 1 a frame through 0.5 and -0.5 to -9.5 and -10.5, never equal to -10. It
    /// stays at -10.5, so the swings are not completed and the request never comes.
    /// </summary>
    [Fact]
    public void GameClear_started_between_whole_scales_steps_past_minus_10_and_never_asks_for_the_interstitial()
    {
        using var game = OpenGameClear(1.5f);

        Assert.Null(game.FramesUntil(() => EndScreenGame.ShowRequested, limit: 600));
        Assert.Equal(-10.5f, game.Screen<GameClear>().Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(nameof(GameOver))]
    [InlineData(nameof(GameClear))]
    public void A_stage_screen_started_without_the_ad_manager_runs_out_its_time_quietly(string screen)
    {
        using var game = Open(screen, 1f, withManager: false);

        // 600 frames outlast both screens' times, 270 and 190 frames, so the moment of the request
        // passes with no manager present.
        game.Host.Step(600);

        Assert.True(game.Screen<InterstitialScreen>().count > 0);
        Assert.Empty(game.Host.Errors);
        Assert.Equal(EndScreenGame.ScreenScene, game.World.Scenes.Active!.Name);
    }

    [Fact]
    public void The_tutorial_end_screen_returns_to_the_title_after_4_5_seconds()
    {
        using var game = new EndScreenGame(scene => EndScreenGame.AddScreen<GameOver_How_to_Play>(scene));
        var screen = game.Screen<GameOver_How_to_Play>();

        var frame = 1 + game.FramesUntil(() => game.World.Scenes.Active!.Name == SceneNames.Title);

        // Requested on the frame the timer reached 4.5 s; the load takes effect at that frame's end.
        Assert.Equal(270, frame);
        Assert.Equal(4.5f, screen.time, 0.001f);
        game.Host.Step(); // the title's start is logged in its first frame
        Assert.Equal(1, game.ScenesLoaded().Count(s => s.Name == SceneNames.Title));
        Assert.Equal(0, game.Ads("banner", "removed"));
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData(SceneNames.GameClear, "en", 575, 900, "Score 575    Best 900")]
    [InlineData(SceneNames.GameOver, "en", 575, 300, "Score 575    Best 575")] // the stage's own score is better than what the file says
    [InlineData(SceneNames.GameOver, "ja", 40, 900, "スコア 40　　ベスト 900")]
    public void The_stage_end_screens_show_the_final_score_and_the_best_and_say_what_comes_next(string scene, string language, int score, int best, string shown)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Sandbox", Language = language });
        host.World.Store!.SetInt(StoreKeys.HighScore, best);
        // The register is static and must be set before Load, so that the texts are built from it.
        // The best shown is the larger of the score and the stored best: 575 against 300 gives
        // 575.
        Tharvel.Game.Player.Score.score = score; // the stage has gone; its register holds what it ended on
        host.Load(scene);

        Assert.Equal(shown, host.Get<Engine.UI.Text>("Canvas/FinalScore").Content);
        Assert.False(string.IsNullOrWhiteSpace(host.Get<Engine.UI.Text>("Canvas/Next").Content));
        Assert.Empty(host.Errors);
    }
}
