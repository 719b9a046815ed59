using Tharvel.Game.Ads;
using Tharvel.Game.Bundles;
using Tharvel.Game.Hosting;

namespace Tharvel.Game.Modes;

/// <summary>
/// The game's static state: the ad manager and the asset manager that other components reach through
/// their <c>instance</c> fields, and the registers a run carries between its scenes. A replay watched
/// over the title swaps in a copy of its own, so its game over takes down its own banner, not the title's.
/// </summary>
internal sealed class GameStatics : IStaticState
{
    private sealed class Copy
    {
        public AdMobManager? Ads;
        public AssetManager? Assets;
        public readonly int[] Registers = new int[Runs.CarriedRegisters.Count];
    }

    public object Fresh() => new Copy();

    public void Swap(object copy)
    {
        var c = (Copy)copy;
        (AdMobManager.instance, c.Ads) = (c.Ads, AdMobManager.instance);
        (AssetManager.instance, c.Assets) = (c.Assets, AssetManager.instance);
        for (var i = 0; i < c.Registers.Length; i++)
        {
            var (get, set) = Runs.CarriedRegisters[i];
            var live = get();
            set(c.Registers[i]);
            c.Registers[i] = live;
        }
    }
}
