using Tharvel.Game.Bundles;

namespace Tharvel.Game.Tests.Bundles;

/// <summary>
/// The game headless in a scene "T" holding the package manager, whose base location is a test
/// server on the loopback, in a data folder of its own (its package cache) that can outlive one
/// run. Package downloads finish in lockstep with the frames.
/// </summary>
internal sealed class BundleGame : IDisposable
{
    private readonly bool _ownsDataDir;

    public BundleGame(PackageServer server, string[]? variants = null, string? baseUrl = null, string? dataDir = null,
        double? timeoutSeconds = null, Action<Scene>? build = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? NewDataDir();
        if (timeoutSeconds is { } seconds)
            File.WriteAllText(Path.Combine(DataDir, "settings.json"), $$"""{ "packages": { "timeoutSeconds": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } }""");
        var scenes = new CodeSceneSource().Add("T", scene =>
        {
            var manager = scene.CreateObject("AssetManager").AddComponent<AssetManager>();
            manager.pathToBundles = baseUrl ?? server.BaseUrl;
            manager.bundleVariants = variants ?? [];
            build?.Invoke(scene);
        });
        Host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", DataDir = DataDir, ExtraScenes = scenes });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataDir { get; }

    public static AssetManager Manager => AssetManager.instance!;

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tharvel-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The texts of the diagnostic log so far, in order.</summary>
    public List<string> Logged() => [.. Host.EventsOf("log").Select(e => e.GetProperty("text").GetString()!)];

    /// <summary>Steps until <paramref name="done"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 60)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Host.Step();
        Assert.True(done(), $"not reached within {maxFrames} frames; log:\n{string.Join('\n', Logged())}");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir) Directory.Delete(DataDir, recursive: true);
    }
}
