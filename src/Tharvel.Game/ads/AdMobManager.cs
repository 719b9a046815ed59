using Tharvel.Services.Ads;

namespace Tharvel.Game.Ads;

/// <summary>
/// The one long-lived owner of the banner and the interstitial; other components reach it through
/// <see cref="instance"/>. Closing the interstitial, or its failing to load, returns to the title.
/// </summary>
public sealed class AdMobManager : Component, IAwake, IStart, IUpdate, IDestroyHandler
{
    private static readonly WorldLocal<AdMobManager?> Current = new();

    /// <summary>The running world's one manager (every world has its own); empty until its first manager wakes.</summary>
    public static AdMobManager? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public string android_BannerID = "";
    public string android_InterstitialID = "";
    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;

    /// <summary>A request to show the interstitial as soon as one is loaded.</summary>
    public bool show;

    // Set when the current interstitial failed to load: nothing else would ever load one again.
    private bool _interstitialFailed;

    public void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(GameObject);
        android_BannerID = AdCalls.Setting(World, AdSettings.BannerUnitIdKey);
        android_InterstitialID = AdCalls.Setting(World, AdSettings.InterstitialUnitIdKey);
    }

    public void Start()
    {
        if (instance != this) return; // a second manager, removed at the end of this frame
        AdCalls.InitializeService(World);
        RequestBanner();
    }

    public void Update()
    {
        if (!show || interstitialAd is null) return;
        if (interstitialAd.IsLoaded())
        {
            show = false;
            interstitialAd.Show();
            GameEvents.Ad(World, AdCalls.Interstitial, "shown");
        }
        // The screens that ask for the interstitial have no other way back to the title: try once more.
        else if (_interstitialFailed) RequestInterstitial();
    }

    public void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void RequestBanner() => bannerView = AdCalls.LoadBanner(World, android_BannerID, BannerSize.FullWidth);

    public void DestroyBanner()
    {
        if (bannerView is null) return;
        bannerView.Destroy();
        bannerView = null;
        GameEvents.Ad(World, AdCalls.Banner, "removed");
    }

    public void RequestInterstitial()
    {
        var service = AdCalls.Service(World);
        interstitialAd = service.CreateInterstitial(android_InterstitialID);
        _interstitialFailed = false;
        interstitialAd.Loaded += HandleInterstitialLoaded;
        interstitialAd.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitialAd.Closed += HandleInterstitialClosed;
        interstitialAd.LoadAd(service.BuildRequest());
        GameEvents.Ad(World, AdCalls.Interstitial, "requested");
    }

    public void viewInterstitial() => show = true;

    public void DestroyInterstitial()
    {
        show = false;
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            GameEvents.Ad(World, AdCalls.Interstitial, "removed");
        }
        RequestInterstitial();
    }

    private void HandleInterstitialLoaded() => GameEvents.Ad(World, AdCalls.Interstitial, "loaded");

    private void HandleInterstitialClosed()
    {
        GameEvents.Ad(World, AdCalls.Interstitial, "closed");
        DestroyInterstitial();
        World.Scenes.Load(SceneNames.Title);
    }

    private void HandleInterstitialFailedToLoad()
    {
        GameEvents.Ad(World, AdCalls.Interstitial, "failed");
        _interstitialFailed = true;
        // The return to the title answers a pending request too; a second try starts from the next one.
        show = false;
        World.Log.Info("OK");
        World.Scenes.Load(SceneNames.Title);
    }
}
