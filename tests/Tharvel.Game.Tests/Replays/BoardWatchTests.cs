/*
 * Records a real run, stores it on a local board beside a record without a replay, then opens the
 * board and watches the first row to its end. The records must be saved before the board opens,
 * because its rows are checked straight afterwards.
 */
using Tharvel.Engine.Replays;
using Tharvel.Game.Ranking;
using Tharvel.Game.Tests.Ranking;
using Tharvel.Services.Cloud;

namespace Tharvel.Game.Tests.Replays;

/// <summary>The local board keeps a run's replay with its record, and a row's Watch button plays it over the board.</summary>
public sealed class BoardWatchTests
{
    [Fact]
    public void A_row_whose_record_holds_a_replay_of_this_build_watches_it_and_the_others_cannot()
    {
        var (replay, _) = RecordedRuns.Record("endless", "Endless", 5);
        using var folder = new TempFolder();
        var database = Path.Combine(folder.Path, "board.db");
        using var game = new BoardGame(Path.Combine(folder.Path, "device"), _ => new SqliteCloudStore(database, lockstep: true));
        var cloud = game.World.Services.Get<ICloudStore>();
        var watched = new CloudObject("Tharvel_EndlessMode");
        watched.Set("name", "Recorded");
        watched.Set("hiscore", replay.Score);
        watched.Set("build", replay.BuildId);
        // The bytes travel as Base64 text because the record's field holds a string. The second
        // record has neither this nor a build, so its button must be disabled.
        watched.Set("replay", Convert.ToBase64String(ReplayFile.ToBytes(replay)));
        cloud.SaveAsync(watched);
        var bare = new CloudObject("Tharvel_EndlessMode");
        bare.Set("name", "Bare");
        bare.Set("hiscore", 10);
        cloud.SaveAsync(bare);
        // Neither save is awaited; these frames let them complete before the board opens.
        game.Host.Step(2);

        game.Open(0);

        var rows = game.Host.Find("BoardCanvas/Panel/List/Content").Transform.Children.Select(r => r.GameObject.GetRequiredComponent<RankingNode>()).ToList();
        Assert.Equal(["Recorded", "Bare"], rows.Select(r => r.NameText.Content));
        Assert.Equal([true, false], rows.Select(r => r.WatchButton.Interactable));

        game.Host.Press("WatchButton");
        game.Host.Step(2);
        // A viewer exists only if the replay was accepted, so it is checked before the loop that
        // waits for its end.
        var viewer = game.Host.Session.Watching!.Viewer;
        Assert.NotNull(viewer);
        while (!viewer.AtEnd) game.Host.Step();
        Assert.Null(viewer.PartedAt);
        Assert.Equal(replay.Score, viewer.Score);
        Assert.True(game.BoardOpen, "the board waits under the replay");
    }
}
