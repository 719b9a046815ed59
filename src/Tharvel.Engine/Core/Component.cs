namespace Tharvel.Engine.Core;

/// <summary>
/// A piece of behaviour or state attached to a scene object. Lifecycle notices are opted into by
/// implementing <see cref="IStart"/>, <see cref="IUpdate"/> and the other notice interfaces.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    /// <summary>The frame clock of the world.</summary>
    protected GameTime Time => World.Time;

    /// <summary>An enabled component on an active object takes part in the frame; a disabled renderer draws nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Started { get; set; }

    /// <summary>The active-and-enabled state last announced through the enable notices.</summary>
    internal bool Live { get; set; }

    /// <summary>Created by a build that has not finished: not attached or announced yet.</summary>
    internal bool AwaitingAttach { get; set; }

    /// <summary>Creation order, the stable order of the per-frame steps.</summary>
    internal long Sequence { get; set; }

    // --- Engine hooks for the engine's own components (renderers, bodies, colliders, widgets).

    /// <summary>Called once the component has been registered with its world.</summary>
    internal virtual void Attached() { }

    /// <summary>Called when the component becomes active-and-enabled or stops being so.</summary>
    internal virtual void LiveChanged(bool live) { }

    /// <summary>Called when the component is removed.</summary>
    internal virtual void Detached() { }

    /// <summary>Called on a fresh copy made by <see cref="World.Instantiate(GameObject)"/>, after its references were pointed at the copy and before it is attached: reset runtime handles.</summary>
    internal virtual void Copied() { }

    /// <summary>This component's operations bound for calls by name, made on first use so that repeated calls allocate nothing.</summary>
    internal Dictionary<string, Action>? BoundOperations { get; set; }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    // --- Conveniences for game code: the world's services, reached from the component.

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T GetRequiredComponent<T>() where T : class => GameObject.GetRequiredComponent<T>();

    /// <summary>An active object of the loaded scenes with this name, or null.</summary>
    public GameObject? Find(string name) => World.Find(name);

    /// <summary>An active object with this name; a missing one is a malformed scene and fails with its name.</summary>
    public GameObject FindRequired(string name) =>
        World.Find(name) ?? throw new MissingObjectException($"{GetType().Name} on '{GameObject.Path}' needs the object '{name}', which is not in the loaded scenes.");

    /// <summary>One live component of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    /// <summary>
    /// One live component of type <typeparamref name="T"/> in the loaded scenes; none is a malformed
    /// scene and fails with this component, its object and <paramref name="purpose"/> ("to credit its points to").
    /// </summary>
    public T FindRequiredObjectOfType<T>(string purpose) where T : class =>
        World.FindObjectOfType<T>() ?? throw new MissingComponentException($"{GetType().Name} on '{GameObject.Path}' found no {typeof(T).Name} in the scene {purpose}.");

    public GameObject Instantiate(GameObject template) => World.Instantiate(template);

    public GameObject Instantiate(GameObject template, Vector3 position, float rotation) => World.Instantiate(template, position, rotation);

    public GameObject Instantiate(GameObject template, Transform parent) => World.Instantiate(template, parent);

    public void Destroy(GameObject target, float delay = 0f) => World.Destroy(target, delay);

    /// <summary>Calls the operation <paramref name="operation"/> of this component once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Invoke(string operation, float delay) => World.Scheduler.Invoke(this, operation, delay);

    /// <summary>Calls <paramref name="operation"/> first after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds, until the object is removed.</summary>
    public void InvokeRepeating(string operation, float delay, float interval) => World.Scheduler.InvokeRepeating(this, operation, delay, interval);

    /// <summary>Cancels this component's pending calls of <paramref name="operation"/>, or all of them when null.</summary>
    public void CancelInvoke(string? operation = null) => World.Scheduler.Cancel(this, operation);

    public bool IsInvoking(string operation) => World.Scheduler.IsInvoking(this, operation);

    /// <summary>Starts a step routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps);

    /// <summary>Starts the step routine that the operation <paramref name="operation"/> returns.</summary>
    public Routine StartRoutine(string operation) => World.Routines.Start(this, operation);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Path}'";
}

/// <summary>A scene object that a component requires is missing.</summary>
public sealed class MissingObjectException(string message) : Exception(message);
