namespace Tharvel.Game.Ads;

/// <summary>Starts the banner-and-interstitial service when its scene starts.</summary>
public sealed class AdServiceStarter : Component, IStart
{
    public void Start() => AdCalls.InitializeService(World);
}
