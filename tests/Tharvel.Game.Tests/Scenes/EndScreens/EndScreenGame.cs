using Tharvel.Game.Ads;
using Tharvel.Game.Tests.Ads;

namespace Tharvel.Game.Tests.Scenes.EndScreens;

/// <summary>
/// The game headless as a play leaves it: a first scene holding the ad manager (so the banner is up
/// and the manager outlives the load), then the end screen's scene "Screen", opened in the constructor.
/// No interstitial is loading, so a request for one stays pending where a test can see it.
/// "Title" and "Ranking" are empty scenes to be handed on to.
/// </summary>
internal sealed class EndScreenGame : IDisposable
{
    public const string ScreenScene = "Screen";
    public const string ScreenObject = "EndScreen";

    public EndScreenGame(Action<Scene> buildScreen, bool withManager = true)
    {
        var scenes = new CodeSceneSource()
            .Add("T", scene =>
            {
                AdGame.InstallAds(scene.World, "always");
                if (withManager) scene.CreateObject(nameof(AdMobManager)).AddComponent<AdMobManager>();
            })
            .Add(ScreenScene, buildScreen)
            .Add(SceneNames.Title, _ => { })
            .Add(SceneNames.Ranking, scene => scene.CreateObject("Board"));
        Host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", ExtraScenes = scenes });
        Host.Load(ScreenScene);
    }

    /// <summary>Puts the screen <typeparamref name="T"/> on an object of its own.</summary>
    public static T AddScreen<T>(Scene scene) where T : Component, new() => scene.CreateObject(ScreenObject).AddComponent<T>();

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public T Screen<T>() where T : Component => Host.Get<T>(ScreenObject);

    public static bool ShowRequested => AdMobManager.instance!.show;

    /// <summary>Steps one frame at a time until <paramref name="done"/> holds; the frames stepped, or null after <paramref name="limit"/>.</summary>
    public int? FramesUntil(Func<bool> done, int limit = 1200)
    {
        for (var frames = 1; frames <= limit; frames++)
        {
            Host.Step();
            if (done()) return frames;
        }
        return null;
    }

    /// <summary>How many "ad" lines of this kind and action the event log has.</summary>
    public int Ads(string kind, string action) =>
        Host.EventsOf("ad").Count(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("action").GetString() == action);

    /// <summary>The scenes loaded so far, with their load mode.</summary>
    public List<(string Name, string Mode)> ScenesLoaded() =>
        [.. Host.EventsOf("scene").Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("mode").GetString()!))];

    public void Dispose() => Host.Dispose();
}
