/*
 * A routine started with the scene waits until the shared manager has its manifest, requests the
 * package, checks once a frame until it is loaded, then spawns the template.
 */
using Tharvel.Services.Packages;

namespace Tharvel.Game.Bundles;

/// <summary>Loads one content package and places one object template from it where the template was stored.</summary>
public sealed class AssetBundleLoadSample : Component, IStart
{
    public string bundleName = "";
    public string assetName = "";

    public void Start() => StartRoutine(Load());

    private IEnumerator<Wait> Load()
    {
        while (AssetManager.instance is not { isReady: true }) yield return Wait.NextFrame;
        var manager = AssetManager.instance;
        // Needs the manifest wait above: an earlier request would only log an error and start no
        // load.
        manager.LoadBundle(bundleName);
        var loading = "Bundle" + bundleName + "Loading";
        while (!manager.IsBundleLoaded(bundleName))
        {
            World.Log.Info(loading);
            yield return Wait.NextFrame;
        }
        World.Log.Info(bundleName + "Load Complete");
        // A null or an asset of another type fails the match, so nothing is spawned.
        if (manager.GetAssetFromBundle(bundleName, assetName) is PrefabAsset template) template.Spawn(World);
    }
}
