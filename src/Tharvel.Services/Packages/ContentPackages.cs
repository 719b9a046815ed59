using System.Collections.Concurrent;
using System.Reflection;
using System.Security.Cryptography;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Settings;
using Tharvel.Engine.Storage;

namespace Tharvel.Services.Packages;

/// <summary>
/// The platform's content packages: downloads from <c>http://</c>, <c>https://</c> or <c>file://</c>
/// locations off the frame loop with a time-out, and a cache in the data folder keyed by content
/// hash (<c>packages/NAME/HASH/</c> holds the files, <c>packages/NAME/HASH.zip</c> the package as it
/// came), so an unchanged package is fetched once and a new hash fetches the new version. A fetched
/// package whose bytes do not match its hash, that is damaged, or that has an entry leading out of it
/// is refused: logged, neither loaded nor cached. A cached package is checked again each time it is
/// used; a damaged one is deleted and fetched again. A manifest is read, within its limits, off the
/// frame loop too. Results are handed to the frame loop by <see cref="Pump"/>.
/// </summary>
public sealed class ContentPackages : IFramePump
{
    /// <summary>The setting of the base location; empty for the installed game's own packages folder.</summary>
    public const string BaseUrlKey = "packages.baseUrl";

    /// <summary>The setting of the download time-out in seconds.</summary>
    public const string TimeoutKey = "packages.timeoutSeconds";

    public const double DefaultTimeoutSeconds = 20;

    /// <summary>The range of <see cref="TimeoutKey"/>: long enough for a slow line, short enough that a failure is seen.</summary>
    public const double MinTimeoutSeconds = 0.1, MaxTimeoutSeconds = 600;

    private const string ArchiveExtension = ".zip";

    private const int ChunkBytes = 64 * 1024;

    // One client for the whole program; each request brings its own time-out.
    private static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly BackgroundWork<PackageRequest> _work;
    private readonly Dictionary<string, ContentPackage> _loaded = new(StringComparer.Ordinal);
    // Cache folders in use in this run, which a newer version must not remove.
    private readonly ConcurrentDictionary<string, byte> _rootsInUse = new(StringComparer.Ordinal);

    /// <param name="content">The world's content, into which cached packages are mounted.</param>
    /// <param name="componentAssemblies">The assemblies whose components the packages' prefabs may name.</param>
    /// <param name="cacheFolder">The cache: one folder per package name, one below it per content hash.</param>
    /// <param name="baseLocation">Where the platform folders lie by default: a location ending in '/'.</param>
    /// <param name="timeout">How long a download may take before it fails.</param>
    /// <param name="log">Where refused packages are reported.</param>
    /// <param name="lockstep">Each frame waits for the requests made before it (headless runs), so that they finish on a known frame.</param>
    /// <param name="manifestLimits">How large a manifest may be (<see cref="ManifestLimits.Default"/> when null).</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="timeout"/> is not from <see cref="MinTimeoutSeconds"/> to <see cref="MaxTimeoutSeconds"/>.</exception>
    public ContentPackages(ContentLibrary content, IEnumerable<Assembly> componentAssemblies, string cacheFolder, string baseLocation, TimeSpan timeout, Log log, bool lockstep = false, ManifestLimits? manifestLimits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout.TotalSeconds, MinTimeoutSeconds, nameof(timeout));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(timeout.TotalSeconds, MaxTimeoutSeconds, nameof(timeout));
        ManifestLimits = manifestLimits ?? ManifestLimits.Default;
        _work = new BackgroundWork<PackageRequest>(lockstep, inOrder: false);
        Content = content;
        Prefabs = new SceneFileSource(content, componentAssemblies);
        CacheFolder = Path.GetFullPath(cacheFolder);
        BaseLocation = baseLocation.EndsWith('/') ? baseLocation : baseLocation + "/";
        Timeout = timeout;
        Log = log;
    }

    /// <summary>
    /// The packages of a game session: the base location of <see cref="BaseUrlKey"/> (or the content
    /// folder's <c>packages/</c> as a <c>file://</c> location), the time-out of <see cref="TimeoutKey"/>,
    /// and the cache in <c>packages/</c> of the data folder.
    /// </summary>
    public static ContentPackages FromSettings(GameSettings settings, ContentLibrary content, IEnumerable<Assembly> componentAssemblies, string dataDir, Log log, bool lockstep = false)
    {
        var baseUrl = settings.GetString(BaseUrlKey, "").Trim();
        if (baseUrl.Length == 0) baseUrl = InstalledLocation(content);
        else if (!IsSupported(baseUrl, out _))
        {
            log.Error($"The setting '{BaseUrlKey}' is '{baseUrl}', which is not an http://, https:// or file:// location; the installed packages are used.");
            baseUrl = InstalledLocation(content);
        }
        var seconds = settings.GetDouble(TimeoutKey, DefaultTimeoutSeconds, MinTimeoutSeconds, MaxTimeoutSeconds);
        return new ContentPackages(content, componentAssemblies, Path.Combine(dataDir, "packages"), baseUrl, TimeSpan.FromSeconds(seconds), log, lockstep, ManifestLimits.From(settings));
    }

    /// <summary>The <c>file://</c> location of the content folder's <c>packages/</c> folder.</summary>
    public static string InstalledLocation(ContentLibrary content) => new Uri(Path.Combine(content.Root, "packages") + Path.DirectorySeparatorChar).AbsoluteUri;

    public string BaseLocation { get; }

    public string CacheFolder { get; }

    public TimeSpan Timeout { get; }

    public ManifestLimits ManifestLimits { get; }

    internal ContentLibrary Content { get; }

    internal SceneFileSource Prefabs { get; }

    internal Log Log { get; }

    /// <summary>
    /// Downloads the package at <paramref name="location"/> into memory, without the cache (the
    /// platform's manifest package). A manifest it holds is read here, off the frame loop: one that
    /// breaks its rules or <see cref="ManifestLimits"/> fails the request with the reason.
    /// </summary>
    public PackageRequest Download(string location)
    {
        var request = new PackageRequest(LastSegment(location), location);
        Start(request, () => DownloadInMemory(request));
        return request;
    }

    /// <summary>
    /// Loads the package <paramref name="name"/> of content hash <paramref name="hash"/>: the cached
    /// copy when there is one, else the download from <paramref name="location"/>, checked against
    /// the hash and cached. Once done without error it is mounted: its content is found by name.
    /// </summary>
    public PackageRequest Fetch(string location, string name, string? hash)
    {
        var request = new PackageRequest(name, location);
        Start(request, () => FetchCached(request, hash));
        return request;
    }

    /// <summary>Publishes the requests finished since the last call; loaded packages are mounted here, on the frame loop.</summary>
    public void Pump()
    {
        _work.WaitForAsked(); // every request ends by its time-out at the latest
        while (_work.TryTakeFinished(out var request))
        {
            request.Publish();
            foreach (var warning in request.Warnings) Log.Warning(warning);
            if (request.Error is not null) Log.Error(request.Error);
        }
    }

    internal void Unload(ContentPackage package)
    {
        if (!package.IsLoaded) return;
        package.IsLoaded = false;
        if (package.Root is null || !_loaded.TryGetValue(package.Name, out var current) || current != package) return;
        _loaded.Remove(package.Name);
        Content.Unmount(package.Name);
    }

    private void Start(PackageRequest request, Func<Task> work) =>
        _work.Start(request, work, static (failed, e) => failed.Fail($"Package '{failed.Name}' couldn't be loaded from {failed.Location}: {e.Message}"));

    private async Task DownloadInMemory(PackageRequest request)
    {
        var bytes = await ReadAsync(request);
        if (bytes is null) return;
        if (!TryOpen(request, bytes, out var files)) return;
        PackageManifest? manifest = null;
        if (files.TryGetValue(PackageManifest.AssetName, out var json))
        {
            try { manifest = PackageManifest.Parse(json, ManifestLimits); }
            catch (PackageException e) { request.Fail($"Package '{request.Name}' from {request.Location}: {e.Message}"); return; }
        }
        request.Succeed(() => new ContentPackage(this, request.Name, null, [.. files.Keys], null, manifest));
    }

    private async Task FetchCached(PackageRequest request, string? hash)
    {
        var name = request.Name;
        if (!PackageManifest.IsPlainName(name)) { Refuse(request, "its name is not a plain package name"); return; }
        if (!PackageManifest.IsHash(hash)) { Refuse(request, "it has no valid content hash in the manifest"); return; }

        var root = Path.Combine(CacheFolder, name, hash);
        if (Directory.Exists(root) || File.Exists(root + ArchiveExtension))
        {
            if (DamageOfCached(root, hash, name) is not { } damage)
            {
                request.FromCache = true;
                Loaded(request, hash, root, CachedFiles(root));
                return;
            }
            request.Warn($"The cached package '{name}' at {root} is damaged ({damage}); it is deleted and fetched again.");
            if (!TryRemoveVersion(root, out var why)) { request.Fail($"The damaged cached package '{name}' at {root} couldn't be deleted: {why}"); return; }
        }
        var bytes = await ReadAsync(request);
        if (bytes is null) return;
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (actual != hash) { Refuse(request, $"its bytes have the hash {actual}, not the manifest's {hash}; it is not used or cached"); return; }
        if (!TryOpen(request, bytes, out var files)) return;
        try
        {
            Store(bytes, files, root);
        }
        catch (IOException e) when (DiskErrors.IsFull(e))
        {
            // Its files are mounted from the cache, so a package that can't be kept can't be used.
            Log.MarkDiskFull(root);
            request.Fail($"Package '{name}' couldn't be kept in the cache at {root}: the disk is full ({e.Message}).");
            return;
        }
        RemoveOldVersions(Path.Combine(CacheFolder, name), root);
        Loaded(request, hash, root, [.. files.Keys]);
    }

    /// <summary>
    /// Why the cache entry at <paramref name="root"/> cannot be trusted, or null when it is whole: its
    /// archive must have the manifest's hash, and its files must be exactly the archive's.
    /// </summary>
    private static string? DamageOfCached(string root, string hash, string name)
    {
        try
        {
            var archive = root + ArchiveExtension;
            if (!File.Exists(archive)) return $"{Path.GetFileName(archive)} is missing";
            if (FileKinds.KindOf(archive) is { } special) return $"{Path.GetFileName(archive)} is {special}";
            if (!Directory.Exists(root)) return "its files are missing";
            var bytes = File.ReadAllBytes(archive);
            var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (actual != hash) return $"its archive has the hash {actual}";
            var files = PackageArchive.Read(bytes, name);
            var cached = CachedFiles(root);
            if (!cached.SequenceEqual(files.Keys, StringComparer.Ordinal)) return "its files are not the archive's";
            foreach (var (path, content) in files)
            {
                var file = Path.Combine(root, path);
                if (FileKinds.KindOf(file) is { } kind) return $"'{path}' is {kind}"; // never opened: it could wait for good
                if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(content)) return $"'{path}' differs from the archive";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            return e.Message;
        }
    }

    private static bool TryRemoveVersion(string root, out string why)
    {
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
            File.Delete(root + ArchiveExtension);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    private void Loaded(PackageRequest request, string hash, string root, string[] files)
    {
        _rootsInUse[root] = 0;
        request.Succeed(() =>
        {
            var package = new ContentPackage(this, request.Name, hash, files, root);
            if (_loaded.Remove(request.Name, out var older)) older.IsLoaded = false;
            _loaded[request.Name] = package;
            Content.Mount(request.Name, root);
            return package;
        });
    }

    /// <summary>The package's bytes, or null when the download failed (the request says why).</summary>
    private async Task<byte[]?> ReadAsync(PackageRequest request)
    {
        if (!IsSupported(request.Location, out var uri)) { request.Fail($"Package '{request.Name}': '{request.Location}' is not an http://, https:// or file:// location."); return null; }
        using var timeout = new CancellationTokenSource(Timeout); // the constructor has checked its range
        try
        {
            return uri.IsFile ? await ReadFileAsync(uri.LocalPath, request, timeout.Token) : await ReadHttpAsync(uri, request, timeout.Token);
        }
        catch (OperationCanceledException)
        {
            request.Fail($"Package '{request.Name}': {request.Location} did not answer within {Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
        }
        catch (HttpRequestException e)
        {
            request.Fail($"Package '{request.Name}' couldn't be downloaded from {request.Location}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            request.Fail($"Package '{request.Name}' couldn't be read from {request.Location}: {e.Message}");
        }
        return null;
    }

    private static async Task<byte[]> ReadFileAsync(string path, PackageRequest request, CancellationToken token)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"there is no file '{path}'");
        if (new FileInfo(path).Length > PackageArchive.MaxBytes) throw new PackageException($"it is larger than the {PackageArchive.MaxBytes} bytes a package may have");
        var bytes = await File.ReadAllBytesAsync(path, token);
        request.ReportProgress(1f);
        return bytes;
    }

    private static async Task<byte[]> ReadHttpAsync(Uri uri, PackageRequest request, CancellationToken token)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        var length = response.Content.Headers.ContentLength;
        if (length > PackageArchive.MaxBytes) throw new PackageException($"it is larger than the {PackageArchive.MaxBytes} bytes a package may have");
        await using var body = await response.Content.ReadAsStreamAsync(token);
        using var bytes = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await body.ReadAsync(chunk, token)) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > PackageArchive.MaxBytes) throw new PackageException($"it is larger than the {PackageArchive.MaxBytes} bytes a package may have");
            if (length > 0) request.ReportProgress(bytes.Length / (float)length.Value);
        }
        if (length is { } expected && bytes.Length != expected) throw new PackageException($"the download ended after {bytes.Length} of {expected} bytes");
        request.ReportProgress(1f);
        return bytes.ToArray();
    }

    private static bool TryOpen(PackageRequest request, byte[] bytes, out SortedDictionary<string, byte[]> files)
    {
        try
        {
            files = PackageArchive.Read(bytes, request.Name);
            return true;
        }
        catch (PackageException e)
        {
            request.Fail(e.Message);
            files = [];
            return false;
        }
    }

    private static void Refuse(PackageRequest request, string why) => request.Fail($"Package '{request.Name}' from {request.Location} is refused: {why}.");

    /// <summary>
    /// Keeps the archive beside the cache entry and unpacks it into a fresh folder, then moves that into
    /// place, so an entry is always whole (one cut off is found damaged at its next use).
    /// </summary>
    private static void Store(byte[] bytes, SortedDictionary<string, byte[]> files, string root)
    {
        var part = root + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.Write(root + ArchiveExtension, stream => stream.Write(bytes));
            PackageArchive.Extract(files, part);
            Directory.Move(part, root);
        }
        catch (IOException) when (Directory.Exists(root))
        {
            // Another request cached the same version meanwhile; its copy is as good.
        }
        finally
        {
            if (Directory.Exists(part)) Directory.Delete(part, recursive: true);
        }
    }

    /// <summary>Removes the other cached versions of a package, except those in use in this run; what cannot be removed now is left for later.</summary>
    private void RemoveOldVersions(string packageFolder, string keep)
    {
        AtomicFile.RemoveLeftovers(keep + ArchiveExtension, DateTime.Now); // archives whose writing was cut off
        foreach (var version in Directory.EnumerateDirectories(packageFolder))
        {
            if (version == keep || _rootsInUse.ContainsKey(version) || version.Contains(".part-", StringComparison.Ordinal)) continue;
            TryRemoveVersion(version, out _);
        }
        foreach (var archive in Directory.EnumerateFiles(packageFolder, "*" + ArchiveExtension))
        {
            var version = archive[..^ArchiveExtension.Length];
            if (version != keep && !_rootsInUse.ContainsKey(version) && !Directory.Exists(version)) TryRemoveVersion(version, out _);
        }
    }

    private static string[] CachedFiles(string root)
    {
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static bool IsSupported(string location, out Uri uri) =>
        Uri.TryCreate(location, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile);

    private static string LastSegment(string location)
    {
        var trimmed = location.TrimEnd('/');
        return trimmed[(trimmed.LastIndexOf('/') + 1)..];
    }
}
