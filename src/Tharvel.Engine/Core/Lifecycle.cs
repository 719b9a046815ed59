namespace Tharvel.Engine.Core;

// Lifecycle notices are small opt-in interfaces: the world keeps a list per notice, so a component
// pays only for what it implements and no method is found by reflection.

/// <summary>Called once when the component is created (for a scene, once all its objects exist), before any enable notice or start step.</summary>
public interface IAwake
{
    void Awake();
}

/// <summary>Called once, before the first per-frame step, on the first frame the component is active and enabled.</summary>
public interface IStart
{
    void Start();
}

/// <summary>The per-frame step, called once a frame while the component is active and enabled.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Called when the component becomes active and enabled, and when it stops being so.</summary>
public interface IEnableHandler
{
    void OnEnable();
    void OnDisable();
}

/// <summary>Called once when the component's object is removed (or the component itself).</summary>
public interface IDestroyHandler
{
    void OnDestroy();
}

/// <summary>Called when its renderer passes from being seen by some camera to being seen by none.</summary>
public interface IBecameInvisible
{
    void OnBecameInvisible();
}
