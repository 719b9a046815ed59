using Tharvel.Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Tharvel.Engine.Physics;

/// <summary>
/// A shape that touches other colliders. It belongs to the <see cref="Rigidbody2D"/> on its object or
/// on its nearest ancestor; without one it follows its transform, touching dynamic bodies only.
/// Shapes grow with the transform's scale.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Shapes thinner than this take no part: Aether cannot build them.</summary>
    private const float MinExtent = 0.01f;

    private bool _isTrigger;
    private Vector2 _offset;

    /// <summary>A trigger reports overlaps and pushes nothing. A change takes effect at the next physics step.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Recheck = true;
        }
    }

    /// <summary>Where the shape's centre sits in the object's own space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Recheck = true;
        }
    }

    /// <summary>The body this collider belongs to: the one on its object or its nearest ancestor.</summary>
    public Rigidbody2D? AttachedRigidbody => FindBody(Transform);

    // --- Kept by the physics world.

    /// <summary>Owner, shape or trigger flag may have changed: compare at the next sync.</summary>
    internal bool Recheck { get; set; } = true;

    /// <summary>The fixture state matches <see cref="Owner"/> and <see cref="Built"/>.</summary>
    internal bool IsBuilt { get; set; }

    internal Fixture? Fixture { get; set; }

    /// <summary>The body of its own when the collider has no <see cref="Rigidbody2D"/>.</summary>
    internal Body? OwnBody { get; set; }

    internal Rigidbody2D? Owner { get; set; }

    internal ShapeKey Built { get; set; }

    /// <summary>Transform version at the last recheck.</summary>
    internal long CheckedVersion { get; set; } = -1;

    /// <summary>Transform version that <see cref="OwnBody"/> was last moved to.</summary>
    internal long SyncedVersion { get; set; } = -1;

    /// <summary>Half the shape's extent along its own axes, scale applied.</summary>
    private protected abstract Vector2 HalfExtents(Vector2 absoluteScale);

    private protected abstract Shape CreateShape(in ShapeKey key);

    internal static Rigidbody2D? FindBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody2D>() is { } body) return body;
        return null;
    }

    /// <summary>
    /// The shape in the frame of <paramref name="anchor"/> (the body's transform, or the collider's own).
    /// Composed from local transforms, so it does not drift as the body moves.
    /// </summary>
    internal ShapeKey ComputeKey(Transform anchor)
    {
        var p = _offset;
        var angle = 0f;
        for (var t = Transform; t != anchor; t = t.Parent!)
        {
            var local = Transform.Rotate(new Vector3(p * t.LocalScale.XY(), 0f), t.LocalRotation);
            p = local.XY() + t.LocalPosition.XY();
            angle += t.LocalRotation;
        }
        var center = p * anchor.LossyScale.XY();
        var half = HalfExtents(Vector2.Abs(Transform.LossyScale.XY()));
        return new ShapeKey(center, angle * AetherMath.DegreesToRadians, half, _isTrigger);
    }

    internal Fixture? CreateFixture(Body body, in ShapeKey key)
    {
        if (key.HalfExtents.X < MinExtent || key.HalfExtents.Y < MinExtent) return null;
        var fixture = body.CreateFixture(CreateShape(key));
        fixture.Tag = this;
        return fixture;
    }

    internal override void Attached() => World.Physics.Add(this);

    internal override void LiveChanged(bool live)
    {
        if (live) Recheck = true;
        else World.Physics.Retire(this);
    }

    internal override void Detached() => World.Physics.Remove(this);

    internal override void Copied()
    {
        Fixture = null;
        OwnBody = null;
        Owner = null;
        IsBuilt = false;
        Recheck = true;
        CheckedVersion = -1;
        SyncedVersion = -1;
    }
}

/// <summary>A collider's shape in its body's frame: what the fixture was built from.</summary>
internal readonly record struct ShapeKey(Vector2 Center, float Angle, Vector2 HalfExtents, bool Trigger);

/// <summary>A rectangle, <see cref="Size"/> wide and high before scaling, turning with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Recheck = true;
        }
    }

    private protected override Vector2 HalfExtents(Vector2 absoluteScale) => Vector2.Abs(_size) * absoluteScale * 0.5f;

    private protected override Shape CreateShape(in ShapeKey key) =>
        new PolygonShape(PolygonTools.CreateRectangle(key.HalfExtents.X, key.HalfExtents.Y, key.Center.ToAether(), key.Angle), 1f);
}

/// <summary>A circle of <see cref="Radius"/>, scaled by the larger of its object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Recheck = true;
        }
    }

    private protected override Vector2 HalfExtents(Vector2 absoluteScale)
    {
        var r = MathF.Abs(_radius) * MathF.Max(absoluteScale.X, absoluteScale.Y);
        return new Vector2(r, r);
    }

    private protected override Shape CreateShape(in ShapeKey key) =>
        new CircleShape(key.HalfExtents.X, 1f) { Position = key.Center.ToAether() };
}
