using Tharvel.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tharvel.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum BodyType
{
    /// <summary>Never moves by itself; code may still move its transform.</summary>
    Static,

    /// <summary>Moves by its velocity or its transform only, pushes dynamic bodies and is not pushed.</summary>
    Kinematic,

    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,
}

/// <summary>
/// Puts its object under physics: the colliders on the object and on its children (down to the next
/// body) move with it as one compound body. Settings may be made at any time; they are held until
/// the physics body exists.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyType _bodyType = BodyType.Dynamic;
    private float _mass = 1f;
    private bool _freezeRotation = true;
    private Vector2 _velocity;
    private Vector2 _force;

    public BodyType BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (Body is null) return;
            Body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Mass of a dynamic body; its colliders' areas don't change it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>How strongly the world's gravity pulls this body: 0 floats, 1 falls as usual.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Keeps the body upright: contacts don't turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>
    /// Pushes the body with <paramref name="force"/> during the next physics step only, changing its
    /// velocity by force × step ÷ mass. Several calls before a step add up.
    /// </summary>
    public void AddForce(Vector2 force) => _force += force;

    internal Body? Body { get; private set; }

    /// <summary>The transform version that the body was last put in step with.</summary>
    internal long SyncedVersion { get; set; } = -1;

    internal Body EnsureBody(AetherWorld aether)
    {
        if (Body is not null) return Body;
        var t = Transform;
        Body = aether.CreateBody(t.Position.XY().ToAether(), t.Rotation * AetherMath.DegreesToRadians, ToAether(_bodyType));
        Body.Tag = this;
        Body.SleepingAllowed = false; // a sleeping body misses contacts with bodies that code moves
        Body.FixedRotation = _freezeRotation;
        Body.LinearVelocity = _velocity.ToAether();
        Body.Enabled = Live;
        ApplyMass();
        SyncedVersion = t.Version;
        return Body;
    }

    /// <summary>The accumulated force for this step, cleared.</summary>
    internal Vector2 TakeForce()
    {
        var f = _force;
        _force = Vector2.Zero;
        return f;
    }

    /// <summary>Aether derives mass from fixture areas; ours is set by hand, rotational inertia scaled to match.</summary>
    internal void ApplyMass()
    {
        if (Body is null || Body.BodyType != AetherBodyType.Dynamic) return;
        var derived = Body.Mass;
        var inertia = Body.Inertia;
        Body.Mass = _mass;
        if (!_freezeRotation && inertia > 0f && derived > 0f) Body.Inertia = inertia * _mass / derived;
    }

    internal override void Attached() => World.Physics.Add(this);

    internal override void LiveChanged(bool live)
    {
        if (Body is not null) Body.Enabled = live;
    }

    internal override void Detached()
    {
        World.Physics.Remove(this);
        Body = null;
    }

    internal override void Copied()
    {
        _velocity = Velocity;
        _force = Vector2.Zero;
        Body = null;
        SyncedVersion = -1;
    }

    private static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Static => AetherBodyType.Static,
        BodyType.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };
}
