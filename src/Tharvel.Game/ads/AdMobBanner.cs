using Tharvel.Services.Ads;

namespace Tharvel.Game.Ads;

/// <summary>A standard banner of the scene's own unit that stays across scene loads.</summary>
public sealed class AdMobBanner : Component, IAwake, IStart
{
    public string Android_Banner = "";
    public IBannerView? bannerView;

    public void Awake()
    {
        World.KeepAcrossLoads(GameObject);
        bannerView = AdCalls.LoadBanner(World, Android_Banner, BannerSize.Standard);
    }

    public void Start() => bannerView?.Show();
}
