/*
 * Runs AdMobManager in a headless game and checks what it does with banners and interstitials.
 * Each test builds its own AdGame, calls the manager through the static AdGame.Manager, steps the
 * host so that loads can finish, and then reads the outcome from counted "ad" events, log lines,
 * the active scene and the manager's show flag. Loads complete in later frames, so an assertion
 * made without stepping sees the state before the load. The fill passed to AdGame decides whether
 * a load succeeds ("always") or fails ("never").
 */
using Tharvel.Game.Ads;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests.Ads;

public sealed class AdMobManagerTests
{
    private const string Banner = "banner", Interstitial = "interstitial";

    /// <summary>From a request, through its load, to the frame in which its close button can be pressed.</summary>
    private static void ShowInterstitial(AdGame game)
    {
        // The show request comes before the load has finished; the manager remembers it in show
        // and puts the ad up when it arrives.
        AdGame.Manager.RequestInterstitial();
        AdGame.Manager.viewInterstitial();
        // Half a second covers the load, then the close countdown has to run out; the last 0.1 s
        // is a margin, since a press during the countdown would not close the ad.
        game.StepSeconds(0.5 + HouseAds.CloseCountdownSeconds + 0.1);
    }

    [Fact]
    public void Only_the_first_manager_serves_it_survives_scene_loads_and_its_end_clears_the_instance()
    {
        // Not a using declaration, because the test ends the game itself further down and then
        // looks at the static instance.
        var game = new AdGame();
        var first = AdGame.Manager;

        game.Host.Load("Again");
        game.Host.Step();

        Assert.Same(first, AdMobManager.instance);
        Assert.False(first.IsDestroyed);
        // Neither manager may be listed here: the second has removed itself, and the first lives
        // on without becoming part of the newly loaded scene.
        Assert.DoesNotContain(game.World.Scenes.Get("Again")!.AllObjects, o => o.Name == "AdMobManager");
        Assert.Equal(1, game.Ads(Banner, "requested")); // the second one never started serving
        Assert.Equal("ca-app-pub-0000000000000000/0000000001", first.android_BannerID);
        Assert.Equal("ca-app-pub-0000000000000000/0000000002", first.android_InterstitialID);
        Assert.Empty(game.Host.Errors);

        game.Dispose();
        using (game.World.Enter()) Assert.Null(AdMobManager.instance);
    }

    [Fact]
    public void Asking_twice_before_the_interstitial_has_loaded_shows_it_once()
    {
        using var game = new AdGame();
        AdGame.Manager.RequestInterstitial();
        AdGame.Manager.viewInterstitial();
        // Ten frames are too few for the load to finish, so the second call arrives while the
        // first request is still waiting.
        game.Host.Step(10);
        AdGame.Manager.viewInterstitial();
        game.StepSeconds(1);

        Assert.Equal(1, game.Ads(Interstitial, "shown"));
        // Showing the ad clears show, so one showing uses up both requests.
        Assert.False(AdGame.Manager.show);
        Assert.NotNull(game.Find(HouseAds.InterstitialObject));
    }

    [Fact]
    public void Closing_the_interstitial_clears_show_loads_a_fresh_one_and_returns_to_the_title()
    {
        using var game = new AdGame();
        ShowInterstitial(game);
        // Held before the press, because closing puts a new object into interstitialAd and the old
        // one could no longer be compared.
        var closedOne = AdGame.Manager.interstitialAd;

        game.Host.Press(HouseAds.CloseButtonObject);

        Assert.Equal(SceneNames.Title, game.ActiveScene);
        Assert.False(AdGame.Manager.show);
        Assert.NotSame(closedOne, AdGame.Manager.interstitialAd);
        // The replacement has only been requested at this point; it needs further frames to load.
        Assert.False(AdGame.Manager.interstitialAd!.IsLoaded());
        // One close and one removal belong to the first ad. The two requests are the one made by
        // ShowInterstitial and the one the manager makes on closing.
        Assert.Equal((1, 1, 2), (game.Ads(Interstitial, "closed"), game.Ads(Interstitial, "removed"), game.Ads(Interstitial, "requested")));

        game.StepSeconds(2);
        Assert.True(AdGame.Manager.interstitialAd.IsLoaded());
        Assert.Equal(1, game.Ads(Interstitial, "shown")); // the fresh one waits for the next request
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void A_failed_load_logs_OK_and_returns_to_the_title_and_asks_for_no_other()
    {
        using var game = new AdGame(fill: "never");
        AdGame.Manager.RequestInterstitial();
        game.StepSeconds(0.6);

        Assert.Equal(SceneNames.Title, game.ActiveScene);
        Assert.Single(game.LogLines(), l => l == ("info", "OK"));
        Assert.Equal(1, game.Ads(Interstitial, "failed"));
        // Five more seconds would reveal a retry: the count of requests has to stay at the one
        // made above.
        game.StepSeconds(5);
        Assert.Equal(1, game.Ads(Interstitial, "requested"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_request_after_a_failed_load_asks_once_more_and_a_second_failure_returns_to_the_title(bool secondFills)
    {
        using var game = new AdGame(fill: "never");
        AdGame.Manager.RequestInterstitial();
        game.StepSeconds(0.6);
        // Registers always-filling ads over the never-filling ones while the manager lives on, so
        // that its next request succeeds.
        if (secondFills) AdGame.InstallAds(game.World, "always");

        AdGame.Manager.viewInterstitial();
        game.StepSeconds(1);

        // The first request is the explicit one; the second is made by viewInterstitial, which
        // finds that the earlier load failed.
        Assert.Equal(2, game.Ads(Interstitial, "requested"));
        Assert.False(AdGame.Manager.show);
        Assert.Equal(secondFills ? 1 : 0, game.Ads(Interstitial, "shown"));
        // Each failed load logs one "OK". With a filled second request only the first failure
        // counts, giving 1; otherwise both do, giving 2.
        Assert.Equal(secondFills ? 1 : 2, game.LogLines().Count(l => l == ("info", "OK")));
        Assert.Equal(SceneNames.Title, game.ActiveScene);
        game.StepSeconds(5);
        Assert.Equal(2, game.Ads(Interstitial, "requested"));
    }

    [Fact]
    public void A_show_request_before_any_interstitial_was_asked_for_waits_and_does_nothing()
    {
        using var game = new AdGame();
        AdGame.Manager.viewInterstitial();
        game.StepSeconds(3);

        // The request stays pending: unlike after a failed load, viewInterstitial does not ask for
        // an ad when none was ever requested.
        Assert.True(AdGame.Manager.show);
        Assert.Equal(0, game.Ads(Interstitial, "requested"));
        Assert.Equal("T", game.ActiveScene);
    }

    [Fact]
    public void After_DestroyBanner_no_banner_is_up_until_the_next_RequestBanner()
    {
        using var game = new AdGame();
        // No RequestBanner call is needed here, as the manager asks for its first banner itself
        // when it starts.
        game.StepSeconds(0.6);
        Assert.NotNull(game.Find(HouseAds.BannerObject));

        AdGame.Manager.DestroyBanner();
        game.StepSeconds(3);
        Assert.Null(game.Find(HouseAds.BannerObject));
        Assert.Equal(1, game.Ads(Banner, "removed"));

        AdGame.Manager.RequestBanner();
        game.StepSeconds(0.6);
        var banner = game.Find(HouseAds.BannerObject)!.GetRequiredComponent<RectTransform>().CanvasRect;
        Assert.Equal(1280f, banner.Width); // full screen width
        // One load is the banner from the start, the other the one requested after DestroyBanner.
        Assert.Equal(2, game.Ads(Banner, "loaded"));
    }

    [Fact]
    public void A_second_banner_request_keeps_a_single_banner_up_and_one_DestroyBanner_takes_it_down()
    {
        using var game = new AdGame();
        game.StepSeconds(0.6);
        AdGame.Manager.RequestBanner();
        game.StepSeconds(0.6);
        // A single call must be enough. If the second request had left the first banner standing,
        // it would still be found below.
        AdGame.Manager.DestroyBanner();
        game.Host.Step();

        Assert.Null(game.Find(HouseAds.BannerObject));
    }
}
