using Tharvel.Services.Packages;

namespace Tharvel.Game.Bundles;

/// <summary>
/// The one long-lived owner of the content packages: it reads the platform's manifest when it is
/// made, then loads packages on request, each after its dependencies (and not at all when one of
/// them fails) and under its variant's name, and hands out their assets. One run loads a name at a time: a second request for a name that is
/// loading waits for that run.
/// </summary>
public sealed class AssetManager : Component, IAwake, IEnableHandler, IDestroyHandler
{
    private static readonly WorldLocal<AssetManager?> Current = new();

    /// <summary>The running world's one manager (every world has its own); empty until its first manager wakes.</summary>
    public static AssetManager? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>Variant names in order of preference ("hd", "sd").</summary>
    public string[] bundleVariants = [];

    /// <summary>The base location; left empty, the platform's configured one. After start it ends in the platform name and "/".</summary>
    public string pathToBundles = "";

    public Dictionary<string, ContentPackage> bundles = [];
    public PackageManifest? manifest;
    public string platform = "Android";
    public float progressVal;

    // The run loading each name (after variant remapping), while it runs.
    private readonly Dictionary<string, Routine> _runs = new(StringComparer.Ordinal);

    public bool isReady => manifest is not null;

    private ContentPackages Packages => World.Services.Get<ContentPackages>();

    public void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        World.Log.Info("start");
        World.KeepAcrossLoads(GameObject);
        platform = "Android";
        if (pathToBundles.Length == 0) pathToBundles = Packages.BaseLocation;
        pathToBundles = pathToBundles + platform + "/";
        bundles = [];
        StartRoutine(nameof(LoadManifest));
    }

    public void OnEnable() { } // nothing to do: the manager starts when it is made

    public void OnDisable()
    {
        if (instance != this) return; // a duplicate never loaded anything
        World.Log.Info("Unloading Bundles");
        foreach (var bundle in bundles.Values) bundle.Unload();
        bundles.Clear();
        World.Log.Info("Bundles Unloaded");
    }

    public void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsBundleLoaded(string bundleName) => bundles.ContainsKey(bundleName);

    /// <summary>True when the package is loaded; otherwise starts loading it (or joins the run that does) and returns false.</summary>
    public bool LoadBundle(string bundleName)
    {
        if (IsBundleLoaded(bundleName)) return true;
        if (!isReady)
        {
            World.Log.Error($"AssetManager: '{bundleName}' was asked for before the manifest loaded.");
            return false;
        }
        Run(bundleName);
        return false;
    }

    /// <summary>The asset of that name from a loaded package, or null.</summary>
    public object? GetAssetFromBundle(string bundleName, string assetName) =>
        bundles.TryGetValue(bundleName, out var bundle) ? bundle.LoadAsset(assetName) : null;

    private IEnumerator<Wait> LoadManifest()
    {
        World.Log.Info("Loading Manifest");
        World.Log.Info("スタートロード");
        var location = pathToBundles + platform;
        var download = Packages.Download(location);
        yield return Wait.For(download);
        if (download.Error is { } error)
        {
            World.Log.Info(error);
            yield return Wait.NextFrame;
        }
        else
        {
            progressVal = download.Progress;
            World.Log.Info("progress" + Number(progressVal));
            World.Log.Info("プラットフォーム" + platform);
            World.Log.Info(location);
            World.Log.Info("マニフェストをロード開始");
            var bundle = download.Package!;
            manifest = bundle.LoadAsset<PackageManifest>(PackageManifest.AssetName);
            yield return Wait.NextFrame;
            World.Log.Info("バンドルを解放");
            bundle.Unload();
        }
        if (manifest is not null)
        {
            World.Log.Info("Manifest loaded successfully");
            World.Log.Info("Manifestをロード完了");
        }
        else
        {
            World.Log.Info("There was an error loading manifest");
            World.Log.Info("Manifestをロード出来ませんでした");
        }
    }

    /// <summary>The run that loads <paramref name="bundleName"/>: the one in flight for its name, or a new one.</summary>
    private Routine Run(string bundleName)
    {
        var key = RemapVariantName(bundleName);
        if (_runs.TryGetValue(key, out var running) && !running.IsDone) return running;
        var run = StartRoutine(LoadBundleCoroutine(bundleName));
        if (!run.IsDone) _runs[key] = run;
        return run;
    }

    private IEnumerator<Wait> LoadBundleCoroutine(string bundleName)
    {
        if (bundles.ContainsKey(bundleName)) yield break;
        foreach (var dependency in manifest!.AllDependenciesOf(bundleName))
        {
            yield return Wait.For(Run(dependency));
            // A package is opened only over all of its dependencies: its content may need any of theirs.
            if (!bundles.ContainsKey(RemapVariantName(dependency)))
            {
                World.Log.Error($"Package '{RemapVariantName(bundleName)}' couldn't be loaded: the package '{dependency}' it depends on did not load.");
                yield break;
            }
        }
        bundleName = RemapVariantName(bundleName);
        // A name that remaps to a loaded package is served by it.
        if (bundles.ContainsKey(bundleName)) yield break;

        var location = pathToBundles + bundleName;
        var hash = manifest.HashOf(bundleName);
        World.Log.Info("Beginning to load " + bundleName + " / " + hash);
        var request = Packages.Fetch(location, bundleName, hash);
        World.Log.Info("progress" + Number(request.Progress));
        yield return Wait.For(request);
        if (request.Error is { } error)
        {
            World.Log.Info(error);
            yield return Wait.NextFrame;
            yield break;
        }
        bundles[bundleName] = request.Package!;
        World.Log.Info("Finished loading " + bundleName);
    }

    private string RemapVariantName(string assetBundleName)
    {
        var withVariant = manifest!.PackagesWithVariant;
        if (!withVariant.Contains(assetBundleName)) return assetBundleName;
        var baseName = assetBundleName.Split('.')[0];
        foreach (var variant in bundleVariants)
        {
            var wanted = baseName + "." + variant;
            if (withVariant.Contains(wanted)) return wanted;
        }
        return assetBundleName;
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
