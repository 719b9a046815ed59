using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;
using Tharvel.Engine;
using Tharvel.Services.Ads;

namespace Tharvel.Services.Tests.Ads;

[Collection(AllocationsMeasured.Collection)]
public sealed class HouseAdServiceTests
{
    private const int Seed = 7;

    private sealed record Stage(World World, HouseAdService Ads, List<(LogLevel Level, string Text)> Lines)
    {
        public AdRequest Request => Ads.BuildRequest();

        public IRewardedVideoService Video => Ads;

        public GameObject? Find(string name) => World.Find(name);

        public int Count(string name)
        {
            var count = 0;
            foreach (var child in Ads.Root.Transform.Children)
                if (child.GameObject.Name == name && !child.GameObject.IsBeingDestroyed) count++;
            return count;
        }

        public void Press(string button)
        {
            World.Input.PressButton(button);
            World.Step();
        }
    }

    /// <summary>Two pitches, so that the panels have words to show and the video a pitch to move on to.</summary>
    private static readonly HouseAdCopy Copy = new()
    {
        Badge = new("AD", "広告"),
        Skip = new("Skip", "スキップ"),
        Hint = new("Play now!", "今すぐ遊ぼう！"),
        Pitches = [new(new("One", "一"), new("First.", "最初。")), new(new("Two", "二"), new("Second.", "二番目。"))],
    };

    private static Stage Make(double fill = 1, double loadSeconds = 0.5, ContentLibrary? content = null, HouseAdCopy? copy = null, SystemLanguage language = SystemLanguage.English)
    {
        var lines = new List<(LogLevel, string)>();
        var log = new Log { EchoToConsole = false };
        log.Written += (level, text) => lines.Add((level, text));
        var world = WorldBuilder.Build(new WorldSettings
        {
            Seed = Seed,
            Scenes = new CodeSceneSource().Add("Next", _ => { }),
            Content = content ?? new ContentLibrary(Path.GetTempPath()),
            Log = log,
            Language = language,
        });
        var ads = HouseAds.Install(world, new AdSettings { FillRate = fill, LoadSeconds = loadSeconds }, copy ?? Copy);
        world.Step();
        return new Stage(world, ads, lines);
    }

    [Theory]
    [InlineData(1.0, 40, 40)]
    [InlineData(0.0, 0, 0)]
    [InlineData(0.3, 4, 20)]
    public void Loads_fill_as_the_setting_says_and_repeat_with_the_seed(double fill, int minFilled, int maxFilled)
    {
        (string Outcomes, float NextRandom) Run()
        {
            var stage = Make(fill);
            var outcomes = new char[40];
            for (var i = 0; i < outcomes.Length; i++)
            {
                var slot = i;
                var ad = stage.Ads.CreateInterstitial("unit");
                ad.Loaded += () => outcomes[slot] = 'L';
                ad.FailedToLoad += () => outcomes[slot] = 'F';
                ad.LoadAd(stage.Request);
            }
            stage.World.Step(31);
            return (new string(outcomes), stage.World.Random.Value);
        }

        var first = Run();
        Assert.All(first.Outcomes, c => Assert.True(c is 'L' or 'F'));
        Assert.InRange(first.Outcomes.Count(c => c == 'L'), minFilled, maxFilled);
        Assert.Equal(first, Run());
        // Ads draw from a source of their own: the game's random sequence is left as it was.
        Assert.Equal(new GameRandom(Seed).Value, first.NextRandom);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void A_load_takes_the_set_seconds_of_game_time(double seconds)
    {
        var stage = Make(loadSeconds: seconds);
        var ad = stage.Ads.CreateInterstitial("unit");
        double? loadedAt = null;
        ad.Loaded += () => loadedAt = stage.World.Time.NowPrecise;
        var askedAt = stage.World.Time.NowPrecise;
        ad.LoadAd(stage.Request);

        stage.World.Step((int)(seconds * GameTime.FramesPerSecond));
        Assert.False(ad.IsLoaded());
        stage.World.Step(1);

        Assert.True(ad.IsLoaded());
        Assert.Equal(seconds, loadedAt!.Value - askedAt, 6);
    }

    [Fact]
    public void Events_and_results_come_in_the_next_frame_never_inside_the_call_and_never_for_a_destroyed_ad()
    {
        var stage = Make(fill: 0, loadSeconds: 0);
        var raised = new List<string>();
        var kept = stage.Ads.CreateInterstitial("unit");
        kept.FailedToLoad += () => raised.Add("failed");
        var dropped = stage.Ads.CreateBanner("unit", BannerSize.FullWidth, AdPosition.Top);
        dropped.FailedToLoad += () => raised.Add("dropped banner failed");

        kept.LoadAd(stage.Request);
        dropped.LoadAd(stage.Request);
        stage.Video.Show("rewardedVideo", result => raised.Add("video " + result));
        dropped.Destroy();
        Assert.Empty(raised);

        stage.World.Step();
        Assert.Equal(["video Failed", "failed"], raised);
        stage.World.Step(10);
        Assert.Equal(2, raised.Count);
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_its_countdown_and_closing_raises_closed_once()
    {
        var stage = Make(loadSeconds: 0);
        var ad = stage.Ads.CreateInterstitial("unit");
        var closed = 0;
        ad.Closed += () => closed++;
        ad.LoadAd(stage.Request);
        stage.World.Step();
        ad.Show();
        var close = stage.Find(HouseAds.CloseButtonObject)!.GetRequiredComponent<Button>();
        var label = close.GameObject.GetComponentInChildren<Text>()!;

        // Pressed in every frame up to the one whose clock reads three seconds after the showing.
        var shown = new List<string> { label.Content };
        for (var frame = 0; frame <= 3 * GameTime.FramesPerSecond; frame++)
        {
            Assert.False(close.Interactable);
            stage.Press(HouseAds.CloseButtonObject);
            if (shown[^1] != label.Content) shown.Add(label.Content);
        }
        Assert.Equal(["3", "2", "1", "×"], shown);
        Assert.True(close.Interactable);
        Assert.Equal(0, closed);
        Assert.False(ad.IsLoaded()); // a shown ad is spent

        stage.Press(HouseAds.CloseButtonObject);
        stage.World.Step();
        Assert.Equal(1, closed);
        Assert.Null(stage.Find(HouseAds.InterstitialObject));
    }

    [Theory]
    [InlineData(BannerSize.FullWidth, 1280f)]
    [InlineData(BannerSize.Standard, 640f)]
    public void A_banner_goes_up_across_the_top_once_loaded_and_down_for_good_when_destroyed(BannerSize size, float width)
    {
        var stage = Make();
        var banner = stage.Ads.CreateBanner("unit", size, AdPosition.Top);
        banner.LoadAd(stage.Request);
        stage.World.Step(30);
        Assert.Null(stage.Find(HouseAds.BannerObject));
        stage.World.Step();

        var rect = stage.Find(HouseAds.BannerObject)!.GetRequiredComponent<RectTransform>().CanvasRect;
        Assert.Equal((640 - width / 2, 720f, width), (rect.X, rect.YMax, rect.Width));

        banner.Destroy();
        stage.World.Step();
        Assert.Null(stage.Find(HouseAds.BannerObject));
        banner.Show();
        banner.LoadAd(stage.Request);
        stage.World.Step(40);
        Assert.Null(stage.Find(HouseAds.BannerObject));
    }

    [Fact]
    public void One_banner_is_up_at_a_time_and_the_newest_takes_the_place()
    {
        var stage = Make(loadSeconds: 0);
        var older = stage.Ads.CreateBanner("unit", BannerSize.FullWidth, AdPosition.Top);
        older.LoadAd(stage.Request);
        stage.World.Step();
        var newer = stage.Ads.CreateBanner("unit", BannerSize.Standard, AdPosition.Top);
        newer.LoadAd(stage.Request);
        stage.World.Step();
        Assert.Equal(1, stage.Count(HouseAds.BannerObject));

        newer.Destroy();
        stage.World.Step();
        Assert.Equal(0, stage.Count(HouseAds.BannerObject));
        older.Show(); // asked for again, the older one takes the place back
        stage.World.Step();
        Assert.Equal(1, stage.Count(HouseAds.BannerObject));
    }

    [Fact]
    public void The_ads_keep_loading_and_showing_across_scene_loads()
    {
        var stage = Make();
        var banner = stage.Ads.CreateBanner("unit", BannerSize.FullWidth, AdPosition.Top);
        banner.LoadAd(stage.Request);
        stage.World.Scenes.Load("Next");
        stage.World.Step(40);
        stage.World.Scenes.Load("Next");
        stage.World.Step(2);

        Assert.NotNull(stage.Find(HouseAds.BannerObject));
        Assert.Equal([Scene.PersistentName, "Next"], stage.World.Scenes.Loaded.Select(s => s.Name));
    }

    [Theory]
    [InlineData(true, ShowResult.Skipped)]
    [InlineData(false, ShowResult.Finished)]
    public void A_rewarded_video_is_skipped_or_plays_to_its_end_and_the_next_one_loads(bool skip, ShowResult expected)
    {
        var stage = Make();
        Assert.False(stage.Video.IsReady("rewardedVideo"));
        stage.Video.Initialize("0000000");
        stage.World.Step(31);
        Assert.True(stage.Video.IsReady("rewardedVideo"));
        Assert.False(stage.Video.IsReady("another"));

        var results = new List<ShowResult>();
        stage.Video.Show("rewardedVideo", results.Add);
        Assert.NotNull(stage.Find(HouseAds.VideoObject));
        Assert.False(stage.Video.IsReady("rewardedVideo"));
        if (skip) stage.Press(HouseAds.SkipButtonObject);
        else
        {
            stage.World.Step((int)HouseAds.VideoSeconds * GameTime.FramesPerSecond);
            Assert.Empty(results);
            stage.World.Step(2);
        }

        Assert.Equal([expected], results);
        stage.World.Step(31);
        Assert.Null(stage.Find(HouseAds.VideoObject));
        Assert.True(stage.Video.IsReady("rewardedVideo"));
    }

    [Fact]
    public void With_no_fill_a_rewarded_video_is_never_ready()
    {
        var stage = Make(fill: 0);
        stage.Video.Initialize("0000000");
        stage.World.Step(60 * 20);
        Assert.False(stage.Video.IsReady("rewardedVideo"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_drawn_art_is_used_when_it_is_there_and_a_plain_panel_with_one_warning_when_not(bool drawn)
    {
        using var fixture = new ContentFixture();
        if (drawn) File.Copy(Path.Combine(fixture.Root, "sprites", "plain.png"), Path.Combine(fixture.Root, "sprites", "ad_banner.png"));
        var stage = Make(loadSeconds: 0, content: fixture.Content);

        for (var i = 0; i < 2; i++)
        {
            stage.Ads.CreateBanner("unit", BannerSize.FullWidth, AdPosition.Top).LoadAd(stage.Request);
            stage.World.Step();
        }

        var image = stage.Find(HouseAds.BannerObject)!.GetRequiredComponent<Image>();
        Assert.Equal(drawn ? "ad_banner" : null, image.Sprite?.Name);
        Assert.Equal(drawn ? 0 : 1, stage.Lines.Count(l => l.Text.Contains("ad_banner")));
        Assert.DoesNotContain(stage.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "One", "First.", "Play now!", "AD")]
    [InlineData(SystemLanguage.Japanese, "一", "最初。", "今すぐ遊ぼう！", "広告")]
    public void The_interstitial_shows_the_copy_in_the_world_s_language(SystemLanguage language, string title, string tagline, string hint, string badge)
    {
        var stage = Make(loadSeconds: 0, language: language);
        var ad = stage.Ads.CreateInterstitial("unit");
        ad.LoadAd(stage.Request);
        stage.World.Step();
        ad.Show();

        string Shown(string path) => stage.Find(HouseAds.InterstitialObject)!.Transform.Find(path)!.GameObject.GetComponentInChildren<Text>()!.Content;
        Assert.Equal((title, tagline, hint, badge), (Shown("Title"), Shown("Line"), Shown("Hint"), Shown("Badge/Text")));
    }

    [Theory]
    [InlineData(null, "Could not find file")]
    [InlineData("{ \"badge\": ", "")]
    [InlineData("""{ "badge": { "en": "AD" }, "skip": { "en": "S", "ja": "S" }, "hint": { "en": "", "ja": "" }, "pitches": [] }""", "ja")]
    [InlineData("""{ "badge": { "en": "AD", "ja": "AD" }, "skip": { "en": "S", "ja": "S" }, "hint": { "en": "", "ja": "" }, "pitches": [], "pitch": [] }""", "pitch")]
    [InlineData("""{ "badge": { "en": "AD", "ja": "AD" }, "skip": { "en": "S", "ja": "S" }, "pitches": [] }""", "hint")]
    public void A_copy_file_that_is_missing_or_broken_is_logged_and_the_ads_show_their_marks_alone(string? text, string reason)
    {
        using var folder = new TempFolder();
        if (text is not null) File.WriteAllText(folder.File(HouseAdCopy.FileName), text);
        var log = new Log { EchoToConsole = false };
        var errors = new List<string>();
        log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };

        var copy = HouseAdCopy.Load(folder.Path, log);

        Assert.Same(HouseAdCopy.Plain, copy);
        var error = Assert.Single(errors);
        Assert.Contains(folder.File(HouseAdCopy.FileName), error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Frames_with_a_banner_up_a_countdown_running_and_a_film_playing_allocate_nothing()
    {
        using var fixture = new ContentFixture();
        foreach (var ext in (string[])[".png", ".json"])
            File.Copy(Path.Combine(fixture.Root, "sprites", "sheet" + ext), Path.Combine(fixture.Root, "sprites", "ad_video" + ext));
        var stage = Make(loadSeconds: 0, content: fixture.Content);
        stage.Ads.CreateBanner("unit", BannerSize.FullWidth, AdPosition.Top).LoadAd(stage.Request);
        var interstitial = stage.Ads.CreateInterstitial("unit");
        interstitial.LoadAd(stage.Request);
        stage.Video.Initialize("0000000");
        stage.World.Step(2);
        interstitial.Show();
        stage.Video.Show("rewardedVideo", _ => { });
        stage.World.Step(10);
        var film = stage.Find("Film")!.GetRequiredComponent<Image>();
        var firstCell = film.Sprite;

        var before = GC.GetAllocatedBytesForCurrentThread();
        stage.World.Step(3 * GameTime.FramesPerSecond + 8); // an odd number of the film's cells
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotSame(firstCell, film.Sprite); // the film and the countdown moved on meanwhile
        Assert.True(stage.Find(HouseAds.CloseButtonObject)!.GetRequiredComponent<Button>().Interactable);
        Assert.Equal(0, bytes);
    }
}
