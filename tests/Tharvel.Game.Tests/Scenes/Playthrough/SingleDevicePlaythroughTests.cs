using Tharvel.Game.Pause;
using Tharvel.Game.Ranking;

namespace Tharvel.Game.Tests.Scenes.Playthrough;

/// <summary>
/// The whole game with one device alone, from the first start to a named run on the board and back:
/// the pad, the keyboard or the mouse, as a player on a handheld, at a keyboard or with a laptop's
/// touchpad meets it. Nothing else reaches the game.
/// </summary>
public sealed class SingleDevicePlaythroughTests
{
    [Theory]
    [InlineData("pad")]
    [InlineData("keyboard")]
    [InlineData("mouse")]
    public void Every_screen_from_the_first_start_to_a_sent_named_run_and_out_again_answers_one_device_alone(string device)
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Language = null, DataDir = folder.Path });
        Player player = device switch
        {
            "pad" => new PadPlayer(host),
            "keyboard" => new KeyboardPlayer(host),
            _ => new MousePlayer(host),
        };

        // First run: the language, then the splash and the title's film, skipped.
        player.WaitForScene(SceneNames.UserCheck);
        player.Press("EnglishButton");
        player.WaitForScene(SceneNames.Title);
        player.Press("SkipButton");

        // Stage 1: the pause menu, the controls page with jump moved to another button, and back to the title.
        player.Press("Stage1Button");
        player.WaitForScene(SceneNames.Stage01);
        player.Wait(120);
        player.Press("PauseButton");
        player.Press("ControlsButton");
        var defaults = (Controls.KeysOf(host.World, Controls.Jump).ToList(), Controls.PadsOf(host.World, Controls.Jump).ToList());
        if (player.RebindJump())
            Assert.NotEqual(defaults, (Controls.KeysOf(host.World, Controls.Jump).ToList(), Controls.PadsOf(host.World, Controls.Jump).ToList()));
        player.Press("BackButton");
        player.Press("TitleButton");
        player.BackOnTitle();

        // The other stages, the tutorial and the bonus stage (its package fetched on the press), each left through its pause menu.
        foreach (var (entry, scene) in new[] { ("Stage2Button", SceneNames.Stage02), ("Stage3Button", SceneNames.Stage03), ("HowToPlayButton", SceneNames.HowToPlay), ("BonusButton", SceneNames.BonusStage) })
        {
            player.Press(entry);
            player.WaitForScene(scene);
            player.Wait(60);
            player.Press("PauseButton");
            player.Press("TitleButton");
            player.BackOnTitle();
        }

        // Endless, lost by standing still; a name on the board, sent.
        player.Press("EndlessButton");
        player.WaitForScene(SceneNames.Endless);
        player.WaitForBoard();
        player.TypeName("ad");
        Assert.Equal("ad", host.Get<InputField>("BoardCanvas/Panel/NameInput").Text);
        player.Press("SendButton");
        player.Wait(120);
        Assert.Equal("ad", host.World.FindObjectOfType<RankingNode>()!.NameText.Content);

        // The run just sent, watched from its row and left; the board closed, back to the title.
        player.Press("WatchButton");
        player.Wait(60);
        Assert.NotNull(host.Session.Watching!.Viewer);
        player.StopWatching();
        player.Wait(5);
        Assert.Null(host.Session.Watching!.Viewer);
        player.Press("CloseButton");
        player.BackOnTitle();

        // The kept replays: a row at 4×, back to the list, back to the title.
        player.Press("ReplaysButton");
        player.Wait(5);
        player.Press("ReplayRow");
        player.Wait(5);
        player.WatchFaster();
        Assert.Equal(4, host.Session.Watching!.Viewer!.Speed);
        player.Wait(60);
        player.StopWatching();
        player.Wait(5);
        Assert.Null(host.Session.Watching!.Viewer);
        player.Press("BackButton");
        player.Wait(5);

        // The controller guides, both systems, a page turned on each.
        player.Press("GuideButton");
        foreach (var (system, message) in new[] { ("MacButton", "Mac_Message"), ("WinButton", "Win_Message") })
        {
            player.Press(system);
            player.TurnPage();
            Assert.True(host.Find($"Canvas/Menu/Joy_Con_Setting/{message}/Page2").ActiveInHierarchy);
        }
        player.Press("CloseButton");
        Assert.False(host.Find("Canvas/Menu/Joy_Con_Setting").ActiveSelf);

        // The video, skipped; quit.
        player.Press("VideoButton");
        player.CloseAd();
        player.Press("QuitButton");
        Assert.True(host.World.QuitRequested);
        Assert.Empty(host.Errors);
    }
}
