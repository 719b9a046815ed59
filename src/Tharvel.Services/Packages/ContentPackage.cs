using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Core;

namespace Tharvel.Services.Packages;

/// <summary>
/// A loaded content package. A package from the cache is mounted into the world's content while it
/// is loaded, so its scenes load by name and its prefabs, sprites and sounds are found like the
/// content folder's own; a package downloaded without the cache (the platform's) is held in memory
/// and offers only its manifest.
/// </summary>
public sealed class ContentPackage
{
    private readonly ContentPackages _owner;
    private readonly string[] _files;
    private readonly PackageManifest? _manifest;

    internal ContentPackage(ContentPackages owner, string name, string? hash, string[] files, string? root, PackageManifest? manifest = null)
    {
        _manifest = manifest;
        _owner = owner;
        Name = name;
        Hash = hash;
        _files = files;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The content hash it was fetched by, or null for a download without the cache.</summary>
    public string? Hash { get; }

    /// <summary>The paths of its files, in ordinal order.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>The folder of its files in the cache, or null for a package held in memory.</summary>
    public string? Root { get; }

    /// <summary>Until <see cref="Unload"/> (or a newer version of the same name is loaded).</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scenes it brings, by name.</summary>
    public IEnumerable<string> SceneNames
    {
        get
        {
            foreach (var f in _files)
                if (f.StartsWith("scenes/", StringComparison.Ordinal) && f.EndsWith(SceneFileReader.Extension, StringComparison.Ordinal) && f.IndexOf('/', 7) < 0)
                    yield return f[7..^SceneFileReader.Extension.Length];
        }
    }

    /// <summary>
    /// The asset <paramref name="assetName"/>: the <see cref="PackageManifest"/> for
    /// <see cref="PackageManifest.AssetName"/> (read when the package arrived), else a <see cref="PrefabAsset"/>, a sprite or a sound
    /// of that name (mounted packages only). Null when the package holds no such asset, is unloaded,
    /// or the asset is broken (which is logged).
    /// </summary>
    public object? LoadAsset(string assetName)
    {
        if (!IsLoaded) return null;
        try
        {
            if (assetName == PackageManifest.AssetName) return _manifest;
            if (Root is null || !PackageArchive.IsSafePath(assetName) || assetName.Contains('/')) return null;
            if (Has($"prefabs/{assetName}{SceneFileReader.Extension}")) return new PrefabAsset(assetName, _owner.Prefabs);
            if (Has($"sprites/{assetName}.png")) return _owner.Content.GetSprite(assetName);
            if (Has($"sounds/{assetName}.wav")) return _owner.Content.GetClip(assetName);
            return null;
        }
        catch (Exception e) when (e is PackageException or ContentException or IOException or UnauthorizedAccessException)
        {
            _owner.Log.Error($"Package '{Name}': the asset '{assetName}' couldn't be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset <paramref name="assetName"/> if it is a <typeparamref name="T"/>, else null.</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName) as T;

    /// <summary>
    /// Unloads the package: its content is no longer found by name. What was loaded from it stays
    /// valid (a running scene, sprites and sounds in use); the cached files stay in the cache.
    /// </summary>
    public void Unload() => _owner.Unload(this);

    private bool Has(string path) => Array.BinarySearch(_files, path, StringComparer.Ordinal) >= 0;

    public override string ToString() => Name;
}

/// <summary>A prefab of a package: an object template that can be placed into the world.</summary>
public sealed class PrefabAsset
{
    private readonly SceneFileSource _source;

    internal PrefabAsset(string name, SceneFileSource source)
    {
        Name = name;
        _source = source;
    }

    public string Name { get; }

    /// <summary>Builds a copy of the prefab into the active scene, where the prefab stores it, and returns its root object.</summary>
    /// <exception cref="SceneLoadException">The prefab has errors (each is in the message), or no scene is loaded.</exception>
    public GameObject Spawn(World world)
    {
        var prepared = _source.PreparePrefab(Name);
        var scene = world.Scenes.Active ?? throw new SceneLoadException($"Prefab '{Name}': there is no loaded scene to place it in.");
        var before = scene.AllObjects.Count;
        world.Build(scene, prepared.Build);
        return scene.AllObjects[before];
    }

    public override string ToString() => Name;
}
