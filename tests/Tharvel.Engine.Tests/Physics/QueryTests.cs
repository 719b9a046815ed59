/*
 * Checks the line, point and circle queries of the 2D physics against small scenes whose distances
 * can be worked out by hand. Row builds two boxes on the x axis, on different layers, and steps
 * the world once, since a query finds nothing to hit until a physics step has built the colliders.
 * The tests then compare what the queries return, and what they leave in the caller's result list,
 * with the expected objects.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along y = 0: "Near" (layer 1) with its face at x = 2.5, the trigger "Far" (layer 2) with its face at x = 5.5.</summary>
    private static World Row()
    {
        var world = TestWorld.With(scene =>
        {
            var near = scene.Place("Near", 3, 0);
            near.Layer = 1;
            near.Box();
            var far = scene.Place("Far", 6, 0);
            far.Layer = 2;
            far.Box(1, 1, trigger: true);
        });
        world.Step(); // the first physics step builds the colliders
        return world;
    }

    /// <summary>
    /// Distances count from the start point. Near spans x = 2.5 to 3.5, so a line from x = 3 begins
    /// inside it and reports 0; with Near masked out, Far's face is 5.5 - 3 = 2.5 away. The mask
    /// has one bit per layer number, so 1 &lt;&lt; 3 matches neither box.
    /// </summary>
    [Theory]
    [InlineData(0f, 1 << 1 | 1 << 2, "Near", 2.5f)]
    [InlineData(0f, 1 << 2, "Far", 5.5f)]
    [InlineData(0f, 1 << 3, null, 0f)]
    [InlineData(3f, 1 << 1 | 1 << 2, "Near", 0f)] // starts inside Near
    [InlineData(3f, 1 << 2, "Far", 2.5f)]
    public void Linecast_finds_the_nearest_collider_on_the_masked_layers(float startX, int mask, string? expected, float distance)
    {
        var world = Row();
        var start = new Vector2(startX, 0);

        var hit = world.Physics.Linecast(start, new Vector2(10, 0), mask);

        Assert.Equal(expected, hit.Collider?.GameObject.Name);
        Assert.Equal(expected is not null, hit.Hit);
        if (!hit.Hit) return;
        Assert.Equal(distance, hit.Distance, 1e-3f);
        Assert.Equal(startX + distance, hit.Point.X, 1e-3f);
        // The line runs towards +x, so the face it meets points back at -x; the case that starts
        // inside Near expects the same normal.
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
    }

    [Fact]
    public void Queries_follow_colliders_that_code_moved_once_a_step_has_run()
    {
        var world = TestWorld.With(scene => scene.Place("Marker", 0, 0).Box(1, 1, trigger: true));
        var marker = world.Find("Marker")!;
        var results = new List<Collider2D>();
        world.Step();

        Assert.Equal(1, world.Physics.OverlapPoint(new Vector2(0.4f, 0.4f), results));
        marker.Transform.Position = new Vector3(10, 0, 0);
        world.Step();

        Assert.Equal(0, world.Physics.OverlapPoint(new Vector2(0.4f, 0.4f), results));
        // The list still held the marker from the first query, so this also shows that a query
        // clears old results.
        Assert.Empty(results);
        // The unit box now spans x = 9.5 to 10.5, which puts 10.4 just inside.
        Assert.Equal(1, world.Physics.OverlapPoint(new Vector2(10.4f, -0.4f), results));
        Assert.Same(marker, results[0].GameObject);
        Assert.Equal("Marker", world.Physics.Linecast(new Vector2(5, 0), new Vector2(15, 0), LayerMask.Everything).Collider?.GameObject.Name);
    }

    /// <summary>
    /// At x = 4.5 the circle is 1 away from both Near's right face (3.5) and Far's left face (5.5):
    /// a radius of 1.1 reaches both and 0.4 neither.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0.3f, new[] { "Near" })]
    [InlineData(4.5f, 1.1f, new[] { "Far", "Near" })]
    [InlineData(4.5f, 0.4f, new string[0])]
    public void OverlapCircle_lists_every_collider_it_touches(float x, float radius, string[] expected)
    {
        var world = Row();
        var results = new List<Collider2D>();

        var count = world.Physics.OverlapCircle(new Vector2(x, 0), radius, results);

        Assert.Equal(expected.Length, count);
        // Sorting makes the order of the results irrelevant, so the expected names must be given
        // in alphabetical order.
        Assert.Equal(expected, results.Select(c => c.GameObject.Name).Order());
    }
}
