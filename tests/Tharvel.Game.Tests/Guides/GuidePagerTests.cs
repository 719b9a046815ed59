/*
 * Checks that a guide shows exactly one page and turns it with the arrow keys or the pad, within
 * its first and last page. Host builds the guide with six or nine page objects, Press feeds keys
 * and steps one frame, and ShownPage reads the page from the objects' active state. Tests compare
 * that with fixed pages or with the pager's own cnt, so number and picture cannot drift apart.
 */
using Tharvel.Engine.Input;
using Tharvel.Game.Guides;

namespace Tharvel.Game.Tests.Guides;

[Collection(AllocationsMeasured.Collection)]
public sealed class GuidePagerTests
{
    private const string Scene = "Guide";

    /// <param name="startPage">Reached with right presses, one a frame, before the tested frame.</param>
    /// <param name="keys">Pressed together in the tested frame.</param>
    [Theory]
    [InlineData(typeof(Joy_Con_Mac), 1, new[] { Key.Left }, 1)]
    [InlineData(typeof(Joy_Con_Mac), 6, new[] { Key.Right }, 6)]
    [InlineData(typeof(Joy_Con_Mac), 1, new[] { Key.Right, Key.Left }, 1)]
    [InlineData(typeof(Joy_Con_Mac), 6, new[] { Key.Right, Key.Left }, 5)]
    [InlineData(typeof(Joy_Con_Mac), 3, new[] { Key.Right }, 4)]
    [InlineData(typeof(Joy_Con_Win), 1, new[] { Key.Left }, 1)]
    [InlineData(typeof(Joy_Con_Win), 9, new[] { Key.Right }, 9)]
    [InlineData(typeof(Joy_Con_Win), 1, new[] { Key.Right, Key.Left }, 1)]
    [InlineData(typeof(Joy_Con_Win), 9, new[] { Key.Right, Key.Left }, 8)]
    [InlineData(typeof(Joy_Con_Win), 5, new[] { Key.Left }, 4)]
    public void The_arrow_keys_turn_the_pages_within_the_guide(Type pager, int startPage, Key[] keys, int expectedPage)
    {
        using var host = Host(pager, out var pages);
        // One press fewer than the page number, because the guide opens on page 1.
        for (var i = 1; i < startPage; i++) Press(host, Key.Right);
        Assert.Equal(startPage, ShownPage(host, pages));

        Press(host, keys);

        // With both keys down, right is handled before left, and each is limited to the guide.
        // From page 6 of 6, right stays at 6 and left gives 5; from page 1, right gives 2 and left
        // returns to 1. The opposite order would end on 6 and 2.
        Assert.Equal(expectedPage, host.Get<GuidePager>(Scene).cnt);
        Assert.Equal(expectedPage, ShownPage(host, pages));
    }

    [Theory]
    [InlineData(typeof(Joy_Con_Mac))]
    [InlineData(typeof(Joy_Con_Win))]
    public void Exactly_the_page_numbered_cnt_is_shown_after_every_frame(Type pager)
    {
        using var host = Host(pager, out var pages);
        var random = new Random(7);
        // The empty set and the up key must leave the page as it is. The fixed seed makes the
        // sequence of 300 frames the same in each run.
        Key[][] choices = [[], [Key.Right], [Key.Left], [Key.Right, Key.Left], [Key.Up]];
        Assert.Equal(1, ShownPage(host, pages));
        for (var frame = 0; frame < 300; frame++)
        {
            Press(host, choices[random.Next(choices.Length)]);
            Assert.Equal(host.Get<GuidePager>(Scene).cnt, ShownPage(host, pages));
        }
    }

    [Fact]
    public void A_page_number_set_out_of_range_shows_the_nearest_end_page()
    {
        using var host = Host(typeof(Joy_Con_Win), out var pages);
        var pager = host.Get<GuidePager>(Scene);
        // Written straight to the field with no key pressed, so the next frame alone must limit
        // the shown page.
        pager.cnt = 40;
        host.Step();
        Assert.Equal(9, ShownPage(host, pages));
        pager.cnt = -3;
        host.Step();
        Assert.Equal(1, ShownPage(host, pages));
    }

    [Fact]
    public void The_pad_turns_the_pages_as_the_arrow_keys_do()
    {
        using var host = Host(typeof(Joy_Con_Mac), out var pages);
        var pad = new PadPresses();
        // Replaces the host's input device, so presses now arrive through Poll instead of
        // PressKey.
        host.World.Input.Device = pad;
        // Each pair is a button and the page expected after it; South is not a paging button and
        // leaves page 2 in place.
        foreach (var (button, page) in new[] { (GamepadButton.DPadRight, 2), (GamepadButton.DPadRight, 3), (GamepadButton.DPadLeft, 2), (GamepadButton.South, 2) })
        {
            pad.Next = button;
            host.Step();
            Assert.Equal(page, ShownPage(host, pages));
        }
    }

    [Fact]
    public void A_hidden_guide_keeps_its_page_and_ignores_the_keys()
    {
        using var host = Host(typeof(Joy_Con_Win), out var pages);
        Press(host, Key.Right);
        Press(host, Key.Right);
        host.Find(Scene).SetActive(false);
        // Right, left, left from page 3 would end on page 2 if the hidden guide listened, so
        // finding page 3 afterwards shows that the keys were ignored.
        Press(host, Key.Right);
        Press(host, Key.Left);
        Press(host, Key.Left);
        host.Find(Scene).SetActive(true);
        host.Step();
        Assert.Equal(3, ShownPage(host, pages));
    }

    [Fact]
    public void Turning_pages_allocates_nothing()
    {
        using var host = Host(typeof(Joy_Con_Win), out _);
        // Made once in advance, because passing single keys to Press would create a new array per
        // call and spoil the measurement.
        Key[] right = [Key.Right], left = [Key.Left];
        for (var i = 0; i < 20; i++) Press(host, i % 2 == 0 ? right : left); // warm-up
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Ten presses right and ten left, repeated. From page 1, eight presses reach page 9 and
        // two push against the end, and the way back does the same at page 1, so both turning and
        // stopping at the ends are measured.
        for (var i = 0; i < 200; i++) Press(host, i % 20 < 10 ? right : left);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The keys go in before the single step, so they count as pressed in the same frame. With no
    /// keys it just steps.
    /// </summary>
    private static void Press(HeadlessHost host, params Key[] keys)
    {
        foreach (var key in keys) host.World.Input.PressKey(key);
        host.Step();
    }

    /// <summary>The number of the one page shown; fails when none or several are.</summary>
    private static int ShownPage(HeadlessHost host, string[] pages)
    {
        // Pages are numbered from 1, the array from 0.
        var shown = pages.Select((path, i) => (Shown: host.Find(path).ActiveSelf, Page: i + 1)).Where(p => p.Shown).ToList();
        return Assert.Single(shown).Page;
    }

    /// <summary>The guide "Guide" with its pager and its page objects, all shown at first; the host has run its first frame.</summary>
    private static HeadlessHost Host(Type pager, out string[] pages)
    {
        // The Windows guide has nine pages and the other six; these counts must match the pager's
        // image fields.
        var count = pager == typeof(Joy_Con_Win) ? 9 : 6;
        pages = [.. Enumerable.Range(1, count).Select(i => $"{Scene}/Page{i}")];
        return new HeadlessHost(new(TharvelGame.Definition) { Scene = Scene, ExtraScenes = new CodeSceneSource().Add(Scene, s =>
        {
            var guide = s.CreateObject(Scene);
            var component = guide.AddComponent(pager);
            // Fills image1, image2 and so on by name, with pages as children of the guide, so
            // hiding the guide hides them without changing their own active state.
            for (var i = 1; i <= count; i++)
                pager.GetField($"image{i}")!.SetValue(component, s.CreateObject($"Page{i}", guide.Transform));
        }) });
    }

    /// <summary>
    /// A pad that gives each button set in Next to one poll only.
    /// </summary>
    private sealed class PadPresses : IInputDevice
    {
        public GamepadButton Next { get; set; }

        public void Poll(InputFrame frame)
        {
            if (Next != GamepadButton.None) frame.PressGamepad(Next);
            // Cleared after the poll; otherwise the button would be pressed again in each
            // following frame.
            Next = GamepadButton.None;
        }
    }
}
