using System.Text.Json;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Input;

namespace Tharvel.Game.Hosting;

/// <summary>
/// The game without a window, for tests: a seeded session in a data folder of its own, a scene from
/// the content folder or built in the test, frames stepped on demand, presses, and the event log
/// kept in memory.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly List<string> _errors = [];

    /// <param name="game">The game's definition (its first scene is loaded unless <paramref name="scene"/> is given).</param>
    /// <param name="scene">The scene to start in.</param>
    /// <param name="seed">Seed of the random source.</param>
    /// <param name="language">"ja" or "en" (as <c>--lang</c>), or null for the player's stored choice or the locale.</param>
    /// <param name="dataDir">A data folder to use; a fresh temporary one (removed on dispose) when null.</param>
    /// <param name="extraScenes">Scenes built by the test; they stand in for content scenes of the same name.</param>
    /// <param name="autoplay">The game's built-in player plays, as with <c>--autoplay</c>.</param>
    public HeadlessHost(GameDefinition game, string? scene = null, int seed = 1, string? language = "en", string? dataDir = null, ISceneSource? extraScenes = null, bool autoplay = false)
    {
        _ownsDataDir = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "tharvel-test-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Scene = scene, Seed = seed, Language = language, DataDir = dataDir, Headless = true, Autoplay = autoplay };
        Session = GameSession.Start(options, game, SessionDevices.Headless, extraScenes, keepEventsInMemory: true);
        Session.Log.EchoToConsole = false;
        Session.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error) _errors.Add(text);
        };
        Step(2); // the start scene is built at the end of the first frame and started in the second
    }

    public GameSession Session { get; }

    public World World => Session.World;

    public string DataDir => Session.DataDir;

    /// <summary>Error lines of the diagnostic log so far.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Session.Step();
    }

    /// <summary>Loads <paramref name="scene"/> in single mode and runs the frames that build and start it.</summary>
    public void Load(string scene)
    {
        World.Scenes.Load(scene);
        Step(2);
    }

    /// <summary>Clicks the on-screen button named <paramref name="buttonObject"/> in the next frame and runs that frame.</summary>
    public void Press(string buttonObject)
    {
        World.Input.PressButton(buttonObject);
        Step();
    }

    /// <summary>The object at <paramref name="path"/> ("Canvas/Gauge") in the loaded scenes; fails when there is none.</summary>
    public GameObject Find(string path)
    {
        foreach (var scene in World.Scenes.Loaded)
            if (scene.FindPath(path) is { } found) return found;
        throw new InvalidOperationException($"No object '{path}' in the loaded scenes ({string.Join(", ", World.Scenes.Loaded)}).");
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public T Get<T>(string path) where T : class => Find(path).GetRequiredComponent<T>();

    /// <summary>The event log's lines of kind <paramref name="eventName"/>, parsed.</summary>
    public IEnumerable<JsonElement> EventsOf(string eventName)
    {
        foreach (var line in Session.Events.Lines)
        {
            var element = JsonDocument.Parse(line).RootElement;
            if (element.GetProperty("event").GetString() == eventName) yield return element;
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        if (_ownsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
