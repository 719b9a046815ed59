/*
 * Checks the rewarded-video player and the small banner and service components in scenes that have
 * no AdMobManager. The scenes are built in code through AdGame's build callback, so the component
 * under test is the one that starts the ad service or asks for the ad. Results are read from the
 * log lines, the counted "rewarded" events, the active scene and the width of the banner object.
 * As with the other ad tests, frames must be stepped before an ad is ready.
 */
using Tharvel.Game.Ads;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests.Ads;

public sealed class RewardedAndBannerTests
{
    private const string RewardButton = "RewardButton";

    /// <summary>A rewarded-video player with its button on a canvas.</summary>
    private static AdGame RewardedGame(string fill = "always") => new(fill, withManager: false, build: scene =>
    {
        var player = scene.CreateObject("Rewarded").AddComponent<RewardedAdPlayer>();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = scene.CreateObject(RewardButton, canvas.Transform);
        button.AddComponent<RectTransform>();
        button.AddComponent<Image>();
        // The click reaches ShowRewardedAd by its name through the binding, so pressing the button
        // tests this wiring along with the method.
        button.AddComponent<Button>().OnClick.Add(new OperationBinding(player, nameof(RewardedAdPlayer.ShowRewardedAd)));
    });

    [Theory]
    [InlineData(ShowResult.Failed, "error", "The ad failed to be shown.")]
    [InlineData(ShowResult.Skipped, "info", "The ad was skipped before reaching the end.")]
    [InlineData(ShowResult.Finished, "info", "The ad was successfully shown.")]
    public void Every_rewarded_outcome_logs_its_line_and_returns_to_the_title(ShowResult result, string level, string line)
    {
        using var game = RewardedGame();
        // Hands the result straight to the handler with no video played; this is how the Failed
        // outcome is reached, which the button test below does not cover.
        game.Host.Get<RewardedAdPlayer>("Rewarded").HandleShowResult(result);
        game.Host.Step();

        Assert.Equal(SceneNames.Title, game.ActiveScene);
        Assert.Contains((level, line), game.LogLines());
    }

    [Theory]
    [InlineData(true, "The ad was skipped before reaching the end.")]
    [InlineData(false, "The ad was successfully shown.")]
    public void The_button_plays_a_video_that_returns_to_the_title_when_skipped_or_played_out(bool skip, string line)
    {
        using var game = RewardedGame();
        // Gives the video time to load, since the button does nothing before one is ready.
        game.StepSeconds(0.6);
        game.Host.Press(RewardButton);
        Assert.NotNull(game.Find(HouseAds.VideoObject));

        // Skipping closes the video early; otherwise it runs its full length, with 0.1 s to spare
        // so that the closing frame is included.
        if (skip) game.Host.Press(HouseAds.SkipButtonObject);
        else game.StepSeconds(HouseAds.VideoSeconds + 0.1);

        Assert.Equal(SceneNames.Title, game.ActiveScene);
        Assert.Contains(("info", line), game.LogLines());
        Assert.Equal((1, 1), (game.Ads("rewarded", "shown"), game.Ads("rewarded", "closed")));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_button_does_nothing_while_no_video_is_ready()
    {
        using var game = RewardedGame(fill: "never");
        game.StepSeconds(2);
        // Counted after the failed load has had time to end, so that only lines caused by the
        // press would change the number.
        var lines = game.LogLines().Count;

        game.Host.Press(RewardButton);
        game.StepSeconds(1);

        Assert.Null(game.Find(HouseAds.VideoObject));
        Assert.Equal("T", game.ActiveScene);
        Assert.Equal(lines, game.LogLines().Count);
        Assert.Equal(0, game.Ads("rewarded", "shown"));
    }

    [Theory]
    [InlineData(typeof(Banner_Ad), 640f)]
    [InlineData(typeof(AdServiceStarter), 0f)]
    public void The_small_components_start_the_service_and_Banner_Ad_puts_up_a_standard_banner(Type component, float bannerWidth)
    {
        using var game = new AdGame(withManager: false, build: scene => scene.CreateObject("Ads").AddComponent(component));
        game.StepSeconds(0.6);

        var service = (HouseAdService)game.World.Services.Get<IBannerInterstitialService>();
        Assert.Equal("ca-app-pub-0000000000000000~0000000000", service.ApplicationId);
        // A missing banner becomes width 0, which lets one assertion serve both components. The
        // standard 640 is half of the 1280 that the manager's full-width banner has.
        var banner = game.Find(HouseAds.BannerObject)?.GetRequiredComponent<RectTransform>().CanvasRect.Width ?? 0f;
        Assert.Equal(bannerWidth, banner);
    }

    [Fact]
    public void AdMobBanner_keeps_its_standard_banner_up_across_scene_loads()
    {
        using var game = new AdGame(withManager: false, build: scene => scene.CreateObject("Banner").AddComponent<AdMobBanner>().Android_Banner = "ca-app-pub-0000000000000000/0000000003");
        game.StepSeconds(0.6);
        game.Host.Load(SceneNames.Title);

        // The object was made in scene "T", so finding it after the title has loaded shows that it
        // outlives its scene.
        Assert.NotNull(game.Find("Banner"));
        Assert.Equal(640f, game.Find(HouseAds.BannerObject)!.GetRequiredComponent<RectTransform>().CanvasRect.Width);
    }
}
