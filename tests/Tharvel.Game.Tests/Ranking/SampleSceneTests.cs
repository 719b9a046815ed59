/*
 * Drives the RankingSample scene in a headless host, from its score buttons to the ranking board
 * it opens, and checks the outcome through text objects, recorded clicks, loaded scenes and the
 * save file. Each test starts a host of its own, so neither depends on the score or keys left by
 * the other.
 */
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Input;
using Tharvel.Engine.Storage;
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Tests.Ranking;

public sealed class SampleSceneTests
{
    [Fact]
    public void The_test_screen_counts_submits_its_count_to_the_board_and_forgets_the_save_file()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "RankingSample" });
        // Three plus presses and one minus give 3 - 1 = 2, the number expected here and again on
        // the board.
        foreach (var press in new[] { "PlusButton", "PlusButton", "PlusButton", "MinusButton" }) host.Press(press);
        Assert.Equal("2", host.Get<Text>("Canvas/Score").Content);

        host.Press("ResultButton");
        host.Step(4);
        Assert.Equal("2", host.Get<Text>("BoardCanvas/Panel/RunScore").Content);

        // Both keys are written first, so their absence later proves a removal.
        host.World.Store!.SetInt(StoreKeys.HighScore, 99);
        host.World.Store.SetString(StoreKeys.ObjectId, "abc");
        host.Get<SampleSceneManager>("Sample").LocalSaveReset();
        // A second store opened on the same file reads what reached the disk, not the values held
        // by the running world.
        var onDisk = new KeyValueStore(DataFolder.SaveFile(host.DataDir), new Log { EchoToConsole = false });
        Assert.False(onDisk.HasKey(StoreKeys.HighScore));
        Assert.False(onDisk.HasKey(StoreKeys.ObjectId));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void Keys_reach_only_the_board_laid_over_the_test_screen(string device)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "RankingSample" });
        var clicks = new List<string>();
        host.World.UI.Clicked += button => clicks.Add(button.GameObject.Name);
        host.Press("PlusButton");
        host.World.Input.PressKey(Key.Enter); // the screen's own key opens the board
        host.Step(5);
        Assert.Equal(["PlusButton", "ResultButton"], clicks);

        // Enter (or the pad's south button) is the board's send; the test screen under it does not hear it,
        // nor its arrow keys.
        if (device == "key") host.World.Input.PressKey(Key.Enter);
        else host.World.Input.PressPad(GamepadButton.South);
        host.Step();
        host.World.Input.PressKey(Key.Right); // the board's own highlight takes it
        host.Step(5);

        Assert.Equal(["PlusButton", "ResultButton", "SendButton"], clicks);
        // Had Enter also reached the screen below, ResultButton would appear twice in the clicks
        // and a second board could be loaded.
        Assert.Single(host.World.Scenes.Loaded, s => s.Name == SceneNames.Ranking);
        Assert.Equal("1", host.Get<Text>("Canvas/Score").Content);
        Assert.Empty(host.Errors);
    }
}
