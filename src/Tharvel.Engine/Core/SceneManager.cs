namespace Tharvel.Engine.Core;

public enum LoadSceneMode
{
    /// <summary>The scene replaces every loaded scene but the persistent one.</summary>
    Replace,

    /// <summary>The scene is added on top of the loaded scenes.</summary>
    Additive,
}

/// <summary>
/// A scene load or unload in progress. <see cref="Progress"/> runs up to 0.9 while the scene is being
/// read and reaches 1 when it has been activated, at which point <see cref="IsDone"/> is set.
/// </summary>
public sealed class SceneLoad : IAsyncOperation
{
    private volatile float _readProgress;

    internal SceneLoad(string sceneName, LoadSceneMode mode, bool background = false, bool unload = false)
    {
        SceneName = sceneName;
        Mode = mode;
        Background = background;
        IsUnload = unload;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsUnload { get; }

    /// <summary>Read in the background and activated once read, rather than at the end of the frame.</summary>
    public bool Background { get; }

    public float Progress => IsDone && !Failed ? 1f : 0.9f * _readProgress;

    public bool IsDone { get; private set; }

    /// <summary>The scene could not be loaded (unknown or malformed); <see cref="Error"/> says why, as the log does.</summary>
    public bool Failed => Error is not null;

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    internal Task<PreparedScene>? Reading { get; set; }

    internal long ReadyInFrame { get; set; } = -1;

    internal void ReportRead(float fraction) => _readProgress = Math.Clamp(fraction, 0f, 1f);

    internal void Finish(string? error = null)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>
/// Loads scenes by name. Loads and unloads take effect at the end of the frame, so the new scene
/// plays from the next frame on; background loads read their files on a worker thread (or, for
/// repeatable headless runs, within the frame loop) and activate once read.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly ISceneSource _source;
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoad> _pending = [];
    private readonly HashSet<string> _replacedThisFrame = new(StringComparer.Ordinal);
    private readonly List<(Scene Scene, LoadSceneMode Mode)> _justLoaded = [];
    private Scene? _persistent;

    internal SceneManager(World world, ISceneSource source)
    {
        _world = world;
        _source = source;
    }

    /// <summary>Read background loads on worker threads (a window) rather than in the frame loop (headless, tests).</summary>
    public bool ReadOnWorkerThreads { get; set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Raised when a load or unload fails, after its error has been logged.</summary>
    public event Action<SceneLoad>? LoadFailed;

    /// <summary>The scene loaded last in place of the others (a <see cref="LoadSceneMode.Replace"/> load).</summary>
    public Scene? Active { get; private set; }

    public bool Exists(string name) => _source.Contains(name);

    public Scene? Get(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Replaces every loaded scene with <paramref name="name"/> at the end of this frame.</summary>
    public SceneLoad Load(string name) => Queue(new SceneLoad(name, LoadSceneMode.Replace));

    /// <summary>Adds <paramref name="name"/> on top of the loaded scenes at the end of this frame.</summary>
    public SceneLoad LoadAdditive(string name) => Queue(new SceneLoad(name, LoadSceneMode.Additive));

    /// <summary>Loads <paramref name="name"/> in the background; poll the returned operation.</summary>
    public SceneLoad LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Replace)
    {
        var load = Queue(new SceneLoad(name, mode, background: true));
        if (!load.IsDone && ReadOnWorkerThreads)
            load.Reading = Task.Run(() => _source.Prepare(name, new Progress(load)));
        return load;
    }

    /// <summary>Unloads the loaded scene <paramref name="name"/> at the end of this frame.</summary>
    public SceneLoad UnloadAsync(string name) => Queue(new SceneLoad(name, LoadSceneMode.Additive, unload: true));

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        _persistent ??= CreateScene(Scene.PersistentName);
        MoveTree(root, _persistent);
    }

    /// <summary>Creates an empty loaded scene (tests, scenes built by hand).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, _world);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>After the world has removed every scene: nothing is loaded or pending any more.</summary>
    internal void ForgetAll()
    {
        _loaded.Clear();
        _pending.Clear();
        _justLoaded.Clear();
        _persistent = null;
        Active = null;
    }

    private SceneLoad Queue(SceneLoad load)
    {
        if (!load.IsUnload && !_source.Contains(load.SceneName))
        {
            Fail(load, $"Scene '{load.SceneName}' couldn't be loaded: there is no scene by that name.");
            return load;
        }
        _pending.Add(load);
        return load;
    }

    /// <summary>End of frame: carries out the loads and unloads that are ready, in the order they were asked for.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        _replacedThisFrame.Clear();
        var frame = _world.Time.Frame;
        for (var i = 0; i < _pending.Count; i++)
        {
            var load = _pending[i];
            if (load.IsUnload) Unload(load);
            else if (!load.Background) Activate(load);
            else if (load.Reading is null && !TryRead(load)) continue;
            else if (!load.Reading!.IsCompleted) continue;
            else if (load.ReadyInFrame < 0)
            {
                // Read: the bar shows full for one frame, the scene activates at the end of the next.
                load.ReportRead(1f);
                load.ReadyInFrame = frame;
            }
            else if (_world.Runs?.MayActivateInBackground() == false) continue; // a replay activates it when its recording did
            else Activate(load);
        }
        _pending.RemoveAll(static l => l.IsDone);
    }

    private bool TryRead(SceneLoad load)
    {
        try
        {
            load.Reading = Task.FromResult(_source.Prepare(load.SceneName, new Progress(load)));
            return true;
        }
        catch (Exception e)
        {
            Fail(load, e);
            return false;
        }
    }

    private void Activate(SceneLoad load)
    {
        PreparedScene prepared;
        try
        {
            prepared = load.Reading is null ? _source.Prepare(load.SceneName) : load.Reading.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Fail(load, e);
            return;
        }

        if (load.Mode == LoadSceneMode.Replace)
        {
            _world.Runs?.SceneReplacing(prepared.Name);
            foreach (var s in _loaded)
            {
                if (s == _persistent) continue;
                _world.RemoveScene(s);
                _replacedThisFrame.Add(s.Name);
            }
            _loaded.RemoveAll(s => s != _persistent);
            _world.Runs?.SceneBuilding(prepared.Name);
        }

        var scene = CreateScene(prepared.Name);
        try
        {
            _world.Build(scene, prepared.Build);
        }
        catch (Exception e)
        {
            _world.RemoveScene(scene);
            _loaded.Remove(scene);
            Fail(load, e);
            return;
        }
        if (load.Mode == LoadSceneMode.Replace)
        {
            Active = scene;
            _world.Time.MarkSceneLoaded();
        }
        _justLoaded.Add((scene, load.Mode));
        load.Finish();
    }

    private void Unload(SceneLoad load)
    {
        var scene = Get(load.SceneName);
        if (scene is null && _replacedThisFrame.Contains(load.SceneName))
        {
            // A replacing load asked for earlier in this frame has already taken it away (a screen's
            // Back pressed in the frame its game moved on): what the unload asked for is done.
            load.Finish();
            return;
        }
        if (scene is null)
        {
            Fail(load, $"Scene '{load.SceneName}' couldn't be unloaded: it is not loaded.");
            return;
        }
        _world.RemoveScene(scene);
        _loaded.Remove(scene);
        if (Active == scene) Active = null;
        load.Finish();
    }

    private void Fail(SceneLoad load, Exception e) =>
        Fail(load, $"Scene '{load.SceneName}' couldn't be loaded: {(e is SceneLoadException ? e.Message : $"{e.GetType().Name}: {e.Message}")}");

    private void Fail(SceneLoad load, string error)
    {
        _world.Log.Error(error);
        load.Finish(error);
        LoadFailed?.Invoke(load);
    }

    /// <summary>Scenes activated since the last call, for the "scene" event once their objects have started.</summary>
    internal void TakeJustLoaded(List<(Scene, LoadSceneMode)> into)
    {
        into.AddRange(_justLoaded);
        _justLoaded.Clear();
    }

    internal bool HasJustLoaded => _justLoaded.Count > 0;

    private static void MoveTree(GameObject obj, Scene target)
    {
        obj.Scene.Objects.Remove(obj);
        obj.Scene = target;
        target.Objects.Add(obj);
        foreach (var child in obj.Transform.Children) MoveTree(child.GameObject, target);
    }

    private sealed class Progress(SceneLoad load) : IProgress<float>
    {
        public void Report(float value) => load.ReportRead(value);
    }
}
