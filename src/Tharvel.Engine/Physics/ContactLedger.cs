using Tharvel.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Tharvel.Engine.Physics;

/// <summary>
/// Collects the contacts that begin during a physics step and delivers them after it, so that no
/// game code runs inside Aether. Each begin goes once to both sides; a collider whose fixture is
/// rebuilt while touching (a new size, a trigger switch) does not begin again unless the kind of
/// contact changed.
/// </summary>
internal sealed class ContactLedger(World world)
{
    private readonly List<Begin> _begins = [];
    private readonly Dictionary<ColliderPair, bool> _held = [];
    private List<Notice> _waiting = [];
    private List<Notice> _due = [];

    /// <summary>Set while a fixture is rebuilt: its touching contacts end only for now.</summary>
    public bool Holding { get; set; }

    /// <summary>
    /// Aether's pre-solve callback. Triggers are ordinary fixtures whose contacts are switched off
    /// before solving, rather than Aether sensors: a sensor pair allocates on every step it is near.
    /// </summary>
    public static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (IsTriggerContact(contact)) contact.Enabled = false;
    }

    /// <summary>Aether's begin callback: buffer only.</summary>
    public bool OnBegin(Contact contact)
    {
        var pair = ColliderPair.Of((Collider2D)contact.FixtureA.Tag, (Collider2D)contact.FixtureB.Tag);
        var trigger = IsTriggerContact(contact);
        if (!_held.Remove(pair, out var wasTrigger) || wasTrigger != trigger) _begins.Add(new Begin(pair, trigger));
        return true;
    }

    /// <summary>Aether's end callback: remembers touches broken by a rebuild until the next step confirms them.</summary>
    public void OnEnd(Contact contact)
    {
        if (!Holding || !contact.IsTouching) return;
        _held[ColliderPair.Of((Collider2D)contact.FixtureA.Tag, (Collider2D)contact.FixtureB.Tag)] = IsTriggerContact(contact);
    }

    /// <summary>
    /// <paramref name="collider"/>'s trigger flag was switched in place: each touching contact whose
    /// kind (trigger or collision) changed with it begins again as the new kind.
    /// </summary>
    public void TriggerSwitched(Collider2D collider, bool wasTrigger)
    {
        var fixture = collider.Fixture!;
        for (var edge = fixture.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || (contact.FixtureA != fixture && contact.FixtureB != fixture)) continue;
            var other = (Collider2D)(contact.FixtureA == fixture ? contact.FixtureB : contact.FixtureA).Tag;
            var before = wasTrigger || other.Built.Trigger;
            var after = IsTriggerContact(contact);
            if (before != after) _begins.Add(new Begin(ColliderPair.Of(collider, other), after));
        }
    }

    /// <summary>Whether the fixtures were built as triggers: a switch takes effect with the rebuild.</summary>
    private static bool IsTriggerContact(Contact contact) =>
        ((Collider2D)contact.FixtureA.Tag).Built.Trigger || ((Collider2D)contact.FixtureB.Tag).Built.Trigger;

    /// <summary>After a step: held touches that did not come back have ended.</summary>
    public void EndStep() => _held.Clear();

    /// <summary>Delivers the step's begins in collider creation order, then forgets them.</summary>
    public void Deliver()
    {
        // Notices for receivers that had not started yet: they have by now.
        (_waiting, _due) = (_due, _waiting);
        foreach (var notice in _due) Send(notice.Receiver, notice.Other, notice.Trigger);
        _due.Clear();

        if (_begins.Count == 0) return;
        _begins.Sort(static (a, b) => a.Pair.CompareTo(b.Pair));
        foreach (var begin in _begins)
        {
            NotifySide(begin.Pair.First, begin.Pair.Second, begin.Trigger);
            NotifySide(begin.Pair.Second, begin.Pair.First, begin.Trigger);
        }
        _begins.Clear();
    }

    private void NotifySide(Collider2D self, Collider2D other, bool trigger)
    {
        Notify(self.GameObject, other, trigger);
        // A collider on a child belongs to its body's object too, as one compound body.
        var owner = self.Owner;
        if (owner is not null && owner.GameObject != self.GameObject) Notify(owner.GameObject, other, trigger);
    }

    private void Notify(GameObject target, Collider2D other, bool trigger)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (trigger ? c is ITriggerEnter2D : c is ICollisionEnter2D) Send(c, other, trigger);
        }
    }

    private void Send(Component receiver, Collider2D other, bool trigger)
    {
        if (!receiver.IsActiveAndEnabled) return;
        // The physics step runs before this frame's starts: a component that is about to start
        // hears of the contact next step, after its Start.
        if (!receiver.Started)
        {
            _waiting.Add(new Notice(receiver, other, trigger));
            return;
        }
        try
        {
            if (trigger) ((ITriggerEnter2D)receiver).OnTriggerEnter2D(other);
            else ((ICollisionEnter2D)receiver).OnCollisionEnter2D(new Collision2D(other));
        }
        catch (Exception e) { world.ReportError(receiver, e); }
    }

    private readonly record struct Begin(ColliderPair Pair, bool Trigger);

    private readonly record struct Notice(Component Receiver, Collider2D Other, bool Trigger);
}

/// <summary>Two colliders, the earlier-made one first.</summary>
internal readonly record struct ColliderPair(Collider2D First, Collider2D Second) : IComparable<ColliderPair>
{
    public static ColliderPair Of(Collider2D a, Collider2D b) => a.Sequence <= b.Sequence ? new(a, b) : new(b, a);

    public int CompareTo(ColliderPair other)
    {
        var first = First.Sequence.CompareTo(other.First.Sequence);
        return first != 0 ? first : Second.Sequence.CompareTo(other.Second.Sequence);
    }
}
