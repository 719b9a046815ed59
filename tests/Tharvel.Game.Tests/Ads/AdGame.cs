using Tharvel.Engine.Content;
using Tharvel.Engine.Settings;
using Tharvel.Game.Ads;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests.Ads;

/// <summary>
/// The game headless in a scene "T" (by default holding the ad manager), with the shipped settings
/// and house ads of the test's fill registered over those of the session. "Again" holds a second
/// manager; "Title" is empty.
/// </summary>
internal sealed class AdGame : IDisposable
{
    public AdGame(string fill = "always", bool withManager = true, Action<Scene>? build = null)
    {
        var installed = false;
        var scenes = new CodeSceneSource()
            .Add("T", scene =>
            {
                if (!installed) InstallAds(scene.World, fill);
                installed = true;
                if (withManager) scene.CreateObject("AdMobManager").AddComponent<AdMobManager>();
                build?.Invoke(scene);
            })
            .Add("Again", scene => scene.CreateObject("AdMobManager").AddComponent<AdMobManager>())
            .Add(SceneNames.Title, _ => { });
        Host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", ExtraScenes = scenes });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public static AdMobManager Manager => AdMobManager.instance!;

    public string? ActiveScene => World.Scenes.Active?.Name;

    /// <summary>The settings and house ads as the game has them, with the ads' fill given by the environment.</summary>
    public static void InstallAds(World world, string fill)
    {
        var noOverrides = Path.Combine(Path.GetTempPath(), "tharvel-no-settings-" + Guid.NewGuid().ToString("N"));
        var settings = GameSettings.Load(ContentLibrary.FindRoot(), noOverrides, world.Log, name => name == GameSettings.EnvironmentName(AdSettings.FillKey) ? fill : null);
        world.Services.Add(settings);
        HouseAds.Install(world, AdSettings.From(settings, world.Log), HouseAdCopy.Load(ContentLibrary.FindRoot(), world.Log));
    }

    public void StepSeconds(double seconds) => Host.Step((int)Math.Round(seconds * GameTime.FramesPerSecond));

    /// <summary>How many "ad" lines of this kind and action the event log has.</summary>
    public int Ads(string kind, string action) =>
        Host.EventsOf("ad").Count(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("action").GetString() == action);

    /// <summary>The diagnostic log's lines as (level, text).</summary>
    public List<(string Level, string Text)> LogLines() =>
        [.. Host.EventsOf("log").Select(e => (e.GetProperty("level").GetString()!, e.GetProperty("text").GetString()!))];

    public GameObject? Find(string name) => World.Find(name);

    public void Dispose() => Host.Dispose();
}
