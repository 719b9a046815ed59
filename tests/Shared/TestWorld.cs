using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine;

namespace Tharvel.Tests;

/// <summary>A world over scenes built in code, for engine tests.</summary>
internal static class TestWorld
{
    /// <summary>A world whose scene "Test" is built by <paramref name="build"/> and already loaded (one frame has run).</summary>
    public static World With(Action<Scene> build, CodeSceneSource? more = null, List<string>? errors = null)
    {
        var scenes = (more ?? new CodeSceneSource()).Add("Test", build);
        var world = Create(scenes, errors);
        world.Scenes.Load("Test");
        world.Step();
        return world;
    }

    public static World Create(ISceneSource scenes, List<string>? errors = null)
    {
        var log = new Log { EchoToConsole = false };
        if (errors is not null) log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        var world = WorldBuilder.Build(new WorldSettings { Scenes = scenes, Content = new ContentLibrary(Path.GetTempPath()), Log = log });
        world.Events.KeepInMemory();
        return world;
    }

    public static void Step(this World world, int frames)
    {
        for (var i = 0; i < frames; i++) world.Step();
    }
}

/// <summary>Records what happens to it, in order, into a shared journal.</summary>
internal sealed class Recorder : Component, IStart, IUpdate, IEnableHandler, IDestroyHandler
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "r";

    public void Start() => Journal.Add($"{Label}.start");
    public void Update() => Journal.Add($"{Label}.update");
    public void OnEnable() => Journal.Add($"{Label}.enable");
    public void OnDisable() => Journal.Add($"{Label}.disable");
    public void OnDestroy() => Journal.Add($"{Label}.destroy");

    public void Ping() => Journal.Add($"{Label}.ping");
}

/// <summary>An input device whose next poll reports what the test sets.</summary>
internal sealed class FakeDevice : IInputDevice
{
    public Action<InputFrame>? Next;

    public void Poll(InputFrame frame)
    {
        Next?.Invoke(frame);
        Next = null;
    }
}
