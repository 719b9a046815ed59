using Tharvel.Engine.Core;

namespace Tharvel.Engine.Physics;

/// <summary>
/// Told once when one of its object's colliders starts overlapping another collider and at least
/// one of the two is a trigger.
/// </summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Told once when one of its object's solid colliders starts touching another solid collider.</summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>The other side of a collision.</summary>
public readonly struct Collision2D(Collider2D collider)
{
    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; } = collider;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The body the other collider belongs to, if any.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
}
