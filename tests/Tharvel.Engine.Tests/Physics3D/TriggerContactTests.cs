/*
 * Checks when 3D trigger boxes report a touch: once to both sides as an overlap begins, and anew
 * after the boxes have parted or one was switched off. The Box helper gives an object a trigger
 * box and a Listener that writes down the names it hears. Tests build their objects inside the
 * TestWorld.With callback, keep references to the listeners, then step the world and compare the
 * lists. The last test measures that frames with touches allocate no managed memory.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Physics3D;

namespace Tharvel.Engine.Tests.Physics3D;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps the allocation
/// measurements in this collection apart.
/// </summary>
[Collection(AllocationsMeasured.Collection)]
public class TriggerContactTests
{
    /// <summary>Counts the touches its object hears of, with the other box's object.</summary>
    private sealed class Listener : Component, ITriggerEnter3D
    {
        public List<string> Heard { get; } = new(capacity: 1000); // room enough that hearing allocates nothing

        public void OnTriggerEnter3D(BoxTrigger3D other) => Heard.Add(other.GameObject.Name);
    }

    private static (GameObject Obj, Listener Listener) Box(Scene scene, string name, Vector3 position, Vector3? size = null)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxTrigger3D>().Size = size ?? Vector3.One;
        return (obj, obj.AddComponent<Listener>());
    }

    [Fact]
    public void A_touch_is_told_once_to_both_sides_and_again_only_after_parting()
    {
        Listener a = null!, b = null!;
        var world = TestWorld.With(s =>
        {
            a = Box(s, "A", Vector3.Zero).Listener;
            b = Box(s, "B", new Vector3(0.5f, 0.5f, 0.5f)).Listener;
        });
        // Five steps with a lasting overlap still give one entry: a touch is told when it begins,
        // not while it goes on.
        world.Step(5);
        Assert.Equal(["B"], a.Heard);
        Assert.Equal(["A"], b.Heard);

        // Unit boxes centred at 0 and 1 share the face at x = 0.5, which counts as parted; at 0.9
        // they overlap by 0.1, and that starts a second touch.
        b.Transform.Position = new Vector3(1f, 0f, 0f); // faces meet: no overlap
        world.Step(2);
        b.Transform.Position = new Vector3(0.9f, 0f, 0f);
        world.Step(2);
        Assert.Equal(["B", "B"], a.Heard);
        Assert.Equal(["A", "A"], b.Heard);
    }

    /// <summary>
    /// Unit boxes overlap along an axis while their centres are less than 1 apart, so 1.2 separates
    /// them. Scaled by 3, B has a half width of 1.5 and reaches from 1.2 back to -0.3, inside A's
    /// -0.5 to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.2f, false)] // apart along z only
    [InlineData(0f, 1.2f, 0f, false)]
    [InlineData(1.2f, 0f, 0f, true)] // a scale of 3 on B's object reaches A
    public void Boxes_are_placed_and_grown_by_their_transforms(float x, float y, float z, bool scaled)
    {
        Listener a = null!;
        var world = TestWorld.With(s =>
        {
            a = Box(s, "A", Vector3.Zero).Listener;
            var (b, _) = Box(s, "B", new Vector3(x, y, z));
            if (scaled) b.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        });
        world.Step(2);
        Assert.Equal(scaled ? 1 : 0, a.Heard.Count);
    }

    [Fact]
    public void The_centre_offset_scales_with_the_object()
    {
        Listener a = null!;
        var world = TestWorld.With(s =>
        {
            a = Box(s, "A", Vector3.Zero).Listener;
            var (b, _) = Box(s, "B", new Vector3(3f, 0f, 0f));
            // If the offset did not scale, the centre would lie at x = 2 and the box would span 1
            // to 3, missing A, whose face is at 0.5.
            b.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            b.GetRequiredComponent<BoxTrigger3D>().Center = new Vector3(-1f, 0f, 0f); // centre at x = 1, half width 1
        });
        world.Step(2);
        Assert.Equal(["B"], a.Heard);
    }

    [Fact]
    public void Inactive_or_disabled_boxes_do_not_touch_and_touch_anew_when_back()
    {
        Listener a = null!;
        GameObject b = null!;
        var world = TestWorld.With(s =>
        {
            a = Box(s, "A", Vector3.Zero).Listener;
            b = Box(s, "B", new Vector3(0.5f, 0f, 0f)).Obj;
            b.SetActive(false);
            // C overlaps A from the other side with its object active but its box disabled. It
            // stays so to the end, so an entry "C" at any point fails the test.
            Box(s, "C", new Vector3(-0.5f, 0f, 0f)).Obj.GetRequiredComponent<BoxTrigger3D>().Enabled = false;
        });
        world.Step(3);
        Assert.Empty(a.Heard);

        b.SetActive(true);
        world.Step(2);
        Assert.Equal(["B"], a.Heard);

        b.SetActive(false);
        b.SetActive(true); // off and on between two steps still ends the touch
        world.Step(2);
        Assert.Equal(["B", "B"], a.Heard);
    }

    [Fact]
    public void Steady_frames_with_touches_allocate_nothing()
    {
        var boxes = new List<Listener>();
        Transform sweeper = null!;
        var world = TestWorld.With(s =>
        {
            // The boxes stand at x = -6 to 5, one unit apart, so neighbours share faces without
            // touching and the sweeper makes the contacts.
            for (var i = 0; i < 12; i++) boxes.Add(Box(s, $"Box{i}", new Vector3(-6 + i, 0f, 0f)).Listener);
            sweeper = Box(s, "Sweeper", Vector3.Zero, new Vector3(1f, 4f, 1f)).Obj.Transform;
        });
        // The sweeper crosses the row of boxes, left to right, once every 60 frames.
        void Sweep(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // A pass runs from -6.5 to -6.5 + 59 * 0.2 = 5.3 and then jumps back, so contacts
                // both begin and end during the measured frames.
                sweeper.Position = new Vector3(-6.5f + i % 60 * 0.2f, 0f, 0f);
                world.Step();
            }
        }
        // Five passes come first, so that one-time costs such as compiling the methods fall
        // outside the measurement.
        Sweep(300);
        var heard = boxes[0].Heard.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Sweep(300);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check a scene in which nothing touched would pass with zero bytes.
        Assert.True(boxes[0].Heard.Count > heard, "the sweeper never crossed the boxes: the scene is not exercising contacts");
        Assert.Equal(0, bytes);
    }
}
