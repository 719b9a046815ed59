/*
 * Checks when a component's routines resume, by letting them write to a journal. The nested Runner
 * supplies the routines, and each test builds a world, starts one routine before the first step
 * and then moves time on by stepping. A step lasts 1/60 s, so the expected frame numbers and entry
 * counts can be worked out by hand.
 */
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Journal { get; } = [];
        public bool Gate { get; set; }

        public IEnumerator<Wait> Waits()
        {
            Journal.Add($"begin@{World.Time.Frame}");
            yield return Wait.NextFrame;
            Journal.Add($"frame@{World.Time.Frame}");
            // 0.5 s is 30 frames, so a wait begun in frame 2 ends in frame 32.
            yield return Wait.Seconds(0.5f);
            Journal.Add($"seconds@{World.Time.Frame}");
            // The condition reads Gate afresh when it is tested. The test sets it after frame 40,
            // so frame 41 is the first to see it.
            yield return Wait.Until(() => Gate);
            Journal.Add($"until@{World.Time.Frame}");
            yield return Wait.For(StartRoutine(Inner()));
            Journal.Add($"for@{World.Time.Frame}");
        }

        /// <summary>
        /// Needs three resumptions to finish, one per yield and one to run off the end. Started in
        /// frame 41, it lets the waiting routine go on in frame 44.
        /// </summary>
        private static IEnumerator<Wait> Inner()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
        }

        public IEnumerator<Wait> Forever()
        {
            // Has no end of its own, so a done routine proves that the world ended it.
            while (true)
            {
                Journal.Add("tick");
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_routine_waits_a_frame_seconds_a_condition_and_another_routine()
    {
        Runner runner = null!;
        var world = TestWorld.With(s => runner = s.CreateObject("r").AddComponent<Runner>());
        var routine = runner.StartRoutine(runner.Waits()); // during frame 1's set-up
        world.Step(40);
        runner.Gate = true;
        world.Step(5);

        Assert.True(routine.IsDone);
        // Started before frame 1, the routine's first step counts as frame 1's, so it next resumes in frame 2.
        Assert.Equal(["begin@1", "frame@2", "seconds@32", "until@41", "for@44"], runner.Journal);
    }

    [Fact]
    public void A_routine_started_by_name_ends_with_its_object_and_pauses_while_it_is_inactive()
    {
        Runner runner = null!;
        var world = TestWorld.With(s => runner = s.CreateObject("r").AddComponent<Runner>());
        var routine = runner.StartRoutine(nameof(Runner.Forever));
        world.Step(3);
        runner.GameObject.SetActive(false);
        world.Step(3);
        Assert.Equal(3, runner.Journal.Count);

        runner.GameObject.SetActive(true);
        world.Destroy(runner.GameObject);
        world.Step(3);
        Assert.True(routine.IsDone);
        Assert.Equal(4, runner.Journal.Count); // one last step in the frame of its removal
        Assert.Equal(0, world.Routines.Count);
    }
}
