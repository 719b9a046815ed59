/*
 * Steps a headless scene once, with a trigger wall and two bodies overlapping it, and checks by
 * name which objects are left. The contact comes from the physics of that one step, not from a
 * call to the wall's handler, so the colliders and their positions matter as much as the tags.
 */
using Tharvel.Game.Enemies;

namespace Tharvel.Game.Tests.Enemies;

public sealed class DestroyWallTests
{
    [Fact]
    public void The_wall_swallows_a_super_shot_and_lets_everything_else_and_itself_be()
    {
        const string scene = "Wall";
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene, ExtraScenes = new CodeSceneSource().Add(scene, s =>
        {
            var wall = s.CreateObject("Wall");
            wall.AddComponent<BoxCollider2D>().IsTrigger = true;
            wall.AddComponent<DestroyWall>();
            Body(s, "SuperShot", Tags.SuperShot);
            Body(s, "Skeleton", Tags.Skeleton);
        }) });
        host.Step();

        Assert.Null(host.World.Find("SuperShot"));
        Assert.NotNull(host.World.Find("Skeleton"));
        Assert.NotNull(host.World.Find("Wall"));
    }

    private static void Body(Scene s, string name, string tag)
    {
        var obj = s.CreateObject(name);
        obj.Tag = tag;
        // A 0.5-wide box centred at 0.2 spans -0.05 to 0.45, so it overlaps the wall, which stays
        // at its default position.
        obj.Transform.Position = new Vector3(0.2f, 0f, 0f);
        // Without gravity the body stays where it was put.
        obj.AddComponent<Rigidbody2D>().GravityScale = 0f;
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
    }
}
