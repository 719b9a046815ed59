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

    /// <param name="plan">
    /// The run: its game, the scene it starts in, its seed and language (1 and English unless it says
    /// otherwise), scenes built by the test, the built-in player; in the data folder it names, or in a
    /// fresh temporary one, removed on dispose.
    /// </param>
    public HeadlessHost(SessionPlan plan)
    {
        _ownsDataDir = plan.DataDir is null;
        var dataDir = plan.DataDir ?? Path.Combine(Path.GetTempPath(), "tharvel-test-" + Guid.NewGuid().ToString("N"));
        Session = GameSession.Start(plan with { DataDir = dataDir, KeepEventsInMemory = true, Quiet = true });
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
