
namespace Tharvel.Game.Tests.Autoplay;

/// <summary>
/// The built-in player plays a stage as a decent player would: with some seeds it clears the waves
/// and fells the dragon, with others the dragon wins; and a seed repeats its run.
/// </summary>
public sealed class AutoPlayerTests
{
    private static List<string> Play(int seed, int frames)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", Seed = seed, Autoplay = true });
        host.Step(frames);
        // The first log line names the data folder, which differs from run to run.
        return [.. host.Session.Events.Lines.Where(l => !l.Contains("data folder"))];
    }

    private static readonly string[] WaveFlags = ["warning_f1", "warning_f2", "warning_f3", "warning_gold"];
    private static readonly string[] PhaseFlags = ["sound_off", "d_f", "dragon_preview_f", "dragon_f"];

    private static int IndexOf(List<string> events, string fragment) => events.FindIndex(e => e.Contains(fragment));

    [Fact]
    public void A_won_stage_goes_through_the_waves_the_warning_the_cut_in_and_the_dragon_to_the_clear_screen()
    {
        var events = Play(seed: 3, frames: 20000);

        var waves = WaveFlags.Max(w => IndexOf(events, $"\"name\":\"{w}\""));
        var phases = PhaseFlags.Select(f => IndexOf(events, $"\"name\":\"{f}\"")).ToList();
        Assert.True(waves >= 0 && phases.All(p => p > waves), "the warning follows all four waves");
        Assert.Equal(phases.Order(), phases);
        var hp = events.Where(e => e.Contains("\"boss_hp\"")).ToList();
        Assert.Equal(10, hp.Count); // 100 hit points, 10 a hit
        Assert.Contains("\"value\":0", hp[^1]);
        Assert.True(events.Count(e => e.Contains("\"event\":\"hit\"")) < 3, "the player lost the stage");
        Assert.Contains(events, e => e.Contains("\"event\":\"scene\"") && e.Contains("\"name\":\"GameClear\""));
        Assert.DoesNotContain(events, e => e.Contains("\"level\":\"error\""));
    }

    [Fact]
    public void With_another_seed_the_dragon_wins()
    {
        var events = Play(seed: 5, frames: 20000);
        Assert.True(events.Count(e => e.Contains("\"event\":\"hit\"")) >= 3);
        Assert.Contains(events, e => e.Contains("\"event\":\"scene\"") && e.Contains("\"name\":\"GameOver\""));
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        Assert.Equal(Play(seed: 3, frames: 3000), Play(seed: 3, frames: 3000));
    }
}
