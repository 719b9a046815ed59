/*
 * Checks that a WorldLocal holds a separate value for each world, chosen by the world that is
 * running on the current thread. A Counter in each world raises the shared static Count once per
 * frame and compares it with its own tally. The tests step two worlds in turns, on two threads or
 * one inside the other, and enter a world to read its value from outside a frame.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Core;

public sealed class WorldLocalTests
{
    private const int Frames = 300;

    private static readonly WorldLocal<int> Count = new();

    /// <summary>Counts its frames into the running world's <see cref="Count"/>, after stepping the world it plays inside its own frame, if any.</summary>
    private sealed class Counter : Component, IUpdate
    {
        public World? Inner;
        public int Updates;
        public int Mismatches;

        public void Update()
        {
            // Comes before the counting on purpose: once the inner step returns, the outer world
            // must be the running one again, or the next line would raise the inner world's value.
            Inner?.Step();
            Count.Value++;
            // Updates belongs to this component alone, so it is the true count to compare with.
            // Mismatches are tallied and asserted once the frames are over, whichever thread
            // played them.
            if (Count.Value != ++Updates) Mismatches++;
        }
    }

    private static (World World, Counter Counter) CountingWorld(World? inner = null)
    {
        Counter counter = null!;
        var world = TestWorld.With(scene => counter = scene.CreateObject("Counter").AddComponent<Counter>());
        counter.Inner = inner;
        return (world, counter);
    }

    [Theory]
    [InlineData("in turns on one thread")]
    [InlineData("on two threads at once")]
    [InlineData("one inside the other's frame")]
    public void Two_worlds_keep_their_own_value_however_they_share_the_threads(string how)
    {
        var (a, first) = CountingWorld();
        var (b, second) = how == "one inside the other's frame" ? CountingWorld(inner: a) : CountingWorld();
        switch (how)
        {
            case "in turns on one thread":
                for (var i = 0; i < Frames; i++)
                {
                    a.Step();
                    b.Step();
                }
                break;
            case "on two threads at once":
                using (var together = new Barrier(2))
                {
                    void Play(World world)
                    {
                        for (var i = 0; i < Frames; i++)
                        {
                            // Both threads meet here before every frame, so the frames of the two
                            // worlds overlap instead of one thread finishing before the other
                            // begins.
                            together.SignalAndWait();
                            world.Step();
                        }
                    }
                    var other = new Thread(() => Play(a));
                    other.Start();
                    Play(b);
                    // The other thread must end before the barrier is disposed and before its
                    // counter is read.
                    other.Join();
                }
                break;
            default:
                b.Step(Frames); // b's frame steps a, then counts on as b
                break;
        }

        Assert.Equal((Frames, Frames), (first.Updates, second.Updates));
        Assert.Equal((0, 0), (first.Mismatches, second.Mismatches));
        // Entering makes the world the running one until the end of the statement, so the value
        // can be read outside its frames.
        using (a.Enter()) Assert.Equal(Frames, Count.Value);
        using (b.Enter()) Assert.Equal(Frames, Count.Value);
    }

    [Fact]
    public void A_new_world_starts_from_the_default_and_one_that_has_shut_down_leaves_the_thread()
    {
        var (old, _) = CountingWorld();
        old.Step(5);
        Assert.Same(old, World.Running); // between frames, the world that ran last
        Assert.Equal(5, Count.Value);

        var fresh = TestWorld.Create(new CodeSceneSource());
        fresh.Step();
        Assert.Equal(0, Count.Value);

        fresh.Shutdown();
        // Shutting down leaves no world running. It doesn't hand the thread back to the old one,
        // whose value stays at 5 and needs an Enter to be read.
        Assert.Null(World.Running);
        Assert.Throws<InvalidOperationException>(() => Count.Value);
        using (old.Enter()) Assert.Equal(5, Count.Value);
    }
}
