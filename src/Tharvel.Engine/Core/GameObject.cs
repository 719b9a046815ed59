namespace Tharvel.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a physics layer, an active flag, a transform and components.
/// An inactive object hides its children: only objects active up the whole parent chain take part.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag that contacts report to the other side ("Player", "Skeleton" …).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31, tested against layer masks by line casts.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public World World => Scene.World;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active too.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>
    /// This object and everything below it keep running while the world is paused: the pause
    /// menu's own objects. Everything else stands still.
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>This object or one of its ancestors runs while the world is paused.</summary>
    public bool RunsWhilePausedInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.RunsWhilePaused) return true;
            return false;
        }
    }

    /// <summary>True once the object has been removed from its scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from <see cref="World.Destroy(GameObject, float)"/> until the removal at the end of the frame.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    /// <summary>The scene path of the object, "Canvas/Gauge", for messages.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    public Component AddComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        World.Register(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>; a missing one is a malformed scene and fails with the object's path.</summary>
    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new MissingComponentException($"'{Path}' has no {typeof(T).Name}.");

    /// <summary>Adds every component of type <typeparamref name="T"/>, in order, to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of the object has run its start step, so the object shows the state its start gave it.</summary>
    internal bool HasStarted
    {
        get
        {
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is { Started: false, IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>This object and every ancestor have started.</summary>
    internal bool HasStartedInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.HasStarted) return false;
            return true;
        }
    }

    internal void OnParentChanged() => RefreshActivation();

    private void RefreshActivation()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        foreach (var c in _components) World.RefreshLive(c);
        foreach (var child in Transform.Children) child.GameObject.RefreshActivation();
    }

    public override string ToString() => Path;
}

/// <summary>A component that a scene requires is missing.</summary>
public sealed class MissingComponentException(string message) : Exception(message);
