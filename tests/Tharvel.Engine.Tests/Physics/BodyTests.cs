/*
 * Checks how a Rigidbody2D moves its object: resting on the ground, answering forces, following a
 * teleport and being copied. Each test builds a small scene through TestWorld.With, plays it with
 * World.Step and compares positions or speeds with values worked out by hand. Tolerances allow for
 * the fixed step and for the slight give of resting contacts.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Physics;

public class BodyTests
{
    private const float Dt = GameTime.FrameDuration;

    /// <summary>
    /// The height is 0.5 for the ground plus half the shape's size, less the scaled offset. A box
    /// at scale 2 rests at 0.5 + 1 = 1.5; a unit box shifted down by 0.5 rests at 0.5 + 0.5 + 0.5 =
    /// 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2, float> Shapes => new()
    {
        // shape, object scale, offset, expected resting height of the object (ground top at 0.5)
        { "box", Vector3.One, Vector2.Zero, 1.0f },
        { "box", new Vector3(2, 2, 1), Vector2.Zero, 1.5f },
        { "box", Vector3.One, new Vector2(0, -0.5f), 1.5f },
        { "circle", new Vector3(-2, 1, 1), Vector2.Zero, 1.5f }, // radius 0.5 × the larger absolute scale
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_falling_body_comes_to_rest_on_the_ground(string shape, Vector3 scale, Vector2 offset, float restHeight)
    {
        GameObject crate = null!;
        var world = TestWorld.With(scene =>
        {
            scene.Ground();
            crate = scene.Place("Crate", 0, 6);
            crate.Transform.LocalScale = scale;
            crate.Body();
            Collider2D collider = shape == "box" ? crate.Box() : crate.AddComponent<CircleCollider2D>();
            collider.Offset = offset;
        });

        // Two seconds, enough to fall from 6 and settle.
        world.Step(120);
        var rest = crate.XY();
        Assert.Equal(restHeight, rest.Y, 0.03f);
        Assert.Equal(0f, rest.X, 0.001f);

        for (var i = 0; i < 300; i++)
        {
            world.Step();
            // Compares with the first resting place and not with the previous frame, so a slow
            // creep adds up and is caught.
            Assert.True(Vector2.Distance(rest, crate.XY()) < 0.005f, $"drifted to {crate.XY()} after {i} frames at rest");
        }
        Assert.Equal(0f, crate.Transform.Rotation); // frozen by default
    }

    [Fact]
    public void A_force_acts_for_the_next_step_only_and_several_add_up()
    {
        Rigidbody2D body = null!;
        var world = TestWorld.With(scene =>
        {
            body = scene.Place("Floater", 0, 0).Body(gravityScale: 0);
            body.Mass = 2;
            body.GameObject.Box();
        });

        body.AddForce(new Vector2(0, 120));
        body.AddForce(new Vector2(30, 120));
        world.Step();
        // Speed gained is force × time / mass. The two pushes sum to (30, 240), which over 1/60 s
        // on mass 2 gives (0.25, 2).
        var expected = new Vector2(30, 240) * Dt / 2;
        Assert.Equal(expected.X, body.Velocity.X, 1e-5f);
        Assert.Equal(expected.Y, body.Velocity.Y, 1e-5f);

        // With no gravity the speed must stay as it is; a force that was kept would add the same
        // amount again in each of these steps.
        world.Step(10);
        Assert.Equal(expected.X, body.Velocity.X, 1e-5f);
        Assert.Equal(expected.Y, body.Velocity.Y, 1e-5f);
    }

    [Fact]
    public void A_one_step_push_against_gravity_jumps_to_the_height_its_speed_gives()
    {
        const float flap = 1500, mass = 2, gravityScale = 3;
        Rigidbody2D body = null!;
        var world = TestWorld.With(scene =>
        {
            // Settings made before the body exists are held until it does.
            body = scene.Place("Jumper", 0, 0).Body(gravityScale: gravityScale);
            body.Mass = mass;
            body.GameObject.Box();
        });
        var start = body.GameObject.XY().Y;

        body.AddForce(new Vector2(0, flap));
        var peak = start;
        var frames = 0;
        // The body begins at the start height, so a step has to come before the test. The loop
        // ends once it is back at or below that height.
        do
        {
            world.Step();
            frames++;
            peak = MathF.Max(peak, body.GameObject.XY().Y);
        } while (body.GameObject.XY().Y > start);

        // With these numbers v0 = 1500 / 60 / 2 = 12.5 and g = 29.43, so the height is about 2.65
        // and the flight 2 × v0 / g, about 0.85 s or 51 frames.
        var g = 9.81f * gravityScale;
        var v0 = flap * Dt / mass;
        var height = v0 * v0 / (2 * g);
        // Stepped motion peaks a little below the continuous one: by at most one step's travel.
        Assert.InRange(peak - start, height - v0 * Dt, height);
        Assert.Equal(2 * v0 / g, frames * Dt, 2 * Dt);
    }

    [Fact]
    public void Code_that_moves_a_body_through_its_transform_teleports_it()
    {
        GameObject crate = null!;
        var world = TestWorld.With(scene =>
        {
            crate = scene.Place("Crate", 0, 0);
            crate.Body(gravityScale: 0).Velocity = new Vector2(1, 0);
            crate.Box();
        });
        world.Step(30);
        Assert.Equal(0.5f, crate.XY().X, 0.02f);

        // The teleport keeps the velocity of 1, so one step later the body is 1/60 past the new
        // place. The depth of 2 must survive, since physics works in X and Y only.
        crate.Transform.Position = new Vector3(-5, 3, 2);
        world.Step();
        Assert.Equal(-5 + Dt, crate.XY().X, 1e-4f);
        Assert.Equal(3f, crate.XY().Y, 1e-4f);
        Assert.Equal(2f, crate.Transform.Position.Z);
    }

    [Fact]
    public void A_copy_gets_a_body_and_fixtures_of_its_own()
    {
        GameObject template = null!;
        var world = TestWorld.With(scene =>
        {
            scene.Ground();
            template = scene.Place("Crate", 0, 1);
            template.Body();
            template.Box();
        });
        world.Step(30);

        var copy = world.Instantiate(template, new Vector3(5, 6, 0), 0);
        world.Step();
        var original = template.GetRequiredComponent<Rigidbody2D>();
        var copied = copy.GetRequiredComponent<Rigidbody2D>();
        Assert.NotNull(copied.Body);
        Assert.NotSame(original.Body, copied.Body);
        // Had the copy shared the template's body or fixture, moving or destroying one object
        // would disturb the other.
        Assert.Same(copied.Body, copy.GetRequiredComponent<BoxCollider2D>().Fixture!.Body);
        Assert.Same(original.Body, template.GetRequiredComponent<BoxCollider2D>().Fixture!.Body);

        world.Step(120);
        Assert.Equal(new Vector2(5, 1), copy.XY(), new Vector2Comparer(0.03f));
        Assert.Equal(new Vector2(0, 1), template.XY(), new Vector2Comparer(0.03f));

        // Removing the copy must leave the template's body in the world, still resting at height
        // 1.
        world.Destroy(copy);
        world.Step(10);
        Assert.Equal(new Vector2(0, 1), template.XY(), new Vector2Comparer(0.03f));
    }
}

/// <summary>
/// Treats two points as equal when they lie within the tolerance, for use with Assert.Equal.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Near points can be equal here, and equal values must share a hash code; a constant is the
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
