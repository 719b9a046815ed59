using Tharvel.Engine.Hosting;
using Tharvel.Engine.UI;
using Tharvel.Game.Common;
using Tharvel.Game.Ranking;
using Tharvel.Game.Tests.Player;

namespace Tharvel.Game.Tests.Ranking;

public sealed class SampleSceneTests
{
    [Fact]
    public void The_test_screen_counts_submits_its_count_to_the_board_and_forgets_the_save_file()
    {
        PlayFixture.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, scene: "RankingSample");
        foreach (var press in new[] { "PlusButton", "PlusButton", "PlusButton", "MinusButton" }) host.Press(press);
        Assert.Equal("2", host.Get<Text>("Canvas/Score").Content);

        host.Press("ResultButton");
        host.Step(4);
        Assert.Equal("2", host.Get<Text>("BoardCanvas/Panel/RunScore").Content);

        host.World.Store!.SetInt(StoreKeys.HighScore, 99);
        host.World.Store.SetString(StoreKeys.ObjectId, "abc");
        host.Get<SampleSceneManager>("Sample").LocalSaveReset();
        using var reopened = new HeadlessHost(TharvelGame.Definition, scene: "RankingSample", dataDir: host.DataDir);
        Assert.False(reopened.World.Store!.HasKey(StoreKeys.HighScore));
        Assert.False(reopened.World.Store.HasKey(StoreKeys.ObjectId));
        Assert.Empty(host.Errors);
    }
}
