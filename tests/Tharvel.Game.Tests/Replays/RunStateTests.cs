/*
 * Checks that the static score registers and AdMobManager.instance keep separate values for each
 * session's world. The statics are reached through whichever world is current on the thread, so a
 * test enters a host's world before reading what that host holds. The registers are filled with
 * known values, another session is then watched, verified or created, and the values are read
 * again. A further test plays two runs on two threads in lockstep and compares each with the same
 * run played alone.
 */
using Tharvel.Game.Ads;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Replays;

/// <summary>The registers and single instances that outlive scenes belong to one session's world: no other run reaches them.</summary>
public sealed class RunStateTests
{
    /// <summary>
    /// Nine different values, none of them zero, so that a reset register or two swapped ones can't
    /// pass unnoticed.
    /// </summary>
    private static readonly int[] Left = [11, 12, 13, 14, 15, 16, 17, 18, 19];

    /// <summary>
    /// Reads the registers in the order in which SetRegisters writes them: 11 goes to Score.score
    /// and comes back first, 19 to Move_Endless_Next.stage_cnt and comes back last. A register
    /// added here needs its place there and a value in Left.
    /// </summary>
    private static int[] Registers() =>
    [
        Score.score, Score_Endless.score, Score_Endless.highScore, Score_Endless_Next.score, Score_Endless_Next.highScore,
        Score_Endless_Next.stage_cnt, Move_Endless.damage_cnt, Move_Endless_Next.damage_cnt, Move_Endless_Next.stage_cnt,
    ];

    private static void SetRegisters(int[] values) =>
        (Score.score, Score_Endless.score, Score_Endless.highScore, Score_Endless_Next.score, Score_Endless_Next.highScore,
            Score_Endless_Next.stage_cnt, Move_Endless.damage_cnt, Move_Endless_Next.damage_cnt, Move_Endless_Next.stage_cnt) =
        (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8]);

    [Theory]
    [InlineData("watched")]
    [InlineData("verified")]
    public void A_replay_watched_or_verified_over_an_endless_run_in_progress_leaves_the_runs_registers_and_ad_manager_as_they_were(string how)
    {
        // Recorded before the host is created, so that the host's world is the current one when
        // its registers are filled below.
        var (replay, _) = RecordedRuns.Record(SceneNames.Endless, ModeNames.Endless, 6);
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title });
        host.Step(5);
        host.Load(SceneNames.Endless);
        host.Step(300);
        var manager = AdMobManager.instance;
        Assert.NotNull(manager);
        // Filled after the last step of the game itself: from here on the run must stand still, or
        // its own play could change the values.
        SetRegisters(Left);

        if (how == "watched")
        {
            Assert.True(host.Session.Watching!.Watch(replay));
            var viewer = host.Session.Watching!.Viewer!;
            while (!viewer.AtEnd) host.Step();
            Assert.Equal((replay.Score, null), (viewer.Score, viewer.PartedAt));
            viewer.Close();
            // One step after Close lets the session go back to the game before its state is read.
            host.Step();
        }
        else
        {
            var verdict = ReplayVerifier.Verify(replay, TharvelGame.Definition);
            Assert.True(verdict.Ok, verdict.Reason);
            Assert.Equal(replay.Score, verdict.Score);
        }

        // Watching and verifying run in worlds of their own, so the host's world is entered
        // explicitly for the reads.
        using (host.World.Enter())
        {
            Assert.Equal(Left, Registers());
            Assert.Same(manager, AdMobManager.instance);
        }
        Assert.Equal(SceneNames.Endless, host.World.Scenes.Active?.Name);
    }

    [Fact]
    public async Task Two_endless_runs_on_two_threads_play_as_each_plays_alone()
    {
        const int Frames = 4000;
        // Plays one autoplayed run and returns its score and hit lines. Without a barrier the
        // null-conditional comparison is false and the run goes ahead alone; with one, a wait of
        // 30 seconds ends in an exception instead of a hang if the other run has stopped.
        List<string> Play(int seed, Barrier? together)
        {
            using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Endless, Seed = seed, Autoplay = true });
            for (var frame = 0; frame < Frames; frame++)
            {
                // Frame by frame in step with the other run, so that the two interleave all along.
                if (together?.SignalAndWait(TimeSpan.FromSeconds(30)) == false) throw new TimeoutException("the other run stopped");
                host.Step();
            }
            return [.. host.Session.Events.Lines.Where(line => line.Contains("\"event\":\"score\"") || line.Contains("\"event\":\"hit\""))];
        }

        var (alone6, alone7) = (Play(6, null), Play(7, null));
        using var together = new Barrier(2);
        // LongRunning asks for a thread outside the pool's usual ones, as this run blocks at the
        // barrier on each frame; the other run uses the test's own thread.
        var other = Task.Factory.StartNew(() => Play(7, together), TaskCreationOptions.LongRunning);
        var first = Play(6, together);

        Assert.Contains(alone6, line => line.Contains("\"event\":\"hit\""));
        Assert.Equal(alone6, first);
        // Awaiting the task also brings up an exception thrown on its thread.
        Assert.Equal(alone7, await other);
    }

    [Fact]
    public void A_new_session_starts_with_its_registers_at_zero_and_no_ad_manager_beside_one_that_has_them()
    {
        using var first = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title });
        first.Step(5);
        SetRegisters(Left);
        var manager = AdMobManager.instance;
        Assert.NotNull(manager);

        // Creating the second host makes its world the current one, so the bare reads below reach
        // the new session while the first is still alive.
        using var second = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Sandbox" });
        Assert.Equal(new int[Left.Length], Registers());
        Assert.Null(AdMobManager.instance);

        using (first.World.Enter())
        {
            Assert.Equal(Left, Registers());
            Assert.Same(manager, AdMobManager.instance);
        }
    }
}
