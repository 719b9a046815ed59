/*
 * Drives the title scene through a headless host to check how its two guides share one panel. A
 * press or key acts on the host, and the assertions then read active flags, captions and the
 * pager's number from the scene. ShownPage ties the two sources together: exactly one page object
 * may be active, and its number must match the pager's count. Both tests press SkipButton and step
 * once before touching the menu, and the second finds out what a pointer would hit by asking the
 * UI for the button at a point.
 */
using Tharvel.Engine.Input;
using Tharvel.Game.Guides;

namespace Tharvel.Game.Tests.Guides;

/// <summary>The controller guides as the title scene holds them, driven by button clicks and key presses.</summary>
public sealed class TitleGuideTests
{
    private const string Panel = "Canvas/Menu/Joy_Con_Setting";
    private const string Win = Panel + "/Win_Message";
    private const string Mac = Panel + "/Mac_Message";

    [Theory]
    [InlineData("ja", "「デバイスの追加」を押します。")]
    [InlineData("en", "Click Add device.")]
    public void The_player_opens_the_guide_pages_through_windows_closes_it_and_finds_the_same_page_on_return(string language, string secondWindowsCaption)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title, Language = language });
        host.Press("SkipButton");
        host.Step();
        Assert.False(host.Find(Panel).ActiveSelf);

        host.Press("GuideButton");
        Assert.True(host.Find(Panel).ActiveInHierarchy);
        Assert.True(host.Find("Canvas/Menu/CloseButton").ActiveInHierarchy);
        // The panel opens with neither guide chosen, so both must be hidden until WinButton or
        // MacButton is pressed.
        Assert.False(host.Find(Win).ActiveSelf);
        Assert.False(host.Find(Mac).ActiveSelf);

        host.Press("WinButton");
        Assert.Equal(1, ShownPage(host, Win, 9));
        PressKey(host, Key.Right);
        Assert.Equal(2, ShownPage(host, Win, 9));
        Assert.Equal(secondWindowsCaption, host.Get<Text>(Win + "/Page2/Caption").Content);
        PressKey(host, Key.Right);
        // From page 2 this second of two presses goes through page 3 to page 4, a page other than
        // the first, so that a guide reset on reopening would show.
        PressKey(host, Key.Right);
        Assert.Equal(4, ShownPage(host, Win, 9));

        PressKey(host, Key.Escape);
        Assert.False(host.Find(Panel).ActiveSelf);
        Assert.False(host.Find("Canvas/Menu/CloseButton").ActiveSelf);
        Assert.True(host.Find("Canvas/Menu").ActiveSelf); // the menu stays; only the panel went
        // Its effect would only show after reopening: a turn here would make the next check find
        // page 5 instead of 4.
        PressKey(host, Key.Right); // the closed guide does not turn

        host.Press("GuideButton");
        Assert.Equal(4, ShownPage(host, Win, 9));
        host.Press("MacButton");
        Assert.False(host.Find(Win).ActiveSelf);
        // The Mac guide starts at its own page 1 while Windows stands at 4, so each guide must
        // keep a separate count.
        Assert.Equal(1, ShownPage(host, Mac, 6));
        host.Press("WinButton");
        Assert.False(host.Find(Mac).ActiveSelf);
        Assert.Equal(4, ShownPage(host, Win, 9));

        host.Press("CloseButton");
        Assert.False(host.Find(Panel).ActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_open_panel_keeps_the_menu_under_it_from_pointer_and_keys()
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title });
        host.Press("SkipButton");
        host.Step();
        var stage = host.Get<Button>("Canvas/Menu/Stage1Button");
        // Taken before the panel opens, this proves that the point hits the stage button, so the
        // null below can only come from the panel.
        Assert.Same(stage, host.World.UI.ButtonAt(CentreOf(stage)));

        host.Press("GuideButton");
        Assert.Null(host.World.UI.ButtonAt(CentreOf(stage)));
        // Keys and pad buttons of live buttons would click through the panel: only the panel's own buttons have any.
        var keyed = host.World.UI.Buttons.Where(b => b.Keys.Count > 0 || b.Pads.Count > 0).Select(b => b.GameObject.Path);
        Assert.Equal([Panel + "/MacButton", Panel + "/WinButton", "Canvas/Menu/CloseButton"], keyed);

        host.Press("CloseButton");
        Assert.Same(stage, host.World.UI.ButtonAt(CentreOf(stage)));
    }

    private static void PressKey(HeadlessHost host, Key key)
    {
        // The key is only queued here; the step lets the scene act on it before the caller
        // asserts.
        host.World.Input.PressKey(key);
        host.Step();
    }

    private static Vector2 CentreOf(Button button)
    {
        var r = button.GetRequiredComponent<RectTransform>().CanvasRect;
        // The rectangle's y runs opposite to the pointer's on a canvas 720 high, so a centre at y
        // 100 is asked for at 620.
        return new Vector2(r.Center.X, 720 - r.Center.Y);
    }

    /// <summary>The one page of the guide shown, checked against its pager's page number.</summary>
    private static int ShownPage(HeadlessHost host, string guide, int pages)
    {
        Assert.True(host.Find(guide).ActiveInHierarchy);
        // Collects each active page instead of stopping at the first, so two pages shown at once
        // fail the Single below.
        var shown = Enumerable.Range(1, pages).Where(i => host.Find($"{guide}/Page{i}").ActiveSelf).ToList();
        var page = Assert.Single(shown);
        Assert.Equal(page, host.Get<GuidePager>(guide + "/Pager").cnt);
        return page;
    }
}
