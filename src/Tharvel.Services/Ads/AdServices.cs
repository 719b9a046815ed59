namespace Tharvel.Services.Ads;

// The ad services as the game sees them. Every event and result callback of these services is
// raised on the frame loop, in the per-frame step of the service's driver; never from another
// thread and never from inside the call that caused it.

/// <summary>The width of a banner.</summary>
public enum BannerSize
{
    /// <summary>The service's standard banner, narrower than the screen, centred.</summary>
    Standard,

    /// <summary>A banner as wide as the screen.</summary>
    FullWidth,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
}

/// <summary>What a load asks the service for. The game asks for nothing in particular.</summary>
public sealed class AdRequest;

/// <summary>A banner: loaded with a request, displayed by the service once it has loaded.</summary>
public interface IBannerView
{
    /// <summary>The banner has loaded and is displayed.</summary>
    event Action? Loaded;

    /// <summary>The service had no banner to give.</summary>
    event Action? FailedToLoad;

    void LoadAd(AdRequest request);

    /// <summary>Displays the banner (again); a banner still loading is displayed when it has loaded.</summary>
    void Show();

    /// <summary>Takes the banner off the screen for good; its pending events are dropped.</summary>
    void Destroy();
}

/// <summary>A full-screen ad: loaded with a request, shown when asked, closed by the player.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;

    event Action? FailedToLoad;

    /// <summary>The player closed the shown ad.</summary>
    event Action? Closed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded ad; does nothing while it is not loaded.</summary>
    void Show();

    /// <summary>Takes the ad off the screen for good; its pending events are dropped.</summary>
    void Destroy();
}

/// <summary>The banner-and-interstitial ad service.</summary>
public interface IBannerInterstitialService
{
    void Initialize(string applicationId);

    IBannerView CreateBanner(string unitId, BannerSize size, AdPosition position);

    AdRequest BuildRequest();

    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>How the showing of a rewarded video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The rewarded-video ad service: videos by placement name.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts the service; its placements begin to load.</summary>
    void Initialize(string gameId);

    bool IsReady(string placement);

    /// <summary>Shows a video of <paramref name="placement"/>; <paramref name="onResult"/> is called once with how it ended (failed when the placement was not ready).</summary>
    void Show(string placement, Action<ShowResult> onResult);
}
