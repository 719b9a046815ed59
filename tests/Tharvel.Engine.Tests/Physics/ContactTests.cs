/*
 * Checks when colliders report contacts, to whom and of which kind. Scenes are built through
 * TestWorld.With and played with World.Step, while ContactLog components collect entries such as
 * "trigger Target/Skeleton": the kind, then the other object's name and tag. The cases cover both
 * sides of a touch, a renewed touch, switching between trigger and solid, switching parts off and
 * on, colliders on children, and handlers that throw or remove objects.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Physics;

[Collection(AllocationsMeasured.Collection)]
public class ContactTests
{
    public enum Mover
    {
        /// <summary>A dynamic body sent at a collider that has no body.</summary>
        DynamicBody,

        /// <summary>A collider without a body, moved by its transform into a floating dynamic body.</summary>
        MovedByTransform,

        /// <summary>A collider without a body, moved by its transform through another one: neither is dynamic, so they never meet.</summary>
        NeitherHasABody,
    }

    [Theory]
    [InlineData(Mover.DynamicBody, true, false, "trigger")]
    [InlineData(Mover.DynamicBody, false, true, "trigger")]
    [InlineData(Mover.DynamicBody, true, true, "trigger")]
    [InlineData(Mover.DynamicBody, false, false, "collision")]
    [InlineData(Mover.MovedByTransform, true, false, "trigger")]
    [InlineData(Mover.MovedByTransform, false, false, "collision")]
    [InlineData(Mover.NeitherHasABody, true, false, null)]
    public void A_contact_begins_once_per_touch_on_both_sides(Mover mover, bool moverIsTrigger, bool targetIsTrigger, string? kind)
    {
        GameObject moving = null!, target = null!;
        var world = TestWorld.With(scene =>
        {
            moving = scene.Place("Mover", -3, 0, "Player");
            moving.Box(1, 1, moverIsTrigger);
            moving.AddComponent<ContactLog>();
            target = scene.Place("Target", 0, 0, "Skeleton");
            target.Box(1, 1, targetIsTrigger);
            target.AddComponent<ContactLog>();
            // At 6 units a second the mover covers 9 units in the 90 frames, from -3 to 6 if
            // nothing stops it. The transform variant makes the same journey at 0.1 a frame.
            if (mover == Mover.DynamicBody) moving.Body(gravityScale: 0).Velocity = new Vector2(6, 0);
            if (mover == Mover.MovedByTransform) target.Body(gravityScale: 0);
        });

        for (var i = 0; i < 90; i++)
        {
            if (mover != Mover.DynamicBody) moving.Transform.Translate(0.1f, 0);
            world.Step();
        }

        // A null kind stands for no contact at all, so both logs must be empty. Otherwise one
        // entry a side also shows that a lasting touch is reported once.
        Assert.Equal(kind is null ? [] : [$"{kind} Target/Skeleton"], moving.GetRequiredComponent<ContactLog>().Entries);
        Assert.Equal(kind is null ? [] : [$"{kind} Mover/Player"], target.GetRequiredComponent<ContactLog>().Entries);
        // A solid mover with a body stops at about -1, where the two unit boxes meet, while a
        // trigger ends near 6. In the other variants a solid mover pushes the target past 1, and
        // otherwise the target stays at 0.
        var solid = kind == "collision";
        // Triggers push nothing: the mover went through, or the target was left where it stood.
        if (mover == Mover.DynamicBody) Assert.Equal(solid, moving.XY().X < 0);
        else Assert.Equal(solid, target.XY().X > 1);
    }

    [Fact]
    public void Leaving_and_coming_back_is_a_new_touch()
    {
        GameObject runner = null!, gate = null!;
        var world = TestWorld.With(scene =>
        {
            runner = scene.Place("Runner", -3, 0);
            runner.Body(gravityScale: 0).Velocity = new Vector2(6, 0);
            runner.Box();
            gate = scene.Place("Gate", 0, 0);
            gate.Box(1, 1, trigger: true);
            gate.AddComponent<ContactLog>();
        });

        // Sixty frames carry the runner 6 units, from -3 to 3 and clear of the gate. The reversed
        // velocity then takes it back through, which makes the second touch.
        world.Step(60);
        runner.GetRequiredComponent<Rigidbody2D>().Velocity = new Vector2(-6, 0);
        world.Step(60);

        Assert.Equal(["trigger Runner/Untagged", "trigger Runner/Untagged"], gate.GetRequiredComponent<ContactLog>().Entries);
    }

    [Theory]
    // A switch that changes the kind of a touching contact begins a contact of the new kind at the next step.
    [InlineData(false, false, new[] { "collision", "trigger" })]
    [InlineData(true, false, new[] { "trigger", "collision" })]
    // The other side is a trigger anyway: still the same trigger contact, no new begin.
    [InlineData(true, true, new[] { "trigger" })]
    public void Switching_a_touching_collider_between_trigger_and_solid(bool startsAsTrigger, bool groundIsTrigger, string[] expected)
    {
        BoxCollider2D crate = null!;
        GameObject ground = null!;
        var world = TestWorld.With(scene =>
        {
            ground = scene.Ground(groundIsTrigger);
            ground.AddComponent<ContactLog>();
            // The crate's lower edge lies at 0.45, just under the ground's top at 0.5, so the two
            // touch from the start. Without gravity, no fall is needed for that.
            var obj = scene.Place("Crate", 0, 0.95f);
            obj.Body(gravityScale: 0);
            crate = obj.Box(1, 1, startsAsTrigger);
            obj.AddComponent<ContactLog>();
        });
        world.Step(5);

        // Nothing is moved here; only the kind of the existing contact changes, and both logs must
        // agree on the outcome.
        crate.IsTrigger = !startsAsTrigger;
        world.Step(5);

        Assert.Equal(expected, Kinds(crate.GetRequiredComponent<ContactLog>()));
        Assert.Equal(expected, Kinds(ground.GetRequiredComponent<ContactLog>()));
    }

    [Fact]
    public void Switching_back_and_forth_keeps_the_fixture_and_allocates_nothing()
    {
        BoxCollider2D crate = null!;
        var world = TestWorld.With(scene =>
        {
            scene.Ground();
            var obj = scene.Place("Crate", 0, 0.95f);
            obj.Body(gravityScale: 0);
            crate = obj.Box(1, 1, trigger: true);
        });
        world.Step(5);
        // Four switches, two in each direction, so that the first use of either path is over
        // before measuring begins.
        for (var warm = 0; warm < 4; warm++)
        {
            crate.IsTrigger = !crate.IsTrigger;
            world.Step();
        }

        // The 20 switches go ten times each way. Rebuilding a fixture on a switch would show up
        // here as allocated bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            crate.IsTrigger = !crate.IsTrigger;
            world.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_solid_turned_trigger_stops_pushing_and_sinks()
    {
        BoxCollider2D crate = null!;
        var world = TestWorld.With(scene =>
        {
            scene.Ground();
            var obj = scene.Place("Crate", 0, 1);
            obj.Body();
            crate = obj.Box();
        });
        world.Step(30);
        Assert.Equal(1f, crate.GameObject.XY().Y, 0.03f);

        crate.IsTrigger = true;
        // Half a second of free fall at gravity scale 1 is about 1.2 units, enough to take the
        // crate from 1 to below 0.
        world.Step(30);
        Assert.True(crate.GameObject.XY().Y < 0, $"still held up at {crate.GameObject.XY()}");
    }

    /// <summary>
    /// The ways to take a walker out of play: its object, its parent, its collider or its body. The
    /// test expects the same result from each.
    /// </summary>
    public enum Switch { ObjectActive, ParentActive, ColliderEnabled, BodyEnabled }

    [Theory]
    [InlineData(Switch.ObjectActive)]
    [InlineData(Switch.ParentActive)]
    [InlineData(Switch.ColliderEnabled)]
    [InlineData(Switch.BodyEnabled)]
    public void Switched_off_parts_take_no_part_and_touch_anew_when_back(Switch what)
    {
        GameObject zone = null!, holder = null!;
        Rigidbody2D body = null!;
        // Holds the on/off action for the case under test, so the steps below are the same for all
        // of them. It is chosen during scene building because it needs the walker's parts.
        Action<bool> set = null!;
        var world = TestWorld.With(scene =>
        {
            zone = scene.Place("Zone", 0, 0);
            zone.Box(2, 2, trigger: true);
            zone.AddComponent<ContactLog>();
            holder = scene.Place("Holder", 0, 0);
            var walker = scene.Place("Walker", 0, 0, parent: holder.Transform);
            // A layer of its own lets the linecast find the walker without hitting the zone, which
            // lies on the same line.
            walker.Layer = 3;
            body = walker.Body(gravityScale: 0);
            var box = walker.Box();
            set = what switch
            {
                Switch.ObjectActive => on => walker.SetActive(on),
                Switch.ParentActive => on => holder.SetActive(on),
                Switch.ColliderEnabled => on => box.Enabled = on,
                _ => on => body.Enabled = on,
            };
            set(false);
        });
        var log = zone.GetRequiredComponent<ContactLog>();

        bool Seen() => world.Physics.Linecast(new Vector2(-3, 0), new Vector2(3, 0), LayerMask.Of(3)).Hit;

        // Walker and zone overlap the whole time, so only the switch can start or end the touch.
        // Off from the start gives no entry, on gives the first, and off and on again gives the
        // second.
        world.Step(5);
        Assert.Empty(log.Entries);
        Assert.False(Seen());

        set(true);
        world.Step(5);
        Assert.Single(log.Entries);
        Assert.True(Seen());

        set(false);
        world.Step(5);
        set(true);
        world.Step(5);
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_its_body_object()
    {
        GameObject hero = null!, hitbox = null!, zone = null!;
        var world = TestWorld.With(scene =>
        {
            hero = scene.Place("Hero", -3, 0, "Player");
            hero.Body(gravityScale: 0).Velocity = new Vector2(6, 0);
            hero.AddComponent<ContactLog>();
            hitbox = scene.Place("Hitbox", 0.5f, 0, "Player", hero.Transform);
            hitbox.Box(0.5f, 0.5f);
            hitbox.AddComponent<ContactLog>();
            zone = scene.Place("Zone", 0, 0, "Doragon");
            zone.Box(1, 1);
            zone.AddComponent<ContactLog>();
        });

        world.Step(60);

        Assert.Equal(["collision Zone/Doragon"], hero.GetRequiredComponent<ContactLog>().Entries);
        Assert.Equal(["collision Zone/Doragon"], hitbox.GetRequiredComponent<ContactLog>().Entries);
        var zoneLog = zone.GetRequiredComponent<ContactLog>();
        // The zone is told of the collider that touched it, so the entry names Hitbox and not
        // Hero. The body comes separately and is the hero's, as the hitbox has none of its own.
        Assert.Equal(["collision Hitbox/Player"], zoneLog.Entries);
        Assert.Same(hero.GetComponent<Rigidbody2D>(), zoneLog.LastRigidbody);
        // The hitbox's edge, 0.75 ahead of the hero, stopped at the zone's face.
        Assert.Equal(-0.5f - 0.75f, hero.XY().X, 0.03f);
    }

    /// <summary>Sets itself up in Start, breaks if told of a contact before, and removes what it touches.</summary>
    private sealed class Catcher : Component, IStart, ITriggerEnter2D
    {
        /// <summary>
        /// Null until Start has run. A notice that came earlier would throw in the handler and
        /// raise the error count the test checks.
        /// </summary>
        private List<string>? _caught;
        public List<string> Caught => _caught ?? [];

        public void Start() => _caught = [];

        public void OnTriggerEnter2D(Collider2D other)
        {
            _caught!.Add(other.GameObject.Name);
            // Destroys and disables the touched object while its contact is still being reported,
            // to show that a handler may do both.
            Destroy(other.GameObject);
            other.Enabled = false;
        }
    }

    private sealed class Faulty : Component, ITriggerEnter2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void Receivers_start_before_their_first_notice_and_may_remove_and_fail_safely()
    {
        GameObject basket = null!;
        var errors = new List<string>();
        var world = TestWorld.With(scene =>
        {
            // Overlapping from the start: the contact begins at the first physics step, before any Start.
            basket = scene.Place("Basket", 0, 0);
            // The 4 × 4 basket reaches from -2 to 2, so the apples at 0 and 1 lie inside it and
            // stay there without gravity.
            basket.Box(4, 4, trigger: true);
            // Added before Catcher on the same object, so the test also shows that one handler's
            // exception does not keep the notice from another.
            basket.AddComponent<Faulty>();
            basket.AddComponent<Catcher>();
            for (var i = 0; i < 2; i++)
            {
                var apple = scene.Place($"Apple{i}", i, 0);
                apple.Body(gravityScale: 0);
                apple.Box(0.5f, 0.5f);
            }
        }, errors: errors);

        world.Step(5);

        Assert.Equal(["Apple0", "Apple1"], basket.GetRequiredComponent<Catcher>().Caught);
        Assert.Null(world.Find("Apple0"));
        Assert.Null(world.Find("Apple1"));
        // One error for each apple, from Faulty alone; a third would mean that Catcher had failed
        // too.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("broken handler", e));
    }

    /// <summary>
    /// Keeps the word before the first space, so "collision Crate/Untagged" becomes "collision" and
    /// the names play no part in the comparison.
    /// </summary>
    private static string[] Kinds(ContactLog log) => [.. log.Entries.Select(e => e.Split(' ')[0])];
}
