using Tharvel.Engine.Core;

namespace Tharvel.Engine.Physics3D;

/// <summary>
/// The world's 3D trigger contacts. Each frame's step compares every pair of live boxes and tells
/// both objects of each touch that began since the last step; a touch begins again only after the
/// boxes have parted (or one of them stopped being live).
/// </summary>
public sealed class TriggerWorld3D : IPhysicsPhase
{
    private readonly World _world;
    private readonly List<BoxTrigger3D> _boxes = [];
    private readonly List<BoxPair> _begins = [];
    private readonly List<BoxPair> _retired = [];
    private HashSet<BoxPair> _touching = [];
    private HashSet<BoxPair> _stillTouching = [];
    private List<Notice> _waiting = [];
    private List<Notice> _due = [];

    internal TriggerWorld3D(World world) => _world = world;

    internal void Add(BoxTrigger3D box) => _boxes.Add(box);

    /// <summary>The box stops touching at once: a later overlap is a new touch.</summary>
    internal void Retire(BoxTrigger3D box)
    {
        foreach (var pair in _touching)
            if (pair.First == box || pair.Second == box) _retired.Add(pair);
        foreach (var pair in _retired) _touching.Remove(pair);
        _retired.Clear();
    }

    internal void Remove(BoxTrigger3D box)
    {
        Retire(box);
        _boxes.Remove(box);
    }

    void IPhysicsPhase.Step(float deltaTime) => Step();

    internal void Step()
    {
        // Boxes listed in registration order, so the begins come in a stable order.
        for (var i = 0; i < _boxes.Count; i++)
        {
            var a = _boxes[i];
            if (!a.Live) continue;
            for (var j = i + 1; j < _boxes.Count; j++)
            {
                var b = _boxes[j];
                if (!b.Live || a.GameObject == b.GameObject || !a.Overlaps(b)) continue;
                var pair = new BoxPair(a, b);
                _stillTouching.Add(pair);
                if (!_touching.Contains(pair)) _begins.Add(pair);
            }
        }
        (_touching, _stillTouching) = (_stillTouching, _touching);
        _stillTouching.Clear();
        Deliver();
    }

    private void Deliver()
    {
        // Notices for receivers that had not started yet: they have by now.
        (_waiting, _due) = (_due, _waiting);
        foreach (var notice in _due) Send(notice.Receiver, notice.Other);
        _due.Clear();

        foreach (var pair in _begins)
        {
            Notify(pair.First.GameObject, pair.Second);
            Notify(pair.Second.GameObject, pair.First);
        }
        _begins.Clear();
    }

    private void Notify(GameObject target, BoxTrigger3D other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ITriggerEnter3D) Send(components[i], other);
    }

    private void Send(Component receiver, BoxTrigger3D other)
    {
        if (!receiver.IsActiveAndEnabled) return;
        // The physics phase runs before this frame's starts: a component about to start hears of
        // the touch next step, after its Start.
        if (!receiver.Started)
        {
            _waiting.Add(new Notice(receiver, other));
            return;
        }
        try { ((ITriggerEnter3D)receiver).OnTriggerEnter3D(other); }
        catch (Exception e) { _world.ReportError(receiver, e); }
    }

    /// <summary>Two boxes, the earlier-registered one first.</summary>
    private readonly record struct BoxPair(BoxTrigger3D First, BoxTrigger3D Second);

    private readonly record struct Notice(Component Receiver, BoxTrigger3D Other);
}

public static class WorldTriggers
{
    extension(World world)
    {
        /// <summary>The world's 3D trigger boxes.</summary>
        public TriggerWorld3D Physics3D => world.Services.Get<TriggerWorld3D>();
    }
}
