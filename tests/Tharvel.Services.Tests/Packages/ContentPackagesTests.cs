/*
 * Drives the package service end to end: a test serves bytes from its own loopback server, asks a
 * service for them, pumps once, then checks the request, the cache on disk and what the content
 * library can find. xUnit builds a new instance for each test, so the temp folder, server, content
 * library and log lists are shared only within one test. Services made in the same test use the
 * same content and cache, which is how a later run over an existing cache is played out. Requests
 * expect the hash of the bytes handed to the helper, whatever the server really sends.
 */
using System.Text;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Core;
using Tharvel.Engine;
using Tharvel.Services.Packages;

namespace Tharvel.Services.Tests.Packages;

/// <summary>
/// The platform's packages against a real HTTP server on the loopback: the cache by content hash,
/// mounting and unmounting, and every way a download can go wrong.
/// </summary>
public sealed class ContentPackagesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so tests running side by side can't
    /// see each other's cache.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tharvel-packages-" + Guid.NewGuid().ToString("N"));
    private readonly PackageServer _server = new();
    private readonly List<string> _errors = [];
    /// <summary>
    /// Holds text of every level, errors included, from all services a test makes. A test that
    /// expects a single matching line therefore counts over its earlier services too.
    /// </summary>
    private readonly List<string> _lines = [];

    /// <summary>
    /// The scenes folder has to exist before a test writes a scene file of its own into it, because
    /// File.WriteAllText doesn't create folders.
    /// </summary>
    public ContentPackagesTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "content", "scenes"));
        Content = new ContentLibrary(Path.Combine(_folder, "content"));
    }

    private ContentLibrary Content { get; }

    private string Cache => Path.Combine(_folder, "cache");

    /// <summary>
    /// The server goes first, so it is no longer answering when the folder, with the content and
    /// the cache in it, is deleted.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A service in lockstep: one pump finishes every request made before it.</summary>
    private ContentPackages NewService(double timeoutSeconds = 5)
    {
        var log = new Log { EchoToConsole = false };
        log.Written += (level, text) =>
        {
            _lines.Add(text);
            if (level == LogLevel.Error) _errors.Add(text);
        };
        return new ContentPackages(Content, [typeof(World).Assembly], Cache, _server.BaseUrl, TimeSpan.FromSeconds(timeoutSeconds), log, lockstep: true);
    }

    /// <summary>
    /// One pump is enough only because the service runs in lockstep; without that the IsDone check
    /// could fail on a request still under way.
    /// </summary>
    private static PackageRequest Finish(ContentPackages packages, PackageRequest request)
    {
        packages.Pump();
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// The hash comes from the bytes argument, not from the server. Passing other bytes than those
    /// served is how a test gets a hash mismatch.
    /// </summary>
    private PackageRequest Fetch(ContentPackages packages, string name, byte[] bytes) =>
        Finish(packages, packages.Fetch(_server.BaseUrl + "Android/" + name, name, PackageSet.HashOf(bytes)));

    /// <summary>
    /// A new source is built for each question, so the answer reflects what is mounted now and not
    /// what an earlier source saw.
    /// </summary>
    private bool SceneFound(string scene) => new SceneFileSource(Content, [typeof(World).Assembly]).Contains(scene);

    /// <summary>
    /// Serves a package under its name and returns its bytes for hashing. With extraText the
    /// archive gains notes.txt and so gets another hash, while the name and address stay the same:
    /// that is a new version. Serving the name again replaces the earlier answer.
    /// </summary>
    private byte[] ServePackage(string name, string? extraText = null)
    {
        var set = new PackageSet().Add(name, extra: extraText is null ? null : new Dictionary<string, byte[]> { ["notes.txt"] = Encoding.UTF8.GetBytes(extraText) });
        var bytes = set.Build()[name];
        _server.Serve("/cdn/Android/" + name, bytes);
        return bytes;
    }

    [Fact]
    public void A_fetched_package_is_cached_by_its_hash_and_mounted_until_it_is_unloaded()
    {
        var bytes = ServePackage("pack");
        var packages = NewService();
        Assert.False(SceneFound("scene_pack"));

        var request = Fetch(packages, "pack", bytes);

        Assert.Null(request.Error);
        var package = request.Package!;
        // A cache entry lies at cache/name/hash, with the package's own folders below it.
        Assert.True(File.Exists(Path.Combine(Cache, "pack", PackageSet.HashOf(bytes), "scenes", "scene_pack.jsonc")));
        Assert.True(SceneFound("scene_pack"));
        Assert.Equal(["scene_pack"], package.SceneNames);
        // The sprite is loaded while the package is still mounted, because the checks after
        // unloading need one that was handed out before.
        var sprite = Assert.IsType<Sprite>(package.LoadAsset("sprite_pack"));
        Assert.Null(package.LoadAsset("no_such_asset"));

        package.Unload();
        // Unloading takes the names out of the content library but leaves the cached files, so the
        // sprite's texture path still exists. Asking the library for the sprite then throws,
        // whereas asking the unloaded package gives null.
        Assert.False(SceneFound("scene_pack"));
        Assert.Throws<ContentException>(() => Content.GetSprite("sprite_pack"));
        Assert.True(File.Exists(sprite.Texture.Path), "what was loaded from the package stays valid");
        Assert.Null(package.LoadAsset("sprite_pack"));
    }

    [Fact]
    public void A_package_adds_content_but_never_replaces_the_content_folders_own()
    {
        // This file has the same relative path as the scene inside the package, which makes the
        // two clash once the package is mounted.
        File.WriteAllText(Path.Combine(_folder, "content", "scenes", "scene_pack.jsonc"), """{ "objects": [] }""");
        var packages = NewService();
        var package = Fetch(packages, "pack", ServePackage("pack")).Package!;

        // The clashing scene resolves to the content folder, while the sprite, which only the
        // package has, resolves to the package's root. A clash over one file doesn't keep the
        // package from being mounted.
        Assert.StartsWith(Content.Root, Content.PathOf("scenes", "scene_pack.jsonc"));
        Assert.StartsWith(package.Root!, Content.PathOf("sprites", "sprite_pack.png"));
        Assert.Equal(["pack"], Content.MountedPackages);
    }

    [Fact]
    public void An_unchanged_hash_is_fetched_once_and_a_new_hash_fetches_the_new_version()
    {
        var first = ServePackage("pack");
        Assert.False(Fetch(NewService(), "pack", first).FromCache);
        var again = Fetch(NewService(), "pack", first); // a later run, the same cache
        Assert.True(again.FromCache);
        // The server's own count backs up the FromCache flag: two fetches, but one request.
        Assert.Equal(1, _server.RequestsOf("/cdn/Android/pack"));

        var second = ServePackage("pack", extraText: "version 2");
        var updated = Fetch(NewService(), "pack", second);
        Assert.Null(updated.Error);
        Assert.False(updated.FromCache);
        Assert.Equal(2, _server.RequestsOf("/cdn/Android/pack"));
        Assert.Contains("notes.txt", updated.Package!.Files);
        // Only the new hash's folder is left, so fetching a new version removes the old one's.
        // Just folders are listed here; the archives beside them are not looked at.
        Assert.Equal([PackageSet.HashOf(second)], Directory.EnumerateDirectories(Path.Combine(Cache, "pack")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a file changed", "'scenes/scene_pack.jsonc' differs from the archive")]
    [InlineData("a file gone", "not the archive's")]
    [InlineData("a file added", "not the archive's")]
    [InlineData("the archive changed", "its archive has the hash")]
    [InlineData("the archive gone", "pack.zip is missing")]
    [InlineData("the files gone", "its files are missing")]
    [InlineData("a file made a pipe", "'scenes/scene_pack.jsonc' is a named pipe")]
    public void A_damaged_cache_entry_is_logged_with_its_path_deleted_and_fetched_again(string damage, string reason)
    {
        var bytes = ServePackage("pack");
        Assert.Null(Fetch(NewService(), "pack", bytes).Error);
        var hash = PackageSet.HashOf(bytes);
        // An entry has two parts: the folder named by the hash and the archive beside it, with the
        // same name plus .zip. The cases below damage one or the other.
        var root = Path.Combine(Cache, "pack", hash);
        var scene = Path.Combine(root, "scenes", "scene_pack.jsonc");
        // Read before the damage is done, so the restored file can be compared byte for byte at
        // the end.
        var original = File.ReadAllBytes(scene);
        switch (damage)
        {
            case "a file changed": File.WriteAllText(scene, "{ \"objects\": [ { \"name\": \"tampered\" } ] }"); break;
            case "a file gone": File.Delete(scene); break;
            case "a file added": File.WriteAllText(Path.Combine(root, "stray.txt"), "?"); break;
            case "the archive changed": File.WriteAllBytes(root + ".zip", [1, 2, 3]); break;
            case "the archive gone": File.Delete(root + ".zip"); break;
            case "the files gone": Directory.Delete(root, recursive: true); break;
            case "a file made a pipe":
                // The regular file has to go first, so its path is free for the pipe.
                File.Delete(scene);
                Storage.FileKindsTests.MakeFifo(scene);
                break;
        }

        var again = Fetch(NewService(), "pack", bytes);

        Assert.Null(again.Error);
        Assert.False(again.FromCache);
        // One request for the first fetch and one for the repair; a count of 1 would mean the
        // damaged entry had been used.
        Assert.Equal(2, _server.RequestsOf("/cdn/Android/pack"));
        var warning = Assert.Single(_lines, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains(root, warning);
        // The attribute can't know the hash, so its 'pack.zip' is swapped for the archive's real
        // file name here. Reasons without that text pass through unchanged.
        Assert.Contains(reason.Replace("pack.zip", hash + ".zip", StringComparison.Ordinal), warning);
        // Damage that a new download repairs is logged below the error level.
        Assert.Empty(_errors);
        Assert.Equal(original, File.ReadAllBytes(scene));
        // The stray file is gone too, so the repair replaces the whole folder instead of writing
        // over the known files.
        Assert.False(File.Exists(Path.Combine(root, "stray.txt")));
        Assert.True(Fetch(NewService(), "pack", bytes).FromCache, "the entry is whole again");
    }

    /// <summary>
    /// The last value is a piece of text the request's error must contain. The first case arrives
    /// complete, so only its hash gives it away.
    /// </summary>
    public static TheoryData<string, Answer, string> BadDownloads() => new()
    {
        { "other bytes", Answer.Whole, "not the manifest's" },
        { "truncated", Answer.Truncated, "pack" },
        { "missing", Answer.NotFound, "404" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_is_logged_and_neither_loaded_nor_cached(string what, Answer answer, string reason)
    {
        var bytes = new PackageSet().Add("pack").Build()["pack"];
        // For 'other bytes' the server sends a well-formed package with one more entry, while the
        // request below still expects the hash of the plain one.
        var served = what == "other bytes" ? new PackageSet().Add("pack", extra: new Dictionary<string, byte[]> { ["x"] = [1] }).Build()["pack"] : bytes;
        _server.Serve("/cdn/Android/pack", served, answer);
        var packages = NewService();

        var request = Fetch(packages, "pack", bytes);

        Assert.Null(request.Package);
        Assert.Contains(reason, request.Error);
        // The request's error and the logged error must be the same text, so a caller and the log
        // tell the same story.
        Assert.Contains(_errors, e => e == request.Error);
        Assert.False(SceneFound("scene_pack"));
        Assert.False(Directory.Exists(Path.Combine(Cache, "pack", PackageSet.HashOf(bytes))));
    }

    [Fact]
    public void A_package_with_an_entry_leading_out_of_it_is_refused_even_with_the_right_hash()
    {
        // The hash is taken after the entry is added, so it matches the download and the refusal
        // has to come from the entry's name.
        var hostile = WithEntry(new PackageSet().Add("pack").Build()["pack"], "../../escaped.txt");
        _server.Serve("/cdn/Android/pack", hostile);

        var request = Fetch(NewService(), "pack", hostile);

        Assert.Contains("outside the package", request.Error);
        // Both places '../../escaped.txt' could reach are checked: from cache/pack/hash it leads
        // to the cache folder, and from cache/pack to the test's folder.
        Assert.False(File.Exists(Path.Combine(_folder, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(Cache, "escaped.txt")));
        Assert.False(Directory.Exists(Path.Combine(Cache, "pack", PackageSet.HashOf(hostile))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_is_down_or_silent_fails_the_request_within_its_time_out(bool silent)
    {
        _server.Serve("/cdn/Android/pack", [], Answer.Silent);
        // The short time-out keeps the silent case quick, and its value appears in the expected
        // message, so the two must change together.
        var packages = NewService(timeoutSeconds: 0.5);
        var location = (silent ? _server.BaseUrl : PackageServer.DownUrl()) + "Android/pack";

        // The hash has the full 64 characters, so the request isn't turned down for its form
        // before it gets to the network.
        var request = Finish(packages, packages.Fetch(location, "pack", new string('a', 64)));

        Assert.Null(request.Package);
        Assert.Contains(silent ? "did not answer within 0.5 s" : "couldn't be downloaded", request.Error);
    }

    [Theory]
    [InlineData("ftp://example.com/Android/pack", "pack", "not an http://")]
    [InlineData("not a location", "pack", "not an http://")]
    [InlineData("http://127.0.0.1:1/Android/x", "../x", "not a plain package name")]
    public void A_request_that_cannot_be_made_fails_with_its_reason(string location, string name, string reason)
    {
        // Even a request that can't be made comes back as a finished request with an error, not as
        // an exception. In the last row the location is a proper http address, so the name alone
        // is at fault.
        var packages = NewService();
        Assert.Contains(reason, Finish(packages, packages.Fetch(location, name, new string('a', 64))).Error);
    }

    [Fact]
    public void The_manifest_package_comes_from_a_file_location_in_memory_and_mounts_nothing()
    {
        var folder = Path.Combine(_folder, "served", "Android");
        Directory.CreateDirectory(folder);
        // Building a set also yields the manifest package, under the platform's name 'Android'. It
        // alone is written to disk, as reading the manifest needs none of the listed packages.
        var built = new PackageSet().Add("bonus.hd", variant: "hd").Build();
        File.WriteAllBytes(Path.Combine(folder, "Android"), built["Android"]);
        var packages = NewService();

        var request = Finish(packages, packages.Download(new Uri(Path.Combine(folder, "Android")).AbsoluteUri));

        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        var manifest = request.Package!.LoadAsset<PackageManifest>(PackageManifest.AssetName);
        Assert.Equal(["bonus.hd"], manifest!.PackagesWithVariant);
        // This is the difference from Fetch, whose packages show up among the mounted ones.
        Assert.Empty(Content.MountedPackages);
    }

    [Fact]
    public void A_prefab_of_a_package_is_placed_where_it_stores_itself()
    {
        var prefab = Encoding.UTF8.GetBytes("""{ "name": "Chest", "position": [3, 4, 0], "children": [ { "name": "Lid" } ] }""");
        var bytes = new PackageSet().Add("props", extra: new Dictionary<string, byte[]> { ["prefabs/chest.jsonc"] = prefab }).Build()["props"];
        _server.Serve("/cdn/Android/props", bytes);
        var packages = NewService();
        var template = Assert.IsType<PrefabAsset>(Fetch(packages, "props", bytes).Package!.LoadAsset("chest"));
        // The scene is empty, so a Chest or Lid found afterwards can only come from the prefab.
        var world = WorldBuilder.Build(new WorldSettings { Scenes = new CodeSceneSource().Add("T", _ => { }), Content = Content });
        world.Scenes.Load("T");
        world.Step();

        // No position is passed, so the (3, 4, 0) checked below must come from the prefab's own
        // data, and finding the Lid shows that children are spawned with it.
        var chest = template.Spawn(world);

        Assert.Equal("Chest", chest.Name);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), chest.Transform.Position);
        Assert.NotNull(world.Find("Lid"));
    }

    /// <summary>
    /// Copies the package into a growing MemoryStream, since update mode must extend the archive
    /// and a stream made directly over the array couldn't grow. The archive is written back when
    /// the zip is disposed, so ToArray has to come after that.
    /// </summary>
    private static byte[] WithEntry(byte[] package, string entryName)
    {
        var stream = new MemoryStream();
        stream.Write(package);
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        using (var s = zip.CreateEntry(entryName).Open()) s.Write("escaped"u8);
        return stream.ToArray();
    }
}
