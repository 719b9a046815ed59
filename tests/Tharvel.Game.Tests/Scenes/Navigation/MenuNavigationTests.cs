using Tharvel.Engine.Input;
using Tharvel.Game.Guides;

namespace Tharvel.Game.Tests.Scenes.Navigation;

/// <summary>The title menu and the first-run screen as their scenes hold them, played with the keyboard or a gamepad alone.</summary>
public sealed class MenuNavigationTests
{
    private const string Menu = "Canvas/Menu";
    private const string Panel = Menu + "/Joy_Con_Setting";

    private static HeadlessHost Host(string scene)
    {
        return new HeadlessHost(new(TharvelGame.Definition) { Scene = scene });
    }

    /// <summary>Presses the keys and pad buttons of <paramref name="presses"/> through a script, one a frame, and runs those frames.</summary>
    private static void Press(HeadlessHost host, string presses)
    {
        var names = presses.Split(' ');
        var first = host.World.Time.Frame;
        host.World.Input.Scripts.Add(InputScriptFile.Parse(
            [.. names.Select((name, i) => $"{first + i} {(Enum.TryParse<Key>(name, out _) ? "key" : "pad")} {name}")]));
        host.Step(names.Length);
    }

    private static string? Focused(HeadlessHost host) => host.Get<ButtonNavigation>(Menu).Focused?.GameObject.Name;

    [Fact]
    public void A_gamepad_alone_skips_the_film_picks_stage_1_and_starts_it()
    {
        using var host = Host(SceneNames.Title);
        host.Step(30);
        Press(host, "South");
        Assert.True(host.Find(Menu).ActiveInHierarchy);
        Assert.Null(Focused(host)); // no focus is shown before an arrow

        Press(host, "DPadDown");
        Assert.Equal("Stage1Button", Focused(host));
        Press(host, "DPadRight DPadDown DPadLeft DPadUp");
        Assert.Equal("Stage1Button", Focused(host));

        Press(host, "South");
        for (var i = 0; i < 10 && host.World.Scenes.Active?.Name != SceneNames.Stage01; i++) host.Step();
        Assert.Equal(SceneNames.Stage01, host.World.Scenes.Active?.Name);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Under_the_open_controller_panel_the_arrows_and_south_do_nothing_and_the_shoulders_choose_a_guide()
    {
        using var host = Host(SceneNames.Title);
        host.Press("SkipButton");
        Press(host, "DPadDown DPadRight DPadDown DPadDown DPadDown");
        Assert.Equal("GuideButton", Focused(host));
        Press(host, "South");
        Assert.True(host.Find(Panel).ActiveInHierarchy);
        Assert.Null(Focused(host)); // the panel covers the menu

        var clicked = new List<string>();
        host.World.UI.Clicked += b => clicked.Add(b.GameObject.Name);
        Press(host, "DPadDown DPadLeft South Enter RightShoulder DPadRight DPadRight South");
        Assert.Null(Focused(host));
        Assert.Equal(["WinButton"], clicked);
        Assert.Equal(3, host.Get<GuidePager>(Panel + "/Win_Message/Pager").cnt);

        Press(host, "M");
        Assert.True(host.Find(Panel + "/Mac_Message").ActiveSelf);
        Press(host, "East");
        Assert.False(host.Find(Panel).ActiveSelf);
        Assert.Equal(["WinButton", "MacButton", "CloseButton"], clicked);

        Press(host, "DPadDown"); // back on the menu the next arrow starts from the first button again
        Assert.Equal("Stage1Button", Focused(host));
        Assert.Equal(SceneNames.Title, host.World.Scenes.Active?.Name);
    }

    [Theory]
    [InlineData("Enter", "en")] // with nothing focused Enter keeps choosing English, as it always has
    [InlineData("Right Enter", "en")] // a first Right lands on English, the button on the right
    [InlineData("Left Enter", "ja")]
    [InlineData("Down Right Enter", "en")]
    [InlineData("DPadRight DPadRight DPadLeft South", "ja")]
    [InlineData("South DPadUp", "")] // south clicks only a focused button
    public void On_the_first_run_screen_arrows_pick_a_language_and_Enter_or_south_takes_it(string presses, string language)
    {
        using var host = Host(SceneNames.UserCheck);
        Press(host, presses);
        Assert.Equal(language, host.World.Store!.GetString(GameSession.LanguageKey));
        Assert.Empty(host.Errors);
    }
}
