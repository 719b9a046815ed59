using Tharvel.Engine.Settings;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Ads;

/// <summary>The ad calls that the game's ad components share.</summary>
internal static class AdCalls
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    public static IBannerInterstitialService Service(World world) => world.Services.Get<IBannerInterstitialService>();

    /// <summary>A configured identifier (see content/settings.jsonc).</summary>
    public static string Setting(World world, string key) => world.Services.Get<GameSettings>().GetString(key, "");

    public static void InitializeService(World world) => Service(world).Initialize(Setting(world, AdSettings.ApplicationIdKey));

    /// <summary>Creates a banner at the top of the screen and loads it with an empty request; the service shows it once loaded.</summary>
    public static IBannerView LoadBanner(World world, string unitId, BannerSize size)
    {
        var service = Service(world);
        var banner = service.CreateBanner(unitId, size, AdPosition.Top);
        var log = new AdOutcomeLog(world, Banner);
        banner.Loaded += log.Loaded;
        banner.FailedToLoad += log.Failed;
        banner.LoadAd(service.BuildRequest());
        GameEvents.Ad(world, Banner, "requested");
        return banner;
    }
}

/// <summary>Writes an ad's load outcome to the event log.</summary>
internal sealed class AdOutcomeLog(World world, string kind)
{
    public void Loaded() => GameEvents.Ad(world, kind, "loaded");

    public void Failed() => GameEvents.Ad(world, kind, "failed");
}
