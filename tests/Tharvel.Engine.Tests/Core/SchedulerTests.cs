/*
 * Checks calls that components ask for by operation name, once or repeating: when they run, what
 * ends them and what they allocate. Small components record their calls, and each test asks for
 * calls between steps and then plays frames of 1/60 s. The allocation test stands in a class of
 * its own, in the collection it shares with other measuring tests.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Clock : Component
    {
        public List<long> Calls { get; } = [];
        public void Tick() => Calls.Add(World.Time.Frame);
        /// <summary>
        /// Private, so only a lookup by name reaches it from the test. The negative frame number
        /// tells its entries from those of Tick.
        /// </summary>
        private void Hidden() => Calls.Add(-World.Time.Frame);
        public void Begin(string operation, float delay, float interval)
        {
            // An interval of 0 stands for a single call, which lets one set of test data cover
            // both kinds.
            if (interval > 0) InvokeRepeating(operation, delay, interval);
            else Invoke(operation, delay);
        }
    }

    [Theory]
    [InlineData(1f, 0f, new long[] { 62 })]                 // once, 1 s = 60 frames after frame 2
    [InlineData(0.5f, 0.25f, new long[] { 32, 47, 62, 77 })] // first after 0.5 s, then every 0.25 s
    [InlineData(0f, 1f, new long[] { 2, 62 })]              // due at once: the next frame's call phase
    public void Calls_by_name_run_on_the_first_frame_their_time_has_come(float delay, float interval, long[] frames)
    {
        Clock clock = null!;
        var world = TestWorld.With(s => clock = s.CreateObject("c").AddComponent<Clock>());
        world.Step(); // frame 1; the calls are asked for before frame 2
        clock.Begin(nameof(Clock.Tick), delay, interval);
        // Plays frames 2 to 81. In the second case the calls are 15 frames apart, and the next
        // after 77 would be in frame 92, so four are expected.
        world.Step(80);
        Assert.Equal(frames, clock.Calls);
    }

    [Fact]
    public void Private_operations_can_be_called_by_name_and_a_missing_name_fails_at_the_call()
    {
        Clock clock = null!;
        var world = TestWorld.With(s => clock = s.CreateObject("c").AddComponent<Clock>());
        clock.Invoke("Hidden", 0);
        world.Step(2);
        Assert.Single(clock.Calls);

        // No step follows: the name is looked up when the call is asked for, not when the delay of
        // 1 s has passed.
        var e = Assert.Throws<MissingMethodException>(() => clock.Invoke("Skeske", 1f));
        Assert.Contains("Clock", e.Message);
        Assert.Contains("Skeske", e.Message);
    }

    [Fact]
    public void Calls_end_with_their_object_and_can_be_cancelled()
    {
        Clock a = null!, b = null!;
        var world = TestWorld.With(s =>
        {
            a = s.CreateObject("a").AddComponent<Clock>();
            b = s.CreateObject("b").AddComponent<Clock>();
        });
        a.InvokeRepeating(nameof(Clock.Tick), 0.1f, 0.1f);
        b.InvokeRepeating(nameof(Clock.Tick), 0.1f, 0.1f);
        // 0.1 s is 6 frames, so calls asked for before frame 1 first run in frame 7. Each clock
        // has one call by now, and the next would be due in frame 13.
        world.Step(7);
        Assert.True(b.IsInvoking(nameof(Clock.Tick)));
        world.Destroy(a.GameObject);
        b.CancelInvoke(nameof(Clock.Tick));
        world.Step(60);

        Assert.Single(a.Calls);
        Assert.Single(b.Calls);
        // Neither the destroyed object nor the cancelled call leaves an entry behind in the
        // scheduler.
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void Calls_go_on_while_the_object_is_inactive()
    {
        Clock clock = null!;
        var world = TestWorld.With(s => clock = s.CreateObject("c").AddComponent<Clock>());
        // An interval of one frame and no delay give one call per step, so ten steps make ten
        // calls.
        clock.InvokeRepeating(nameof(Clock.Tick), 0, 1f / 60);
        clock.GameObject.SetActive(false);
        world.Step(10);
        Assert.Equal(10, clock.Calls.Count);
    }
}

[Collection(AllocationsMeasured.Collection)]
public class SchedulerAllocationTests
{
    private sealed class Struck : Component
    {
        /// <summary>
        /// A plain counter, because a growing list would allocate and spoil the measurement.
        /// </summary>
        public int Count;
        public void Skeske() => Count++;
    }

    [Fact]
    public void Asking_again_for_a_call_by_name_allocates_nothing_and_a_copy_calls_its_own_operation()
    {
        Struck first = null!;
        var world = TestWorld.With(s => first = s.CreateObject("skeleton").AddComponent<Struck>());
        var copy = world.Instantiate(first.GameObject).GetRequiredComponent<Struck>();
        // Three rounds get one-time costs out of the way before the measuring starts. They also
        // tell the two objects apart: if the copy's calls ran the first object's operation, the
        // counts would end at 106 and 0 instead of 103 and 3.
        for (var warm = 0; warm < 3; warm++)
        {
            first.Invoke(nameof(Struck.Skeske), 0f);
            copy.Invoke(nameof(Struck.Skeske), 0f);
            world.Step();
        }

        // Counts the bytes allocated by this thread alone, so other threads don't disturb the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            first.Invoke(nameof(Struck.Skeske), 0f);
            world.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(103, first.Count);
        Assert.Equal(3, copy.Count);
    }
}
