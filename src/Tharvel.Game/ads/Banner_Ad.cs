using Tharvel.Services.Ads;

namespace Tharvel.Game.Ads;

/// <summary>Puts up a standard banner of its own when its scene starts.</summary>
public sealed class Banner_Ad : Component, IStart
{
    public IBannerView? bannerView;

    public void Start()
    {
        AdCalls.InitializeService(World);
        bannerView = AdCalls.LoadBanner(World, AdCalls.Setting(World, AdSettings.BannerUnitIdKey), BannerSize.Standard);
    }
}
