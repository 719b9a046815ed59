using Tharvel.Engine.Input;
using Tharvel.Game.Pause;

namespace Tharvel.Game.Tests.Scenes.Playthrough;

/// <summary>
/// The whole game with a gamepad alone, from the first start to a named run on the board and back:
/// nothing but pad buttons reach the game, the way a player on a handheld or a couch meets it.
/// </summary>
public sealed class PadPlaythroughTests
{
    [Fact]
    public void Every_screen_from_the_first_start_to_a_sent_named_run_and_out_again_answers_the_pad_alone()
    {
        using var folder = new TempFolder();
        KitScenes.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, language: null, dataDir: folder.Path);
        var pad = new PadPlayer(host);

        // First run: the language, then the splash and the title's film, skipped.
        pad.WaitForScene(SceneNames.UserCheck);
        pad.Reach("EnglishButton");
        pad.Press(GamepadButton.South);
        pad.WaitForScene(SceneNames.Title);
        pad.Press(GamepadButton.South);

        // Stage 1: the pause menu, the controls page with jump moved to the north button, and back to the title.
        pad.Choose("Stage1Button");
        pad.WaitForScene(SceneNames.Stage01);
        pad.Wait(120);
        pad.Press(GamepadButton.Start);
        pad.PauseRow("ControlsButton");
        pad.Press(GamepadButton.South);      // the jump row
        pad.Press(GamepadButton.South);      // waits for a button
        pad.Press(GamepadButton.North);
        Assert.Equal([GamepadButton.North], Controls.PadsOf(host.World, Controls.Jump));
        pad.Press(GamepadButton.East);       // the page closes onto the menu
        pad.PauseRow("TitleButton");
        pad.Press(GamepadButton.South);
        pad.BackOnTitle();

        // Every other entry and back: the stages and the tutorial through their pause menus, the lists by east.
        foreach (var (entry, scene) in new[] { ("Stage2Button", SceneNames.Stage02), ("Stage3Button", SceneNames.Stage03), ("HowToPlayButton", SceneNames.HowToPlay) })
        {
            pad.Choose(entry);
            pad.WaitForScene(scene);
            pad.Wait(60);
            pad.Press(GamepadButton.Start);
            pad.PauseRow("TitleButton");
            pad.Press(GamepadButton.South);
            pad.BackOnTitle();
        }

        // Endless, lost by standing still; the board opens on the on-screen keyboard for the pad's player.
        pad.Choose("EndlessButton");
        pad.WaitForScene(SceneNames.Endless);
        pad.WaitForBoard();
        Assert.True(host.Find("BoardCanvas/Keyboard").ActiveSelf);
        pad.Press(GamepadButton.RightShoulder, times: 2); // Latin letters
        pad.Press(GamepadButton.DPadDown, times: 2);      // a
        pad.Press(GamepadButton.South);
        pad.Press(GamepadButton.DPadRight, times: 3);     // d
        pad.Press(GamepadButton.South);
        pad.Press(GamepadButton.Start);
        Assert.Equal("ad", host.Get<InputField>("BoardCanvas/Panel/NameInput").Text);
        pad.Press(GamepadButton.South);                   // send
        pad.Wait(120);
        Assert.Equal("ad", host.World.FindObjectOfType<Tharvel.Game.Ranking.RankingNode>()!.NameText.Content);

        // Watch the run just sent, back to the board, close it, back to the title.
        pad.Choose("WatchButton");
        pad.Wait(60);
        Assert.NotNull(host.Session.Viewer);
        pad.Press(GamepadButton.East);
        pad.Wait(5);
        Assert.Null(host.Session.Viewer);
        pad.Press(GamepadButton.East);
        pad.BackOnTitle();

        // The kept replays: a row at 4×, back to the list, back to the title.
        pad.Choose("ReplaysButton");
        pad.Wait(5);
        pad.Choose("ReplayRow");
        pad.Wait(5);
        pad.Press(GamepadButton.RightShoulder, times: 2);
        Assert.Equal(4, host.Session.Viewer!.Speed);
        pad.Wait(60);
        pad.Press(GamepadButton.East);
        pad.Wait(5);
        Assert.Null(host.Session.Viewer);
        pad.Press(GamepadButton.East);
        pad.Wait(5);

        // The controller guides, both systems, a page turned on each; the video; quit.
        pad.Choose("GuideButton");
        pad.Press(GamepadButton.LeftShoulder);
        pad.Press(GamepadButton.DPadRight);
        Assert.True(host.Find("Canvas/Menu/Joy_Con_Setting/Mac_Message").ActiveSelf);
        pad.Press(GamepadButton.RightShoulder);
        pad.Press(GamepadButton.DPadRight);
        Assert.True(host.Find("Canvas/Menu/Joy_Con_Setting/Win_Message").ActiveSelf);
        pad.Press(GamepadButton.East);
        Assert.False(host.Find("Canvas/Menu/Joy_Con_Setting").ActiveSelf);

        pad.Choose("VideoButton");
        pad.SkipAd();
        pad.Choose("QuitButton");
        Assert.True(host.World.QuitRequested);
        Assert.Empty(host.Errors);
    }
}
