namespace Tharvel.Engine.Physics;

/// <summary>A set of physics layers (0 to 31), one bit per layer, as stored in scenes.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(-1);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the given layers.</summary>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        var value = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layers), layer, "A physics layer is a number from 0 to 31.");
            value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    public static implicit operator LayerMask(int value) => new(value);

    public static implicit operator int(LayerMask mask) => mask.Value;
}

/// <summary>What a line cast found: the nearest collider, where the line met it and that surface's normal.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance)
{
    /// <summary>The collider hit, or null when nothing was.</summary>
    public Collider2D? Collider { get; } = collider;

    public Vector2 Point { get; } = point;

    public Vector2 Normal { get; } = normal;

    /// <summary>Distance from the start of the line to <see cref="Point"/>.</summary>
    public float Distance { get; } = distance;

    public bool Hit => Collider is not null;
}
