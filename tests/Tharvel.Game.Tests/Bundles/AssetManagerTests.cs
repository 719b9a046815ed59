/*
 * Tests AssetManager and the components that load through it against a package server run by the
 * test. A test serves a PackageSet, starts a BundleGame on it, steps frames until the manager is
 * ready or a package has loaded, and then checks three things: the manager's registry, the order
 * of its log lines and the requests the server received. The manifest has to arrive before a
 * package can be requested, which is why most tests wait for Ready first. Serving a path a second
 * time replaces its answer, and this is how damaged or missing packages are set up.
 */
using System.Text;
using Tharvel.Game.Bundles;
using Tharvel.Services.Packages;

namespace Tharvel.Game.Tests.Bundles;

public sealed class AssetManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the request counts start at
    /// zero every time.
    /// </summary>
    private readonly PackageServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The pattern is also false while instance is null, so it can be polled before the manager
    /// exists.
    /// </summary>
    private static bool Ready() => AssetManager.instance is { isReady: true };

    /// <summary>
    /// Finds the first line that equals the text exactly and fails with the whole log if there is
    /// none, so callers can compare the positions without checking for -1.
    /// </summary>
    private static int Index(List<string> log, string line)
    {
        var i = log.IndexOf(line);
        Assert.True(i >= 0, $"'{line}' is not in the log:\n{string.Join('\n', log)}");
        return i;
    }

    [Fact]
    public void The_manifest_and_each_package_come_from_the_platform_folder_of_the_base_location()
    {
        var set = new PackageSet().Add("x");
        _server.Serve(set);
        using var game = new BundleGame(_server);
        game.StepUntil(() => game.Logged().Contains("Manifestをロード完了"));

        Assert.Equal(_server.BaseUrl + "Android/", BundleGame.Manager.pathToBundles);
        Assert.Equal(1f, BundleGame.Manager.progressVal);
        // False means the package is not loaded yet, even though this call starts the load; true
        // is returned only for a package that is already in.
        Assert.False(BundleGame.Manager.LoadBundle("x"));
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("x"));

        // The manifest's package is named after the platform, hence the doubled "Android/Android";
        // it is fetched before the package.
        Assert.Equal(["/cdn/Android/Android", "/cdn/Android/x"], _server.Requests);
        var log = game.Logged();
        // These lines must appear in this order, but others may stand between them, so an added
        // log line does not break the test.
        string[] trace = ["start", "Loading Manifest", "スタートロード", "progress1", "プラットフォームAndroid", _server.BaseUrl + "Android/Android",
            "マニフェストをロード開始", "バンドルを解放", "Manifest loaded successfully", "Manifestをロード完了",
            "Beginning to load x / " + PackageSet.HashOf(set.Build()["x"]), "progress0", "Finished loading x"];
        var at = trace.Select(line => Index(log, line)).ToList();
        // Positions that are already ascending equal their sorted copy; 3, 7, 5 would sort to 3,
        // 5, 7 and fail.
        Assert.True(at.SequenceEqual(at.Order()), string.Join('\n', log));
    }

    [Fact]
    public void Dependencies_load_one_after_another_first_and_a_loaded_one_is_not_fetched_again()
    {
        _server.Serve(new PackageSet().Add("d1").Add("d2").Add("top", dependencies: ["d1", "d2"]));
        using var game = new BundleGame(_server);
        game.StepUntil(Ready);
        // Loads one dependency in advance, so that the request for "top" has one package to reuse
        // and one to fetch.
        BundleGame.Manager.LoadBundle("d1");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("d1"));

        BundleGame.Manager.LoadBundle("top");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("top"));

        var log = game.Logged();
        Assert.True(Index(log, "Finished loading d1") < Index(log, "Finished loading d2"));
        // The log line for "top" carries its hash from the manifest, and it may appear only after
        // the last dependency has finished.
        Assert.True(Index(log, "Finished loading d2") < Index(log, "Beginning to load top / " + BundleGame.Manager.manifest!.HashOf("top")));
        Assert.Equal(1, _server.RequestsOf("/cdn/Android/d1"));
        Assert.Equal(["d1", "d2", "top"], BundleGame.Manager.bundles.Keys.Order());
    }

    [Fact]
    public void A_request_for_a_variant_loads_the_preferred_variant_under_its_own_name()
    {
        _server.Serve(new PackageSet().Add("chars.hd", variant: "hd").Add("chars.sd", variant: "sd").Add("plain"));
        // The order of the variants is the order of preference: "sd" comes first, so a request for
        // "chars.hd" is turned into "chars.sd", while "plain" has no variant and keeps its name.
        using var game = new BundleGame(_server, variants: ["sd", "hd"]);
        game.StepUntil(Ready);

        BundleGame.Manager.LoadBundle("chars.hd");
        BundleGame.Manager.LoadBundle("plain");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("chars.sd") && BundleGame.Manager.IsBundleLoaded("plain"));

        // The package is registered under the name that was loaded, so asking about the requested
        // name gives false.
        Assert.False(BundleGame.Manager.IsBundleLoaded("chars.hd"));
        Assert.Equal(0, _server.RequestsOf("/cdn/Android/chars.hd"));
        Assert.True(game.World.Scenes.Exists("scene_chars_sd"));
        Assert.False(game.World.Scenes.Exists("scene_chars_hd"));

        // Asked for again, it remaps to the loaded variant: no second download.
        Assert.False(BundleGame.Manager.LoadBundle("chars.hd"));
        // A few frames give a wrongly started download time to reach the server before the
        // requests are counted.
        game.Host.Step(5);
        Assert.Equal(1, _server.RequestsOf("/cdn/Android/chars.sd"));
    }

    [Fact]
    public void Loading_a_loaded_package_returns_true_and_starts_nothing()
    {
        _server.Serve(new PackageSet().Add("x"));
        using var game = new BundleGame(_server);
        game.StepUntil(Ready);
        BundleGame.Manager.LoadBundle("x");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("x"));
        // Taken before the repeated call: a load runs as a routine, so an unchanged count shows
        // that none was started.
        var routines = game.World.Routines.Count;

        Assert.True(BundleGame.Manager.LoadBundle("x"));

        Assert.Equal(routines, game.World.Routines.Count);
        game.Host.Step(3);
        Assert.Equal(1, _server.RequestsOf("/cdn/Android/x"));
    }

    [Fact]
    public void Two_callers_and_a_dependent_share_one_run_for_a_name()
    {
        _server.Serve(new PackageSet().Add("x").Add("top", dependencies: ["x"]));
        using var game = new BundleGame(_server);
        game.StepUntil(Ready);

        BundleGame.Manager.LoadBundle("x");
        BundleGame.Manager.LoadBundle("x");
        // All three calls are made without a frame between them, so "x" is still loading when its
        // second caller and the package depending on it ask for it.
        BundleGame.Manager.LoadBundle("top");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("top") && BundleGame.Manager.IsBundleLoaded("x"));

        Assert.Equal(1, _server.RequestsOf("/cdn/Android/x"));
        // The space after the name keeps the prefix from matching a package whose name merely
        // begins with x.
        Assert.Single(game.Logged(), l => l.StartsWith("Beginning to load x ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the kind of failure to set up and a fragment that some log line must then
    /// contain.
    /// </summary>
    public static TheoryData<string, string> ManifestFailures() => new()
    {
        { "down", "couldn't be downloaded" },
        { "silent", "did not answer within 0.5 s" },
        { "missing", "404" },
        { "garbage", "damaged or truncated" },
        { "no manifest inside", "" },
        { "broken manifest", "not a manifest" },
    };

    [Theory]
    [MemberData(nameof(ManifestFailures))]
    public void A_manifest_that_does_not_arrive_is_logged_and_the_manager_stays_not_ready(string what, string error)
    {
        var path = "/cdn/Android/Android";
        // Two kinds have no case: for "missing" nothing is served, so the server answers 404, and
        // for "down" the base location is replaced when the game is built.
        switch (what)
        {
            case "silent": _server.Serve(path, [], Answer.Silent); break;
            case "garbage": _server.Serve(path, Encoding.UTF8.GetBytes("<html>oops</html>")); break;
            // A readable package that lacks the manifest asset, unlike the next case, where the
            // asset is there but cannot be parsed.
            case "no manifest inside": _server.Serve(path, PackageArchive.Write(new SortedDictionary<string, byte[]> { ["readme.txt"] = [1] })); break;
            case "broken manifest": _server.Serve(path, PackageArchive.Write(new SortedDictionary<string, byte[]> { [PackageManifest.AssetName] = "{ nope"u8.ToArray() })); break;
        }
        using var game = new BundleGame(_server, baseUrl: what == "down" ? PackageServer.DownUrl() : null, timeoutSeconds: what == "silent" ? 0.5 : 30); // the other answers come however busy the machine is
        game.StepUntil(() => game.Logged().Contains("Manifestをロード出来ませんでした"));

        var log = game.Logged();
        Assert.True(Index(log, "There was an error loading manifest") < Index(log, "Manifestをロード出来ませんでした"));
        Assert.Contains(log, l => l.Contains(error));
        Assert.False(BundleGame.Manager.isReady);
        // Without a manifest a request is turned down with false and does not throw.
        Assert.False(BundleGame.Manager.LoadBundle("x"));
        Assert.Equal(0, game.World.ErrorCount);
    }

    [Fact]
    public void A_package_that_fails_to_load_stays_unregistered_and_a_later_request_tries_again()
    {
        var set = new PackageSet().Add("x");
        _server.Serve(set);
        // Replaces only the package's bytes. The manifest still lists the hash of the plain "x",
        // so the one with the extra asset does not match it.
        _server.Serve("/cdn/Android/x", new PackageSet().Add("x", extra: new Dictionary<string, byte[]> { ["other"] = [1] }).Build()["x"]);
        using var game = new BundleGame(_server);
        game.StepUntil(Ready);

        BundleGame.Manager.LoadBundle("x");
        game.StepUntil(() => game.Host.Errors.Count > 0);
        // The extra frames would let a late registration or an automatic retry show itself.
        game.Host.Step(3);
        Assert.False(BundleGame.Manager.IsBundleLoaded("x"));
        Assert.Contains("not the manifest's", game.Host.Errors[0]);
        Assert.Contains(game.Logged(), l => l == game.Host.Errors[0]);
        // The package's cache folder may exist but must hold no subfolder, so that rejected bytes
        // cannot be taken for a cached package later.
        Assert.False(Directory.Exists(Path.Combine(game.DataDir, "packages", "x")) && Directory.EnumerateDirectories(Path.Combine(game.DataDir, "packages", "x")).Any());

        _server.Serve(set);
        BundleGame.Manager.LoadBundle("x");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("x"));
        // One request for the rejected download and one for the retry: the failure is not
        // remembered against the name.
        Assert.Equal(2, _server.RequestsOf("/cdn/Android/x"));
    }

    [Fact]
    public void A_package_whose_dependency_failed_is_not_fetched_nor_opened()
    {
        _server.Serve(new PackageSet().Add("d1").Add("top", dependencies: ["d1"]));
        // The manifest still lists "d1", but its download now answers with not found.
        _server.Serve("/cdn/Android/d1", [], Answer.NotFound);
        using var game = new BundleGame(_server);
        game.StepUntil(Ready);

        BundleGame.Manager.LoadBundle("top");
        // Two errors are expected, first that of "d1" and then that of "top", which is why the
        // last one is checked for naming the dependency.
        game.StepUntil(() => game.Host.Errors.Count >= 2);
        game.Host.Step(3);

        Assert.False(BundleGame.Manager.IsBundleLoaded("top"));
        Assert.Equal(0, _server.RequestsOf("/cdn/Android/top"));
        Assert.Contains("couldn't be loaded: the package 'd1' it depends on did not load", game.Host.Errors[^1]);
        Assert.False(game.World.Scenes.Exists("scene_top"));
    }

    [Fact]
    public void A_new_run_uses_the_cache_for_an_unchanged_package_and_fetches_a_changed_one()
    {
        var dataDir = BundleGame.NewDataDir();
        try
        {
            // Each call is a complete game that is disposed on return, so the data folder is all
            // that carries over between runs. The server is shared, and its counts add up.
            void Run(PackageSet set)
            {
                _server.Serve(set);
                using var game = new BundleGame(_server, dataDir: dataDir);
                game.StepUntil(Ready);
                BundleGame.Manager.LoadBundle("x");
                game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("x"));
            }
            Run(new PackageSet().Add("x"));
            // A set built anew from the same content has the same hash, so the cached copy serves
            // and the count stays at 1.
            Run(new PackageSet().Add("x"));
            Assert.Equal(1, _server.RequestsOf("/cdn/Android/x"));
            // The extra asset changes the package's hash in the manifest, so the cached copy no
            // longer matches and a second download follows.
            Run(new PackageSet().Add("x", extra: new Dictionary<string, byte[]> { ["v2"] = [2] }));
            Assert.Equal(2, _server.RequestsOf("/cdn/Android/x"));
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    [Fact]
    public void Assets_come_from_loaded_packages_only()
    {
        _server.Serve(new PackageSet().Add("x").Add("y"));
        using var game = new BundleGame(_server);
        game.StepUntil(Ready);
        BundleGame.Manager.LoadBundle("x");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("x"));

        Assert.IsType<Sprite>(BundleGame.Manager.GetAssetFromBundle("x", "sprite_x"));
        Assert.Null(BundleGame.Manager.GetAssetFromBundle("x", "no_such_asset"));
        // "y" is in the manifest and does contain this sprite, but it was never loaded; the lookup
        // returns null and does not start a load.
        Assert.Null(BundleGame.Manager.GetAssetFromBundle("y", "sprite_y"));
    }

    [Fact]
    public void The_loaders_open_a_scene_and_place_a_template_from_their_packages()
    {
        // The asset is asked for by its file name without folder or extension, "chest", while the
        // placed object takes its name "Chest" from the JSON.
        var prefab = Encoding.UTF8.GetBytes("""{ "name": "Chest", "position": [2, 1, 0] }""");
        _server.Serve(new PackageSet().Add("props", extra: new Dictionary<string, byte[]> { ["prefabs/chest.jsonc"] = prefab }).Add("level"));
        using var game = new BundleGame(_server, build: scene =>
        {
            var sample = scene.CreateObject("Sample").AddComponent<AssetBundleLoadSample>();
            (sample.bundleName, sample.assetName) = ("props", "chest");
        });
        game.StepUntil(() => game.World.Find("Chest") is not null);
        Assert.Equal(new System.Numerics.Vector3(2, 1, 0), game.World.Find("Chest")!.Transform.Position);
        var log = game.Logged();
        Assert.True(Index(log, "BundlepropsLoading") < Index(log, "propsLoad Complete"));

        // Added while the game is running, with the manager long ready; the sample above was
        // already in the scene when the manager started.
        var loader = game.World.Scenes.Active!.CreateObject("Loader").AddComponent<LoadScene>();
        (loader.sceneBundle, loader.sceneName) = ("level", "scene_level");
        game.StepUntil(() => game.World.Find("from_level") is not null);
        Assert.Equal("scene_level", game.World.Scenes.Active!.Name);
        Assert.Same(BundleGame.Manager, AssetManager.instance); // it lives on
    }

    [Fact]
    public void The_end_of_the_manager_unloads_its_packages_and_a_second_manager_removes_itself()
    {
        _server.Serve(new PackageSet().Add("x"));
        using var game = new BundleGame(_server, build: scene => scene.CreateObject("Second").AddComponent<AssetManager>());
        game.StepUntil(Ready);
        Assert.Null(game.World.Find("Second"));
        BundleGame.Manager.LoadBundle("x");
        game.StepUntil(() => BundleGame.Manager.IsBundleLoaded("x"));
        Assert.True(game.World.Scenes.Exists("scene_x"));

        // Followed by a step so that the destruction and the manager's cleanup have run before the
        // checks.
        game.World.Destroy(BundleGame.Manager.GameObject);
        game.Host.Step();

        Assert.Null(AssetManager.instance);
        // Unloading a package also withdraws the scenes it brought in.
        Assert.False(game.World.Scenes.Exists("scene_x"));
        var log = game.Logged();
        Assert.True(Index(log, "Unloading Bundles") < Index(log, "Bundles Unloaded"));
        // A single "start" line shows that the second manager removed itself before it began any
        // work.
        Assert.Single(log, l => l == "start");
    }
}
