using Tharvel.Engine.Core;

namespace Tharvel.Engine.Physics3D;

/// <summary>
/// Told once when a <see cref="BoxTrigger3D"/> on its object starts overlapping a box on another object.
/// </summary>
public interface ITriggerEnter3D
{
    void OnTriggerEnter3D(BoxTrigger3D other);
}

/// <summary>
/// An axis-aligned box of the 3D trigger contacts, at its object's world position and grown by its
/// transform's scale; rotation is not followed. Any two live boxes on different objects that overlap
/// touch, and the start of each touch is told to both objects.
/// </summary>
public sealed class BoxTrigger3D : Component
{
    /// <summary>Where the box's centre sits, offset from the object's position before scaling.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's extent along x, y and z before scaling.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether this box and <paramref name="other"/> overlap as the transforms stand (touching faces do not).</summary>
    public bool Overlaps(BoxTrigger3D other)
    {
        Bounds(out var min, out var max);
        other.Bounds(out var otherMin, out var otherMax);
        return min.X < otherMax.X && otherMin.X < max.X
            && min.Y < otherMax.Y && otherMin.Y < max.Y
            && min.Z < otherMax.Z && otherMin.Z < max.Z;
    }

    private void Bounds(out Vector3 min, out Vector3 max)
    {
        var scale = Transform.LossyScale;
        var centre = Transform.Position + Center * scale;
        var half = Vector3.Abs(Size * scale) * 0.5f;
        min = centre - half;
        max = centre + half;
    }

    internal override void Attached() => World.Physics3D.Add(this);

    internal override void LiveChanged(bool live)
    {
        if (!live) World.Physics3D.Retire(this);
    }

    internal override void Detached() => World.Physics3D.Remove(this);
}
