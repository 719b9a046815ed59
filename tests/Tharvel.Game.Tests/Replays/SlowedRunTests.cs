/*
 * Follows a slowed game speed from the setting to the places that must show it. An autoplayed
 * endless run takes 60 percent from a save file, and the speed is then looked for in the replay,
 * the verdict, the end screen's mark, the local board and the replay list. A stage whose speed
 * changes on the way checks that the slowest speed is the one kept.
 */
using Tharvel.Engine.Replays;
using Tharvel.Engine.Storage;
using Tharvel.Game.Pause;
using Tharvel.Game.Ranking;
using Tharvel.Game.Scenes;

namespace Tharvel.Game.Tests.Replays;

/// <summary>A run played at a slower game speed: the same run, recorded with its speed, kept, watchable and marked.</summary>
public sealed class SlowedRunTests
{
    [Fact]
    public void An_endless_run_at_60_percent_keeps_its_speed_verifies_with_its_score_and_is_marked_on_its_end_screen_the_list_and_the_local_board()
    {
        using var folder = new TempFolder();
        // Written before the host is created, because the session takes its speed from the save
        // when it starts.
        File.WriteAllText(DataFolder.SaveFile(folder.Path), """{ "Init": 1, "gameSpeed": 60 }""");
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Endless, Seed = 5, DataDir = folder.Path, Autoplay = true });
        Assert.Equal(60, host.World.Time.SpeedPercent);

        string? endScreenMark = null;
        var boardNames = new List<string>();
        var nodes = new List<RankingNode>();
        // Runs until the game is back at the title, with a cap of 80,000 frames so that a stuck
        // run ends in failed assertions.
        for (var frame = 0; frame < 80_000 && host.World.Scenes.Active?.Name != SceneNames.Title; frame++)
        {
            host.Step();
            // Mark and board names are gathered while they are on screen, since the loop ends in
            // another scene. The first mark found is kept; names repeat from frame to frame, which
            // does no harm to the Contains check.
            endScreenMark ??= EndScreenMark(host);
            host.World.FindObjectsOfType(nodes);
            foreach (var node in nodes) boardNames.Add(node.NameText.Content);
        }

        var replay = ReplayFile.Read(host.Session.Replays!.PathOf(ModeNames.Endless, best: false));
        Assert.Equal(60, replay.SpeedPercent);
        var verdict = ReplayVerifier.Verify(replay, TharvelGame.Definition);
        Assert.True(verdict.Ok, verdict.Reason);
        Assert.Equal((replay.Score, 60), (verdict.Score, verdict.SpeedPercent));
        Assert.Contains("\"speed\":60", verdict.ToJson());
        Assert.Equal("Played at 60 % speed (not ranked)", endScreenMark);
        Assert.Contains("Autoplayer (60 % speed)", boardNames);

        // The list is loaded over the title and given two steps to build its rows.
        host.World.Scenes.LoadAdditive(SceneNames.Replays);
        host.Step(2);
        var rows = new List<Game.Replays.ReplayRow>();
        host.World.FindObjectsOfType(rows);
        Assert.Contains(rows, r => r.label.Content == "Endless" && r.details.Content.Contains("60 % speed"));
    }

    // The mark's text once its end screen has started.
    private static string? EndScreenMark(HeadlessHost host) =>
        host.World.Time.SinceSceneLoad > 0.1f ? host.World.FindObjectOfType<SlowedRunMark>()?.GetRequiredComponent<Text>().Content : null;

    [Theory]
    [InlineData(100, 100, "")]
    [InlineData(80, 100, "Played at 80 % speed (not ranked)")] // slowed for a while, then back to full speed
    public void A_stage_keeps_the_slowest_speed_it_was_played_at(int middle, int end, string mark)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Stage01, Seed = 3, Autoplay = true });
        string? endScreenMark = null;
        for (var frame = 0; frame < 20_000 && endScreenMark is null; frame++)
        {
            // Set before the step, so frames 600 to 1199 play at the middle speed and those from
            // 1200 at the end speed.
            if (frame == 600) PlayerSettings.SetGameSpeed(host.World, middle);
            if (frame == 1200) PlayerSettings.SetGameSpeed(host.World, end);
            host.Step();
            // Stays null until the end screen has started, which keeps the loop going; if the cap
            // is reached first, the comparison below fails.
            endScreenMark = EndScreenMark(host);
        }

        Assert.Equal(mark, endScreenMark);
        // The middle speed is the lowest in both cases: with 80 and then 100, the replay must
        // still say 80.
        Assert.Equal(middle, ReplayFile.Read(host.Session.Replays!.PathOf("Stage01", best: false)).SpeedPercent);
    }
}
