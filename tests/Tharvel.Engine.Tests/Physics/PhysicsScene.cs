/*
 * Sets up 2D physics scenes for tests in a few chained calls and records the contacts an object
 * hears of. Place creates, tags and positions an object and returns it, so that Box and Body can
 * add a collider or a rigidbody to it; Ground is put together from Place and Box. A ContactLog
 * goes on the object whose contacts a test wants to read, and it keeps them in order of arrival.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Physics;

/// <summary>Short ways to lay out physics objects in a scene built by a test.</summary>
internal static class PhysicsScene
{
    public static GameObject Place(this Scene scene, string name, float x, float y, string tag = "Untagged", Transform? parent = null)
    {
        // With a parent, x and y count from that parent, because the local position is what gets
        // set.
        var obj = scene.CreateObject(name, parent);
        obj.Tag = tag;
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        return obj;
    }

    /// <summary>
    /// Returns the collider and not the object, so a test that also wants a body must keep what
    /// Place returned.
    /// </summary>
    public static BoxCollider2D Box(this GameObject obj, float width = 1, float height = 1, bool trigger = false)
    {
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        box.IsTrigger = trigger;
        return box;
    }

    public static Rigidbody2D Body(this GameObject obj, BodyType type = BodyType.Dynamic, float gravityScale = 1)
    {
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        body.GravityScale = gravityScale;
        return body;
    }

    /// <summary>A 40 × 1 ground whose top is at y = 0.5.</summary>
    public static GameObject Ground(this Scene scene, bool trigger = false)
    {
        var ground = scene.Place("Ground", 0, 0, "Ground");
        ground.Box(40, 1, trigger);
        return ground;
    }

    public static Vector2 XY(this GameObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);
}

/// <summary>Writes down every contact notice its object receives: "trigger Other/Tag" or "collision Other/Tag".</summary>
internal sealed class ContactLog : Component, ITriggerEnter2D, ICollisionEnter2D
{
    public List<string> Entries { get; } = [];

    /// <summary>
    /// Stays null until the first collision; triggers leave it alone, and a later collision
    /// overwrites it, even with null.
    /// </summary>
    public Rigidbody2D? LastRigidbody { get; private set; }

    public void OnTriggerEnter2D(Collider2D other) => Entries.Add($"trigger {other.GameObject.Name}/{other.GameObject.Tag}");

    public void OnCollisionEnter2D(Collision2D collision)
    {
        Entries.Add($"collision {collision.GameObject.Name}/{collision.Collider.GameObject.Tag}");
        LastRigidbody = collision.Rigidbody;
    }
}
