using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Settings;

namespace Tharvel.Services.Ads;

/// <summary>The ad settings: the accounts' identifiers, and how the house ads behave.</summary>
public sealed record AdSettings
{
    public const string ApplicationIdKey = "ads.applicationId";
    public const string BannerUnitIdKey = "ads.bannerUnitId";
    public const string InterstitialUnitIdKey = "ads.interstitialUnitId";
    public const string RewardedGameIdKey = "ads.rewardedGameId";
    public const string RewardedPlacementKey = "ads.rewardedPlacement";
    public const string FillKey = "ads.fill";
    public const string LoadSecondsKey = "ads.loadSeconds";

    /// <summary>The longest load a house ad may be set to take: past it a screen would wait for good.</summary>
    public const double MaxLoadSeconds = 60;

    /// <summary>Application identifier of the banner-and-interstitial service.</summary>
    public string ApplicationId { get; init; } = "";

    public string BannerUnitId { get; init; } = "";

    public string InterstitialUnitId { get; init; } = "";

    /// <summary>Game identifier of the rewarded-video service.</summary>
    public string RewardedGameId { get; init; } = "";

    /// <summary>The one placement the rewarded-video service serves.</summary>
    public string RewardedPlacement { get; init; } = "rewardedVideo";

    /// <summary>The chance that a load fills, 0 to 1: 1 is "always", 0 is "never".</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Seconds of game time that a load takes.</summary>
    public double LoadSeconds { get; init; } = 0.5;

    /// <summary>The ad settings of <paramref name="settings"/>; a value out of its form is logged and replaced by its default.</summary>
    public static AdSettings From(GameSettings settings, Log log)
    {
        var defaults = new AdSettings();
        return new AdSettings
        {
            ApplicationId = settings.GetString(ApplicationIdKey, defaults.ApplicationId),
            BannerUnitId = settings.GetString(BannerUnitIdKey, defaults.BannerUnitId),
            InterstitialUnitId = settings.GetString(InterstitialUnitIdKey, defaults.InterstitialUnitId),
            RewardedGameId = settings.GetString(RewardedGameIdKey, defaults.RewardedGameId),
            RewardedPlacement = settings.GetString(RewardedPlacementKey, defaults.RewardedPlacement),
            FillRate = ParseFill(settings.GetString(FillKey, "always"), log),
            LoadSeconds = settings.GetDouble(LoadSecondsKey, defaults.LoadSeconds, 0, MaxLoadSeconds),
        };
    }

    /// <summary>"always" is 1, "never" is 0, a number from 0 to 1 is itself; anything else is logged and read as "always".</summary>
    public static double ParseFill(string text, Log log)
    {
        var trimmed = text.Trim();
        if (trimmed.Equals("always", StringComparison.OrdinalIgnoreCase)) return 1;
        if (trimmed.Equals("never", StringComparison.OrdinalIgnoreCase)) return 0;
        if (double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1) return rate;
        log.Error($"The setting '{FillKey}' is '{text}'; it must be \"always\", \"never\" or a fill rate from 0 to 1. \"always\" is used.");
        return 1;
    }
}
