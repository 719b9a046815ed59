using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Core;

/// <summary>Whether a movement is along the world axes or along the object's own (rotated) axes.</summary>
public enum Space
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The world is 2D with a
/// depth coordinate: rotation turns about the z axis, in degrees, counter-clockwise.
/// A negative x scale mirrors the object's drawing but does not turn its axes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    // Stamps come from one counter that only goes up, so any change here or above gives a new, larger stamp.
    private static long s_stamps;
    private long _stamp;

    /// <summary>Changes whenever this transform or one of its ancestors changes; lets followers (bodies, caches) see a move cheaply.</summary>
    public long Version => Parent is null ? _stamp : System.Math.Max(_stamp, Parent.Version);

    private void Touch() => _stamp = Interlocked.Increment(ref s_stamps);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The object's own x axis in the world.</summary>
    public Vector3 Right => Rotate(Vector3.UnitX, Rotation);

    /// <summary>The object's own y axis in the world.</summary>
    public Vector3 Up => Rotate(Vector3.UnitY, Rotation);

    /// <summary>Moves by <paramref name="delta"/>, along the object's own axes by default.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? Rotate(delta, Rotation) : delta;

    public void Translate(float x, float y, float z = 0f, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Rotate(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Rotate(p - _localPosition, -_localRotation);
        return new Vector3(Divide(p.X, _localScale.X), Divide(p.Y, _localScale.Y), Divide(p.Z, _localScale.Z));
    }

    /// <summary>
    /// Puts this transform under <paramref name="parent"/> (null for the scene root). By default the
    /// world position, rotation and scale are kept, as when an object is dragged under another.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent!.GameObject.Name}'.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            Rotation = worldRot;
            Position = worldPos;
        }
        Touch();
        GameObject.OnParentChanged();
    }

    /// <summary>The child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Rotates <paramref name="v"/> about z by <paramref name="degrees"/>.</summary>
    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = DeterministicMath.SinCos(r);
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    internal void DetachChild(Transform child) => _children.Remove(child);
}
