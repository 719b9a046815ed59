using Tharvel.Engine.Content;
using Tharvel.Engine.Core;
using Tharvel.Engine.Rendering;
using Tharvel.Engine.UI;

namespace Tharvel.Services.Ads;

/// <summary>
/// The game's own ads, for builds without an ad network: a banner strip, a full-screen interstitial
/// and a short skippable video, drawn by the engine's UI over the game. They load in game time and
/// fill as <see cref="AdSettings.FillRate"/> says, so every path of the game's ad handling can be played.
/// </summary>
public static class HouseAds
{
    /// <summary>The persistent object that holds the ads' canvas.</summary>
    public const string RootName = "HouseAds";

    public const string BannerObject = "AdBanner";
    public const string InterstitialObject = "AdInterstitial";
    public const string CloseButtonObject = "AdClose";
    public const string VideoObject = "AdVideo";
    public const string SkipButtonObject = "AdSkip";

    /// <summary>Draws over every canvas of the game.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Seconds before the interstitial can be closed.</summary>
    public const float CloseCountdownSeconds = 3f;

    /// <summary>Seconds a rewarded video plays when it is not skipped.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>Seconds before a rewarded video that did not fill is asked for again.</summary>
    public const float VideoRetrySeconds = 5f;

    /// <summary>
    /// Makes the house ads of <paramref name="world"/>, in the words of <paramref name="copy"/>, and
    /// registers them as its <see cref="IBannerInterstitialService"/> and <see cref="IRewardedVideoService"/>.
    /// </summary>
    public static HouseAdService Install(World world, AdSettings settings, HouseAdCopy copy)
    {
        var service = new HouseAdService(world, settings, copy);
        world.Services.Add<IBannerInterstitialService>(service);
        world.Services.Add<IRewardedVideoService>(service);
        return service;
    }
}

/// <summary>
/// Both ad services over the house ads. Loads complete, panels close and results arrive on the
/// frame loop; their events are queued and raised by the service's per-frame driver, which lives on
/// a persistent object with the ads' canvas.
/// </summary>
public sealed class HouseAdService : IBannerInterstitialService, IRewardedVideoService
{
    private readonly List<HouseAd> _loading = [];
    private readonly Queue<PendingEvent> _events = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private HouseBanner? _shownBanner;
    private HouseVideo? _video;
    private int _nextPitch;

    // Ads draw from a source of their own: whether one fills is no part of a run, and must not move the run's draws.
    private readonly GameRandom _fills;

    internal HouseAdService(World world, AdSettings settings, HouseAdCopy copy)
    {
        World = world;
        Settings = settings;
        Copy = copy;
        _fills = new GameRandom(world.Random.Seed);
        Root = CreateRoot(world);
        Root.AddComponent(new Canvas { SortingOrder = HouseAds.SortingOrder });
        Root.AddComponent(new HouseAdDriver(this));
    }

    /// <summary>The fill, load time and placement it serves by.</summary>
    public AdSettings Settings { get; }

    /// <summary>The words the ads show.</summary>
    public HouseAdCopy Copy { get; }

    /// <summary>The application identifier the banner-and-interstitial service was started with, or null.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>The game identifier the rewarded-video service was started with, or null.</summary>
    public string? GameId { get; private set; }

    internal World World { get; }

    internal GameObject Root { get; }

    void IBannerInterstitialService.Initialize(string applicationId) => ApplicationId = applicationId;

    // The house has one inventory: unit identifiers choose nothing, and banners only go at the top.
    public IBannerView CreateBanner(string unitId, BannerSize size, AdPosition position) => new HouseBanner(this, size);

    public AdRequest BuildRequest() => new();

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this);

    void IRewardedVideoService.Initialize(string gameId)
    {
        GameId = gameId;
        if (_video is not null) return;
        _video = new HouseVideo(this);
        _video.BeginLoad(0);
    }

    public bool IsReady(string placement) => placement == Settings.RewardedPlacement && _video is { State: AdState.Loaded };

    public void Show(string placement, Action<ShowResult> onResult)
    {
        if (IsReady(placement)) _video!.Play(onResult);
        else _events.Enqueue(new PendingEvent(null, AdEvent.ShowFailed, onResult));
    }

    // --- For the ads

    /// <summary>Whether a load fills; "always" and "never" draw nothing from the random source.</summary>
    internal bool DrawFill() => Settings.FillRate >= 1 || (Settings.FillRate > 0 && _fills.Value < Settings.FillRate);

    internal void TrackLoad(HouseAd ad)
    {
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    internal void Post(HouseAd ad, AdEvent e, Action<ShowResult>? onResult = null) => _events.Enqueue(new PendingEvent(ad, e, onResult));

    /// <summary>Puts <paramref name="banner"/> in the top slot; the one there before is taken down.</summary>
    internal void Display(HouseBanner banner)
    {
        if (_shownBanner is { } previous && previous != banner) previous.TakeDown();
        _shownBanner = banner;
    }

    internal void Vacate(HouseBanner banner)
    {
        if (_shownBanner == banner) _shownBanner = null;
    }

    /// <summary>The next of the copy's pitches, in turn, or null when it has none.</summary>
    internal HouseAdPitch? NextPitch() => Copy.Pitches.Count == 0 ? null : Copy.Pitches[_nextPitch++ % Copy.Pitches.Count];

    /// <summary>A sprite of the content, or null (logged once per name) when it is not there yet.</summary>
    internal Sprite? Art(string name)
    {
        try { return World.Content.GetSprite(name); }
        catch (ContentException e)
        {
            ReportMissing(name, e);
            return null;
        }
    }

    /// <summary>The cells of a sprite sheet, or null (logged once) when it is not there yet.</summary>
    internal IReadOnlyList<Sprite>? ArtCells(string file)
    {
        try { return World.Content.GetCells(file); }
        catch (ContentException e)
        {
            ReportMissing(file, e);
            return null;
        }
    }

    private void ReportMissing(string name, ContentException e)
    {
        if (_reportedMissing.Add(name)) World.Log.Warning($"House ads: {e.Message} A plain panel is drawn instead.");
    }

    /// <summary>The driver's per-frame step: finish the loads that are due, then raise the queued events.</summary>
    internal void Tick()
    {
        for (var i = _loading.Count - 1; i >= 0; i--)
            if (_loading[i].TickLoad()) _loading.RemoveAt(i);

        // Events raised by handlers (a reload's result, say) wait for the next frame.
        for (var n = _events.Count; n > 0; n--)
        {
            var pending = _events.Dequeue();
            if (pending.OnResult is { } onResult) onResult(pending.Event.ToShowResult());
            else if (pending.Ad is { IsDestroyed: false } ad) ad.Raise(pending.Event);
        }
    }

    private static GameObject CreateRoot(World world)
    {
        // A root object can only be kept across loads from a scene of its own; before the game has
        // any, a staging scene holds it until then (it is empty afterwards and goes with the next load).
        var scene = world.Scenes.Get(Scene.PersistentName) ?? world.Scenes.CreateScene(HouseAds.RootName + " (staging)");
        var root = scene.CreateObject(HouseAds.RootName);
        world.KeepAcrossLoads(root);
        return root;
    }

    private readonly record struct PendingEvent(HouseAd? Ad, AdEvent Event, Action<ShowResult>? OnResult);
}

internal enum AdEvent
{
    Loaded,
    FailedToLoad,
    Closed,
    ShowFailed,
    Skipped,
    Finished,
}

internal enum AdState
{
    Idle,
    Loading,
    Loaded,
    Failed,
    Showing,
    Destroyed,
}

internal static class AdEventResults
{
    public static ShowResult ToShowResult(this AdEvent e) => e switch
    {
        AdEvent.Finished => ShowResult.Finished,
        AdEvent.Skipped => ShowResult.Skipped,
        _ => ShowResult.Failed,
    };
}

/// <summary>A house ad's load: it takes the configured time of game time and fills or not.</summary>
internal abstract class HouseAd(HouseAdService service)
{
    private double _due;
    private bool _fills;

    protected HouseAdService Service { get; } = service;

    public AdState State { get; private set; }

    public bool IsDestroyed => State == AdState.Destroyed;

    /// <summary>Starts a load that completes <see cref="AdSettings.LoadSeconds"/> (plus <paramref name="extraDelay"/>) from now.</summary>
    public void BeginLoad(double extraDelay)
    {
        if (IsDestroyed) return;
        OnLoadStarting();
        State = AdState.Loading;
        _due = Service.World.Time.NowPrecise + Service.Settings.LoadSeconds + extraDelay;
        _fills = Service.DrawFill();
        Service.TrackLoad(this);
    }

    /// <summary>Completes the load when it is due; true when it is no longer loading.</summary>
    public bool TickLoad()
    {
        if (State != AdState.Loading) return true;
        if (!Service.World.Time.HasReached(_due)) return false;
        State = _fills ? AdState.Loaded : AdState.Failed;
        Service.Post(this, _fills ? AdEvent.Loaded : AdEvent.FailedToLoad);
        if (_fills) OnLoaded();
        else OnFailed();
        return State != AdState.Loading; // a retry keeps it on the list
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        State = AdState.Destroyed;
        OnDestroyed();
    }

    /// <summary>Raises the ad's own event, on the frame loop.</summary>
    public virtual void Raise(AdEvent e) { }

    protected void SetState(AdState state)
    {
        if (!IsDestroyed) State = state;
    }

    protected virtual void OnLoadStarting() { }

    protected virtual void OnLoaded() { }

    protected virtual void OnFailed() { }

    protected virtual void OnDestroyed() { }

    /// <summary>Removes a panel of the ad at the end of the frame.</summary>
    protected void Remove(ref GameObject? panel)
    {
        if (panel is not null) Service.World.Destroy(panel);
        panel = null;
    }
}

internal sealed class HouseBanner(HouseAdService service, BannerSize size) : HouseAd(service), IBannerView
{
    private GameObject? _view;

    public event Action? Loaded;
    public event Action? FailedToLoad;

    public void LoadAd(AdRequest request) => BeginLoad(0);

    public void Show()
    {
        // A banner still loading shows itself when it has loaded.
        if (State == AdState.Loaded && _view is null) PutUp();
    }

    /// <summary>Another banner took the slot.</summary>
    public void TakeDown() => Remove(ref _view);

    public override void Raise(AdEvent e)
    {
        if (e == AdEvent.Loaded) Loaded?.Invoke();
        else if (e == AdEvent.FailedToLoad) FailedToLoad?.Invoke();
    }

    protected override void OnLoadStarting() => TakeDown();

    protected override void OnLoaded() => PutUp();

    protected override void OnDestroyed()
    {
        TakeDown();
        Service.Vacate(this);
    }

    private void PutUp()
    {
        Service.Display(this);
        _view = HouseAdLook.Banner(Service, size);
    }
}

internal sealed class HouseInterstitial(HouseAdService service) : HouseAd(service), IInterstitialAd
{
    private GameObject? _panel;

    public event Action? Loaded;
    public event Action? FailedToLoad;
    public event Action? Closed;

    public void LoadAd(AdRequest request) => BeginLoad(0);

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show()
    {
        if (!IsLoaded()) return;
        SetState(AdState.Showing);
        _panel = HouseAdLook.Interstitial(Service, this);
    }

    /// <summary>The player pressed the close button.</summary>
    public void CloseByPlayer()
    {
        if (State != AdState.Showing) return;
        Remove(ref _panel);
        SetState(AdState.Idle);
        Service.Post(this, AdEvent.Closed);
    }

    public override void Raise(AdEvent e)
    {
        switch (e)
        {
            case AdEvent.Loaded: Loaded?.Invoke(); break;
            case AdEvent.FailedToLoad: FailedToLoad?.Invoke(); break;
            case AdEvent.Closed: Closed?.Invoke(); break;
        }
    }

    protected override void OnDestroyed() => Remove(ref _panel);
}

/// <summary>
/// The one video of the rewarded placement: it loads when the service starts and again after every
/// showing. It has no events of its own: each showing's result goes to that showing's callback.
/// </summary>
internal sealed class HouseVideo(HouseAdService service) : HouseAd(service)
{
    private GameObject? _panel;
    private Action<ShowResult>? _onResult;

    public void Play(Action<ShowResult> onResult)
    {
        SetState(AdState.Showing);
        _onResult = onResult;
        _panel = HouseAdLook.Video(Service, this);
    }

    /// <summary>The video was skipped or played to its end.</summary>
    public void End(ShowResult result)
    {
        if (State != AdState.Showing) return;
        Remove(ref _panel);
        Service.Post(this, result == ShowResult.Finished ? AdEvent.Finished : AdEvent.Skipped, _onResult);
        _onResult = null;
        BeginLoad(0);
    }

    protected override void OnFailed() => BeginLoad(HouseAds.VideoRetrySeconds);
}

/// <summary>Drives the house ads from the frame loop; it lives on their persistent object.</summary>
internal sealed class HouseAdDriver(HouseAdService service) : Component, IUpdate
{
    public void Update() => service.Tick();
}
