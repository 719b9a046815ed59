using Tharvel.Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using World = Tharvel.Engine.Core.World;

namespace Tharvel.Engine.Physics;

/// <summary>
/// The world's 2D physics, over Aether. Each frame's step puts bodies in step with transforms that
/// code moved, applies forces and gravity, simulates, writes the bodies' movements back to their
/// transforms and then delivers the contacts that began. Queries see the world as of the last step.
/// </summary>
public sealed class PhysicsWorld2D : IPhysicsPhase
{
    private readonly AetherWorld _aether = new(AVector2.Zero); // gravity is applied per body
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly ContactLedger _contacts;

    // Query state: Aether's callbacks are made once and read these fields, so queries allocate nothing.
    private readonly RayCastReportFixtureDelegate _onRayHit;
    private readonly QueryReportFixtureDelegate _onPointCandidate;
    private readonly QueryReportFixtureDelegate _onCircleCandidate;
    private readonly CircleShape _probe = new(1f, 0f);
    private readonly List<Collider2D> _scratch = [];
    private LayerMask _queryMask;
    private AVector2 _queryPoint;
    private AetherTransform _probeTransform;
    private Manifold _probeManifold;
    private List<Collider2D> _queryResults;
    private Collider2D? _rayCollider;
    private AVector2 _rayPoint;
    private AVector2 _rayNormal;
    private float _rayFraction;

    static PhysicsWorld2D()
    {
        // Aether's continuous collision allocates for every contact of a dynamic body with a static
        // or kinematic one, on every step. The game's bodies move well under a collider's size per
        // 1/60 s step, so discrete collision serves and steps stay free of allocations.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld2D(World world)
    {
        _contacts = new ContactLedger(world);
        _aether.ContactManager.BeginContact = _contacts.OnBegin;
        _aether.ContactManager.EndContact = _contacts.OnEnd;
        _aether.ContactManager.PreSolve = ContactLedger.OnPreSolve;
        _onRayHit = OnRayHit;
        _onPointCandidate = OnPointCandidate;
        _onCircleCandidate = OnCircleCandidate;
        _queryResults = _scratch;
    }

    /// <summary>Acceleration of every dynamic body, times its <see cref="Rigidbody2D.GravityScale"/>.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    void IPhysicsPhase.Step(float deltaTime) => Step(deltaTime);

    internal void Step(float dt)
    {
        FollowTransforms();
        ApplyForces();
        _aether.Step(dt);
        _contacts.EndStep();
        WriteBackTransforms();
        _contacts.Deliver();
    }

    // --- Registration, from the components' hooks

    internal void Add(Rigidbody2D body)
    {
        _bodies.Add(body);
        RecheckAllColliders();
    }

    internal void Remove(Rigidbody2D body)
    {
        _bodies.Remove(body);
        foreach (var c in _colliders)
        {
            if (c.Owner != body) continue;
            // The fixtures go with the Aether body.
            c.Fixture = null;
            c.Owner = null;
            c.IsBuilt = false;
        }
        if (body.Body is not null) _aether.Remove(body.Body);
        RecheckAllColliders();
    }

    internal void Add(Collider2D collider) => _colliders.Add(collider);

    /// <summary>The collider stops taking part at once (inactive, disabled or removed).</summary>
    internal void Retire(Collider2D collider)
    {
        TearDown(collider, keepOwnBody: false);
        collider.IsBuilt = false;
    }

    internal void Remove(Collider2D collider)
    {
        Retire(collider);
        _colliders.Remove(collider);
    }

    private void RecheckAllColliders()
    {
        foreach (var c in _colliders) c.Recheck = true;
    }

    // --- The step's phases

    /// <summary>Bodies and colliders catch up with what code did to transforms and settings since the last step.</summary>
    private void FollowTransforms()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.Live) continue;
            var body = rb.EnsureBody(_aether);
            var version = rb.Transform.Version;
            if (version == rb.SyncedVersion) continue;
            Teleport(body, rb.Transform);
            rb.SyncedVersion = version;
        }

        foreach (var c in _colliders)
        {
            if (!c.Live) continue;
            var version = c.Transform.Version;
            if (c.Recheck || version != c.CheckedVersion)
            {
                c.Recheck = false;
                c.CheckedVersion = version;
                var owner = Collider2D.FindBody(c.Transform);
                var key = c.ComputeKey(owner?.Transform ?? c.Transform);
                if (c.IsBuilt && owner == c.Owner && c.Fixture is not null && key != c.Built && key with { Trigger = c.Built.Trigger } == c.Built)
                    SwitchTrigger(c, key);
                else if (!c.IsBuilt || owner != c.Owner || key != c.Built) Rebuild(c, owner, key);
            }
            if (c.OwnBody is not null && version != c.SyncedVersion)
            {
                Teleport(c.OwnBody, c.Transform);
                c.SyncedVersion = version;
            }
        }
    }

    /// <summary>
    /// Only the trigger flag changed: the fixture stays (a rebuild would allocate its shape anew) and
    /// the touching contacts whose kind changed begin again as their new kind, as after a rebuild.
    /// </summary>
    private void SwitchTrigger(Collider2D c, in ShapeKey key)
    {
        var wasTrigger = c.Built.Trigger;
        c.Built = key;
        _contacts.TriggerSwitched(c, wasTrigger);
    }

    private void Rebuild(Collider2D c, Rigidbody2D? owner, in ShapeKey key)
    {
        _contacts.Holding = true;
        TearDown(c, keepOwnBody: owner is null);
        _contacts.Holding = false;

        Body body;
        if (owner is null)
        {
            if (c.OwnBody is null)
            {
                c.OwnBody = CreateOwnBody(c);
                c.SyncedVersion = c.Transform.Version;
            }
            body = c.OwnBody;
        }
        else body = owner.EnsureBody(_aether);

        c.Fixture = c.CreateFixture(body, key);
        c.Owner = owner;
        c.Built = key;
        c.IsBuilt = true;
        owner?.ApplyMass();
    }

    /// <summary>A body-less collider's own body: kinematic, so that code moves it and it still meets dynamic bodies.</summary>
    private Body CreateOwnBody(Collider2D c)
    {
        var t = c.Transform;
        var body = _aether.CreateBody(t.Position.XY().ToAether(), t.Rotation * AetherMath.DegreesToRadians, nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic);
        body.Tag = c;
        body.SleepingAllowed = false;
        return body;
    }

    /// <summary>Removes the collider's fixture, and its own body unless it is to be reused.</summary>
    private void TearDown(Collider2D c, bool keepOwnBody)
    {
        if (c.Fixture is { } fixture)
        {
            var body = fixture.Body;
            body.Remove(fixture);
            c.Fixture = null;
            (body.Tag as Rigidbody2D)?.ApplyMass();
        }
        if (c.OwnBody is not null && !keepOwnBody)
        {
            _aether.Remove(c.OwnBody);
            c.OwnBody = null;
        }
    }

    private static void Teleport(Body body, Transform t)
    {
        var position = t.Position.XY().ToAether();
        body.SetTransform(ref position, t.Rotation * AetherMath.DegreesToRadians);
    }

    private void ApplyForces()
    {
        foreach (var rb in _bodies)
        {
            var force = rb.TakeForce();
            if (!rb.Live || rb.BodyType != BodyType.Dynamic || rb.Body is null) continue;
            var total = (force + rb.Mass * rb.GravityScale * Gravity).ToAether();
            rb.Body.ApplyForce(ref total);
        }
    }

    private void WriteBackTransforms()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.Live || rb.Body is null || rb.BodyType == BodyType.Static) continue;
            var t = rb.Transform;
            var p = rb.Body.Position;
            var current = t.Position;
            if (current.X != p.X || current.Y != p.Y) t.Position = new Vector3(p.X, p.Y, current.Z);
            if (!rb.FreezeRotation) t.Rotation = rb.Body.Rotation * AetherMath.RadiansToDegrees;
            rb.SyncedVersion = t.Version;
        }
    }

    // --- Queries

    /// <summary>
    /// The nearest collider crossed by the line from <paramref name="start"/> to <paramref name="end"/>
    /// whose object's layer is in <paramref name="mask"/>, triggers included. A collider that contains
    /// the start counts as hit at distance 0, with the normal pointing back along the line.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, LayerMask mask)
    {
        var line = end - start;
        var length = line.Length();
        CollectAtPoint(start, mask, _scratch);
        if (_scratch.Count > 0)
        {
            var inside = Earliest(_scratch);
            _scratch.Clear();
            return new RaycastHit2D(inside, start, length > 0f ? -line / length : Vector2.Zero, 0f);
        }
        if (length == 0f) return default;

        _queryMask = mask;
        _rayCollider = null;
        _aether.RayCast(_onRayHit, start.ToAether(), end.ToAether());
        if (_rayCollider is null) return default;
        var hit = new RaycastHit2D(_rayCollider, _rayPoint.ToNumerics(), _rayNormal.ToNumerics(), _rayFraction * length);
        _rayCollider = null;
        return hit;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that contain <paramref name="point"/>; returns their number.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        CollectAtPoint(point, LayerMask.Everything, results);
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the circle; returns their number.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results)
    {
        results.Clear();
        radius = MathF.Max(radius, 0f);
        _probe.Radius = radius;
        _probeTransform = new AetherTransform(center.ToAether(), 0f);
        _queryResults = results;
        var aabb = new AABB(center.ToAether(), 2f * radius, 2f * radius);
        _aether.QueryAABB(_onCircleCandidate, ref aabb);
        _queryResults = _scratch; // the caller's list is not kept
        return results.Count;
    }

    private void CollectAtPoint(Vector2 point, LayerMask mask, List<Collider2D> into)
    {
        _queryPoint = point.ToAether();
        _queryMask = mask;
        _queryResults = into;
        var aabb = new AABB(_queryPoint, 2f * nkast.Aether.Physics2D.Settings.Epsilon, 2f * nkast.Aether.Physics2D.Settings.Epsilon);
        _aether.QueryAABB(_onPointCandidate, ref aabb);
        _queryResults = _scratch; // the caller's list is not kept
    }

    private bool OnPointCandidate(Fixture fixture)
    {
        var c = (Collider2D)fixture.Tag;
        if (_queryMask.Contains(c.GameObject.Layer) && Contains(fixture, _queryPoint)) _queryResults.Add(c);
        return true;
    }

    /// <summary>Aether's own point test allocates for circles; polygons are fine.</summary>
    private static bool Contains(Fixture fixture, AVector2 point)
    {
        if (fixture.Shape is not CircleShape circle) return fixture.TestPoint(ref point);
        fixture.Body.GetTransform(out var xf);
        var offset = point - WorldPoint(xf, circle.Position);
        return offset.LengthSquared() <= circle.Radius * circle.Radius;
    }

    /// <summary>Overlap through Aether's contact tests, which allocate nothing, unlike its general overlap test.</summary>
    private bool OnCircleCandidate(Fixture fixture)
    {
        fixture.Body.GetTransform(out var xf);
        if (fixture.Shape is CircleShape circle) Collision.CollideCircles(ref _probeManifold, circle, ref xf, _probe, ref _probeTransform);
        else Collision.CollidePolygonAndCircle(ref _probeManifold, (PolygonShape)fixture.Shape, ref xf, _probe, ref _probeTransform);
        if (_probeManifold.PointCount > 0) _queryResults.Add((Collider2D)fixture.Tag);
        return true;
    }

    private static AVector2 WorldPoint(in AetherTransform xf, AVector2 local) =>
        new(xf.q.R * local.X - xf.q.i * local.Y + xf.p.X, xf.q.i * local.X + xf.q.R * local.Y + xf.p.Y);

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        var c = (Collider2D)fixture.Tag;
        if (!_queryMask.Contains(c.GameObject.Layer)) return -1f; // skip it and go on
        _rayCollider = c;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        return fraction; // only nearer fixtures are reported from here on
    }

    private static Collider2D Earliest(List<Collider2D> colliders)
    {
        var earliest = colliders[0];
        foreach (var c in colliders)
            if (c.Sequence < earliest.Sequence) earliest = c;
        return earliest;
    }
}

public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>The world's 2D physics.</summary>
        public PhysicsWorld2D Physics => world.Services.Get<PhysicsWorld2D>();
    }
}
