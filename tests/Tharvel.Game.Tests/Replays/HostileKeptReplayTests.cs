using Tharvel.Engine.Input;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Tests.Replays;

/// <summary>
/// A hostile file kept as a mode's best: the Replays screen still lists the good replays and greys it
/// out with its reason, and the mode's next run ends as any other and takes its place.
/// </summary>
public sealed class HostileKeptReplayTests
{
    private static readonly Lazy<Replay> Good = new(() => RecordedRuns.Record("Stage01", "Stage01", 3).Replay);

    public static TheoryData<string, string> Kinds() => HostileReplayKinds.Rows();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_best_is_listed_greyed_and_replaced_by_the_next_run(string kind, string reason)
    {
        using var folder = new TempFolder();
        var replays = Directory.CreateDirectory(Path.Combine(folder.Path, ReplayShelf.FolderName)).FullName;
        var best = Path.Combine(replays, "Stage01-best" + ReplayShelf.Extension);
        File.WriteAllBytes(Path.Combine(replays, "Stage01-last" + ReplayShelf.Extension), ReplayFile.ToBytes(Good.Value));
        File.WriteAllBytes(best, HostileReplays.Make(kind, Good.Value));

        using (var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Title", DataDir = folder.Path }))
        {
            host.Press("SkipButton");
            host.Step(5);
            host.Press("ReplaysButton");
            host.Step(2);
            var rows = host.World.Scenes.Get("Replays")!.AllObjects.Where(o => o.Name == "ReplayRow" && o.ActiveInHierarchy).ToList();
            Assert.Equal(2, rows.Count);
            Assert.True(rows[0].GetRequiredComponent<Button>().Interactable, "the good replay is listed to be watched");
            var label = rows[1].Transform.Find("Details")!.GameObject.GetRequiredComponent<Text>().Content;
            if (rows[1].GetRequiredComponent<Button>().Interactable)
            {
                // Its header reads: the rest is found wanting when it is asked to play.
                host.World.Input.PressButton("ReplayRow");
                rows[0].SetActive(false);
                host.Step();
                Assert.Null(host.Session.Watching!.Viewer);
                Assert.False(rows[1].GetRequiredComponent<Button>().Interactable);
            }
            else
            {
                Assert.Contains("(can't", label);
                if (label.Contains("can't be read", StringComparison.Ordinal)) Assert.Contains(reason, label);
            }
        }

        using (var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Stage01", DataDir = folder.Path }))
        {
            // Nobody plays: the skeletons win, and the run, played out, is kept as the best.
            for (var frame = 0; frame < 20_000 && host.World.Scenes.Active?.Name != SceneNames.GameOver; frame++) host.Step();
            Assert.Equal(SceneNames.GameOver, host.World.Scenes.Active?.Name);
            Assert.Empty(host.Errors);
        }
        Assert.Equal(Good.Value.BuildId, ReplayFile.Read(best).BuildId);
    }
}
