using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Storage;

namespace Tharvel.Engine.Core;

/// <summary>
/// One running game: clock, scenes, components, scheduler and routines, and the systems its builder
/// adds (physics, drawing model, UI, audio, input, content), each reached as <c>world.Physics</c> and
/// so on from its own folder. <see cref="Step"/> runs one frame; a test can make as many worlds as it likes.
/// Its frames, draws, builds and shutdown run as the thread's <see cref="Running"/> world.
/// </summary>
public sealed partial class World
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<(Component Owner, IUpdate Step)> _updates = [];
    private readonly List<GameObject> _toRemove = [];
    private readonly List<Component> _componentsToRemove = [];
    private readonly List<Component> _building = [];
    private readonly List<(Scene, LoadSceneMode)> _startedScenes = [];
    private int _buildDepth;
    private long _sequence;
    private bool _anyRemoved;
    private bool _pauseAsked;

    internal World(int seed, ISceneSource scenes, Log log, EventLog? events, KeyValueStore? store, SystemLanguage language)
    {
        Log = log;
        Events = events ?? new EventLog(() => Time.Frame);
        Store = store;
        Language = language;
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(Time, ReportError);
        Routines = new Routines(Time, ReportError);
        Scenes = new SceneManager(this, scenes);
    }

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public EventLog Events { get; }
    public KeyValueStore? Store { get; }
    /// <summary>The system language: the OS locale or <c>--lang</c>, or the player's own choice.</summary>
    public SystemLanguage Language { get; set; }

    /// <summary>The game asked to end the run (a quit button); the host closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>The world's systems and the host's platform services, by type.</summary>
    public Services Services { get; } = new();

    /// <summary>The systems' parts of the frame, set once by the world's builder.</summary>
    internal FramePhases Phases { get; set; } = null!;

    /// <summary>The recorder or the player of runs, when there is one.</summary>
    internal IRunHooks? Runs { get; set; }

    /// <summary>Errors raised by components' steps and notices so far; each was logged with its object.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Live components of the loaded scenes.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>Components made so far (by scene loads, copies and additions).</summary>
    public long ComponentsMade => _sequence;

    /// <summary>Components removed so far.</summary>
    public long ComponentsRemoved { get; private set; }

    /// <summary>
    /// Runs one frame, in this order: background work of the services handed over; due delayed calls; the physics step and its contact notices;
    /// input (button presses and bound operations); first-frame starts; per-frame steps; step
    /// routines; visibility notices; removals and scene loads. Drawing is the host's next call.
    /// In a paused frame only the objects that run while paused take part, and there is no physics step.
    /// </summary>
    public void Step()
    {
        using var running = Enter();
        Services.PumpAll();
        Scheduler.RunDue(IsPaused);
        if (!IsPaused)
        {
            Phases.Physics.Step(GameTime.DeltaTime);
            Phases.Triggers.Step(GameTime.DeltaTime);
        }
        Phases.Input.Process();
        RunStarts();
        RunUpdates();
        Routines.ResumeAll(IsPaused);
        Phases.Visibility.UpdateVisibility();
        ApplyRemovals();
        Scenes.ApplyPending();
        Phases.Audio.Update();
        var played = !IsPaused;
        ApplyPause();
        Runs?.FrameEnded();
        Time.Advance(clockRuns: played);
    }

    // --- Pausing

    /// <summary>
    /// The world is paused in this frame: the game and scene clocks stand still, and delayed calls,
    /// physics, starts, per-frame steps and routines run only for objects that run while paused
    /// (<see cref="GameObject.RunsWhilePaused"/>); their buttons alone can be clicked, sounds of the
    /// rest are silenced and music plays on quietly.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses the world at the end of this frame (between frames: of the next one), so that every frame is played or paused whole.</summary>
    public void Pause() => _pauseAsked = true;

    /// <summary>Ends the pause at the end of this frame (between frames: of the next one); play goes on exactly where it stood. Loading a scene in single mode ends it too.</summary>
    public void Resume() => _pauseAsked = false;

    /// <summary>The world is paused and <paramref name="obj"/> is not among the objects that run while paused.</summary>
    public bool IsPausedFor(GameObject obj) => IsPaused && !obj.RunsWhilePausedInHierarchy;

    // A pause changes between frames, so that every frame is either played or paused as a whole.
    private void ApplyPause()
    {
        if (Time.SceneLoadedThisFrame) _pauseAsked = false; // a new scene starts in play
        if (_pauseAsked == IsPaused) return;
        IsPaused = _pauseAsked;
        Phases.Audio.Paused = IsPaused;
    }

    // --- Finding things

    /// <summary>An active object of the loaded scenes with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var obj in scene.Objects)
                if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.Name == name) return obj;
        return null;
    }

    /// <summary>One component of type <typeparamref name="T"/> on an active object of the loaded scenes, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on active objects of the loaded scenes, in creation order, to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) results.Add(t);
    }

    // --- Making and removing objects

    /// <summary>A copy of <paramref name="template"/> and its children, at the template's position and rotation, in the active scene.</summary>
    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>A copy of <paramref name="template"/> at the given world position and rotation.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation)
    {
        var scene = Scenes.Active ?? template.Scene;
        GameObject copy = null!;
        Build(scene, s =>
        {
            copy = ObjectCopier.Copy(template, s);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        });
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> as the last child of <paramref name="parent"/>, in the
    /// parent's scene, with the template's local position, rotation and scale (a row added to a list).
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform parent)
    {
        GameObject copy = null!;
        Build(parent.GameObject.Scene, s => copy = ObjectCopier.Copy(template, s, parent));
        return copy;
    }

    /// <summary>Removes <paramref name="target"/> and its children at the end of this frame, or <paramref name="delay"/> seconds later.</summary>
    public void Destroy(GameObject target, float delay = 0f)
    {
        if (target.IsDestroyed) return;
        if (delay > 0f)
        {
            Scheduler.After(target, delay, () => Destroy(target));
            return;
        }
        if (target.IsBeingDestroyed) return;
        target.IsBeingDestroyed = true;
        _toRemove.Add(target);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed && !_componentsToRemove.Contains(component)) _componentsToRemove.Add(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj) => Scenes.KeepAcrossLoads(obj);

    // --- Registration, used by objects and scene builders

    /// <summary>Builds objects into <paramref name="scene"/>; their components attach and announce themselves once the whole build is done, so that references set by the build are in place.</summary>
    public void Build(Scene scene, Action<Scene> build)
    {
        using var running = Enter();
        _buildDepth++;
        try { build(scene); }
        catch
        {
            // A build that fails leaves nothing behind: its components were never attached or announced.
            if (--_buildDepth == 0)
            {
                foreach (var c in _building) c.IsDestroyed = true;
                _building.Clear();
            }
            throw;
        }
        if (--_buildDepth > 0) return;
        // Attach first, then announce: OnEnable may look at any object of the build.
        for (var i = 0; i < _building.Count; i++) _building[i].AwaitingAttach = false;
        for (var i = 0; i < _building.Count; i++) Attach(_building[i]);
        for (var i = 0; i < _building.Count; i++) RefreshLive(_building[i]);
        _building.Clear();
    }

    internal void Register(Component component)
    {
        component.Sequence = _sequence++;
        _components.Add(component);
        _pendingStart.Add(component);
        if (component is IUpdate step) _updates.Add((component, step));
        if (_buildDepth > 0)
        {
            component.AwaitingAttach = true;
            _building.Add(component);
            return;
        }
        Attach(component);
        RefreshLive(component);
    }

    private void Attach(Component component)
    {
        try
        {
            component.Attached();
            if (component is IAwake awake && !component.IsDestroyed) awake.Awake();
        }
        catch (Exception e) { ReportError(component, e); }
    }

    /// <summary>Announces a change of a component's active-and-enabled state.</summary>
    internal void RefreshLive(Component c)
    {
        if (c.AwaitingAttach) return;
        var live = c.IsActiveAndEnabled;
        if (live == c.Live) return;
        c.Live = live;
        try
        {
            c.LiveChanged(live);
            if (c is IEnableHandler handler)
            {
                if (live) handler.OnEnable();
                else handler.OnDisable();
            }
        }
        catch (Exception e) { ReportError(c, e); }
    }

    /// <summary>Removes every object of every scene, the persistent one included, with their removal notices: the end of a run.</summary>
    public void Shutdown()
    {
        using (Enter())
        {
            foreach (var scene in Scenes.Loaded) RemoveScene(scene);
            Scenes.ForgetAll();
            ApplyRemovals();
        }
        LeaveThread();
    }

    internal void RemoveScene(Scene scene)
    {
        foreach (var obj in scene.Objects)
            if (obj.Transform.Parent is null) RemoveTree(obj);
        scene.Objects.Clear();
        scene.IsLoaded = false;
        _anyRemoved = true;
    }

    /// <summary>Logs an error raised by a component's code, with its object, and carries on with the frame.</summary>
    internal void ReportError(Component c, Exception e)
    {
        ErrorCount++;
        var where = e.StackTrace?.Split('\n', 2)[0].Trim();
        Log.Error($"{e.GetType().Name} in {c.GetType().Name} on '{c.GameObject?.Path}': {e.Message}{(where is null ? "" : " (" + where + ")")}");
    }

    /// <summary>Some live component has not run its start step yet (a scene loaded at the end of the frame, an object just switched on).</summary>
    internal bool AnyAwaitingStart
    {
        get
        {
            for (var i = 0; i < _pendingStart.Count; i++)
                if (_pendingStart[i] is { Started: false, IsActiveAndEnabled: true }) return true;
            return false;
        }
    }

    // --- The frame's phases

    private void RunStarts()
    {
        var count = _pendingStart.Count; // components made by a Start begin next frame
        var startedAny = false;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { startedAny = true; continue; }
            if (!c.IsActiveAndEnabled || IsPausedFor(c.GameObject)) continue;
            c.Started = true;
            startedAny = true;
            if (c is IStart start)
            {
                try { start.Start(); }
                catch (Exception e) { ReportError(c, e); }
            }
        }
        if (startedAny) _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);

        if (!Scenes.HasJustLoaded) return;
        Scenes.TakeJustLoaded(_startedScenes);
        foreach (var (scene, mode) in _startedScenes)
            // "single" is the event log's word for a load that replaces the others.
            Events.Write("scene", EventField.Text("name", scene.Name), EventField.Text("mode", mode == LoadSceneMode.Replace ? "single" : "additive"));
        _startedScenes.Clear();
    }

    private void RunUpdates()
    {
        var count = _updates.Count;
        for (var i = 0; i < count; i++)
        {
            var (owner, step) = _updates[i];
            if (!owner.Started || !owner.IsActiveAndEnabled || IsPausedFor(owner.GameObject)) continue;
            try { step.Update(); }
            catch (Exception e) { ReportError(owner, e); }
        }
    }

    private void ApplyRemovals()
    {
        // Removals may queue more removals (OnDestroy removing another object): run until quiet.
        while (_toRemove.Count > 0 || _componentsToRemove.Count > 0)
        {
            for (var i = 0; i < _componentsToRemove.Count; i++) RemoveComponent(_componentsToRemove[i]);
            _componentsToRemove.Clear();
            for (var i = 0; i < _toRemove.Count; i++)
            {
                var obj = _toRemove[i];
                if (obj.IsDestroyed) continue;
                RemoveTree(obj);
                obj.Transform.Parent?.GameObject.Transform.DetachChild(obj.Transform);
                RemoveFromScene(obj);
            }
            _toRemove.Clear();
        }
        if (!_anyRemoved) return;
        _anyRemoved = false;
        ComponentsRemoved += _components.RemoveAll(static c => c.IsDestroyed);
        _updates.RemoveAll(static u => u.Owner.IsDestroyed);
    }

    private void RemoveTree(GameObject obj)
    {
        foreach (var child in obj.Transform.Children) RemoveTree(child.GameObject);
        for (var i = 0; i < obj.Components.Count; i++) Retire(obj.Components[i]);
        obj.IsDestroyed = true;
        _anyRemoved = true;
    }

    private static void RemoveFromScene(GameObject obj)
    {
        foreach (var child in obj.Transform.Children) RemoveFromScene(child.GameObject);
        obj.Scene.Objects.Remove(obj);
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Retire(c);
        c.GameObject.RemoveComponentEntry(c);
        _anyRemoved = true;
    }

    private void Retire(Component c)
    {
        if (c.IsDestroyed) return;
        try
        {
            if (c.Live)
            {
                c.Live = false;
                c.LiveChanged(false);
                if (c is IEnableHandler handler) handler.OnDisable();
            }
            if (c is IDestroyHandler destroyed) destroyed.OnDestroy();
        }
        catch (Exception e) { ReportError(c, e); }
        c.IsDestroyed = true;
        try { c.Detached(); }
        catch (Exception e) { ReportError(c, e); }
    }
}
