using Tharvel.Engine.Hosting;
using Tharvel.Game.Tests.Player;

namespace Tharvel.Game.Tests.Autoplay;

/// <summary>The built-in player plays a stage through its waves as a decent player would, and a seed repeats its run.</summary>
public sealed class AutoPlayerTests
{
    private static List<string> Play(int seed, int frames)
    {
        PlayFixture.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, scene: "Stage01", seed: seed, autoplay: true);
        host.Step(frames);
        // The first log line names the data folder, which differs from run to run.
        return [.. host.Session.Events.Lines.Where(l => !l.Contains("\"data folder\"") && !l.Contains("data folder"))];
    }

    [Fact]
    public void It_clears_the_four_waves_of_a_stage_scoring_the_kinds_points()
    {
        var events = Play(seed: 7, frames: 9000);

        Assert.Contains(events, e => e.Contains("\"name\":\"GS_f\""));
        foreach (var wave in new[] { "warning_f1", "warning_f2", "warning_f3", "warning_gold" })
            Assert.Contains(events, e => e.Contains($"\"name\":\"{wave}\""));
        var scores = events.Where(e => e.Contains("\"event\":\"score\"")).ToList();
        Assert.True(scores.Count > 20, $"only {scores.Count} score lines");
        Assert.True(events.Count(e => e.Contains("\"event\":\"hit\"")) < 3, "the player lost the stage");
        Assert.DoesNotContain(events, e => e.Contains("\"level\":\"error\""));
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        Assert.Equal(Play(seed: 3, frames: 3000), Play(seed: 3, frames: 3000));
    }
}
