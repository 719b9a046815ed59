/*
 * Holds steady physics to zero managed allocations, measured per thread before and after 300
 * steps. The scene mixes resting crates, a ball that Hopper keeps bouncing with forces and
 * linecasts, and a trigger that Sweeper drags through them. Physics is measured alone first and
 * then as part of whole frames, so a failure shows on which side the bytes arise.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Physics;

[Collection(AllocationsMeasured.Collection)]
public class AllocationTests
{
    /// <summary>Hops whenever it is grounded and counts the triggers it passes, the way game code drives a body.</summary>
    private sealed class Hopper : Component, IStart, IUpdate, ITriggerEnter2D
    {
        private Rigidbody2D _body = null!;
        public LayerMask Ground = LayerMask.Of(8); // a span literal allocates in unoptimised builds: made once, as a scene sets it
        public int Passes;

        public void Start() => _body = GetRequiredComponent<Rigidbody2D>();

        public void Update()
        {
            var p = Transform.Position;
            var feet = new Vector2(p.X, p.Y - 0.45f);
            // The line runs from 0.45 to 0.65 below the centre, so it reaches 0.15 past a ball of
            // radius 0.5. The velocity test prevents a second push while the ball is still rising.
            if (World.Physics.Linecast(feet, feet - new Vector2(0, 0.2f), Ground).Hit && _body.Velocity.Y <= 0) _body.AddForce(new Vector2(0, 400));
        }

        public void OnTriggerEnter2D(Collider2D other) => Passes++;
    }

    /// <summary>A trigger that code walks back and forth across the field.</summary>
    private sealed class Sweeper : Component, IUpdate
    {
        private float _step = 0.15f;

        public void Update()
        {
            Transform.Translate(_step, 0);
            if (MathF.Abs(Transform.Position.X) > 6) _step = -_step;
        }
    }

    [Fact]
    public void Steady_physics_frames_allocate_nothing()
    {
        Hopper hopper = null!;
        var world = TestWorld.With(scene =>
        {
            // This layer must match Hopper's mask, or the ball finds no ground and stops hopping.
            scene.Ground().Layer = 8;
            for (var i = 0; i < 3; i++)
            {
                var crate = scene.Place($"Crate{i}", -4 + 2 * i, 1);
                crate.Body();
                crate.Box();
            }
            var ball = scene.Place("Ball", 4, 1);
            ball.Body();
            ball.AddComponent<CircleCollider2D>();
            hopper = ball.AddComponent<Hopper>();
            var sweeper = scene.Place("Sweeper", 0, 1.5f);
            sweeper.Box(1, 4, trigger: true);
            sweeper.AddComponent<Sweeper>();
        });
        // Warm-up: first-time allocations and the crates' settling happen here, outside the
        // measured stretch.
        world.Step(300);

        var physicsBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) world.Physics.Step(GameTime.FrameDuration);
        var physicsBytes = GC.GetAllocatedBytesForCurrentThread() - physicsBefore;

        var passes = hopper.Passes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(300);
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes prove little if nothing touches, so new trigger contacts must have begun in
        // the measured frames.
        Assert.True(hopper.Passes > passes, "the sweeper never crossed the hopper: the scene is not exercising contacts");
        Assert.Equal(0, physicsBytes);
        Assert.Equal(0, frameBytes);
    }
}
