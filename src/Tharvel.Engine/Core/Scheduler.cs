using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tharvel.Engine.Core;

/// <summary>
/// Delayed and repeating calls of a component's own operations by name, in game time. A call is
/// due on the first frame whose clock has reached its time; a call belongs to its component and
/// ends with it. The game clock stands still while the world is paused, so a paused call keeps its
/// place and runs on the frame after the pause as it would have without one.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();

    private readonly GameTime _time;
    private readonly Action<Component, Exception> _report;
    private readonly List<Call> _calls = [];

    internal Scheduler(GameTime time, Action<Component, Exception> report)
    {
        _time = time;
        _report = report;
    }

    public int Count => _calls.Count;

    public void Invoke(Component owner, string operation, float delay) =>
        _calls.Add(new Call(owner, operation, Bind(owner, operation), _time.NowPrecise + delay, 0));

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds unless <paramref name="owner"/> is removed first.</summary>
    internal void After(GameObject owner, float delay, Action action) =>
        _calls.Add(new Call(owner, "", action, _time.NowPrecise + delay, 0));

    public void InvokeRepeating(Component owner, string operation, float delay, float interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), interval, $"The interval of '{operation}' on {owner} must be positive.");
        _calls.Add(new Call(owner, operation, Bind(owner, operation), _time.NowPrecise + delay, interval));
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (ref var call in CollectionsMarshal.AsSpan(_calls))
            if (call.Owner == owner && (operation is null || call.Operation == operation)) call.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string operation)
    {
        foreach (var call in _calls)
            if (call.Owner == owner && !call.Cancelled && call.Operation == operation) return true;
        return false;
    }

    /// <summary>Runs every call that is due, at most once per call per frame; while <paramref name="paused"/>, only those of objects that run while paused.</summary>
    internal void RunDue(bool paused)
    {
        var count = _calls.Count; // calls added while running wait for the next frame
        for (var i = 0; i < count; i++)
        {
            // Calls are values in the list: the reference is taken afresh, as a call may add calls.
            ref var call = ref CollectionsMarshal.AsSpan(_calls)[i];
            if (call.Cancelled || call.IsGone || !_time.HasReached(call.Due)) continue;
            if (paused && !call.RunsWhilePaused) continue;
            if (call.Interval > 0) call.Due += call.Interval;
            else call.Cancelled = true;
            var (target, owner) = (call.Target, call.Owner);
            try { target(); }
            catch (Exception e) when (owner is Component component) { _report(component, e); }
        }
        _calls.RemoveAll(static c => c.Cancelled || c.IsGone);
    }

    private static Action Bind(Component owner, string operation)
    {
        var bound = owner.BoundOperations ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (bound.TryGetValue(operation, out var action)) return action;
        var method = Operations.GetOrAdd((owner.GetType(), operation), static key => FindOperation(key.Item1, key.Item2));
        if (method is null)
            throw new MissingMethodException($"{owner.GetType().Name} has no operation '{operation}' without arguments to call by name.");
        return bound[operation] = method.CreateDelegate<Action>(owner);
    }

    internal static MethodInfo? FindOperation(Type type, string name, Type? returnType = null)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is not null && (returnType is null ? m.ReturnType == typeof(void) : returnType.IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    }

    // A value, so that asking for a call allocates nothing once the list has room.
    private struct Call(object owner, string operation, Action target, double due, double interval)
    {
        /// <summary>The component whose operation this is, or the object whose removal is scheduled.</summary>
        public readonly object Owner = owner;
        public readonly string Operation = operation;
        public readonly Action Target = target;
        public readonly double Interval = interval;
        public double Due = due;
        public bool Cancelled;

        public readonly bool IsGone => Owner is Component c ? c.IsDestroyed : ((GameObject)Owner).IsDestroyed;
        public readonly bool RunsWhilePaused => (Owner is Component c ? c.GameObject : (GameObject)Owner).RunsWhilePausedInHierarchy;
    }
}
