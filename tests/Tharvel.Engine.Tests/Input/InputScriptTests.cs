/*
 * Checks input scripts, text lines of a frame number, a kind and a name that play input into a
 * world. Each test parses lines and adds the script to the world's input before the first step,
 * and components or event handlers then note the frames in which something arrived. One test
 * covers bad lines, which parsing refuses before any world is involved.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.Input;

public class InputScriptTests
{
    private sealed class Keys : Component, IUpdate
    {
        public List<string> Seen { get; } = [];
        public void Update()
        {
            if (World.Input.GetKeyDown(Key.Space)) Seen.Add($"space@{World.Time.Frame}");
        }
    }

    [Fact]
    public void Scripted_presses_act_in_their_frames_in_file_order()
    {
        Keys keys = null!;
        var world = TestWorld.With(s => keys = s.CreateObject("k").AddComponent<Keys>());
        // The comment and the empty line are skipped, and names ignore case. Frame 3 acts in its
        // own frame although it stands after a line for 5, and the two presses in frame 5 are seen
        // as one.
        world.Input.Scripts.Add(InputScriptFile.Parse(["# two strikes", "", "5 key Space", "3 key space", "5 key Space"]));
        world.Step(10);
        Assert.Equal(["space@3", "space@5"], keys.Seen);
    }

    /// <summary>
    /// A number isn't taken as a key name, and a bad combination is reported whole, as in
    /// 'Alt+Hyper'.
    /// </summary>
    [Theory]
    [InlineData("12 button", "line 1: expected")]
    [InlineData("x key Space", "line 1: expected")]
    [InlineData("12 key Hyper", "unknown key 'Hyper'")]
    [InlineData("12 key 200", "unknown key '200'")]
    [InlineData("12 pad Turbo", "unknown gamepad button 'Turbo'")]
    [InlineData("12 tap JumpButton", "unknown kind 'tap'")]
    [InlineData("12 key Alt+Hyper", "unknown key 'Alt+Hyper'")]
    [InlineData("12 focus found", "expected 'FRAME focus lost'")]
    public void A_bad_line_is_named_with_its_number(string line, string message)
    {
        // The second argument names the source of the lines and has to appear in the message, so
        // that a reader can find the script.
        var e = Assert.Throws<InputScriptException>(() => InputScriptFile.Parse([line], "moves.txt"));
        Assert.Contains("moves.txt", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void F11_and_Alt_Enter_from_a_script_ask_the_host_for_full_screen_and_that_Enter_presses_nothing()
    {
        var clicks = new List<string>();
        var world = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var ok = s.CreateObject("OkButton", canvas.Transform);
            ok.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            ok.AddComponent<Image>();
            // The button listens for Enter, so a click in frame 5 or 9 would show that Alt+Enter
            // had reached it.
            ok.AddComponent<Button>().Keys = [Key.Enter];
        });
        world.UI.Clicked += b => clicks.Add($"{b.GameObject.Name}@{world.Time.Frame}");
        world.Input.Scripts.Add(InputScriptFile.Parse(["3 key F11", "5 key Alt+Enter", "7 key Enter", "9 key LeftAlt+Enter"]));

        var asked = new List<bool>();
        for (var frame = 0; frame < 10; frame++)
        {
            world.Step();
            // Read after each step, so index 0 belongs to frame 1. A request that lasted longer
            // than its frame would show as a second true.
            asked.Add(world.Input.FullScreenSwitchAsked);
        }

        // Frames 1 to 10: asked at 3, 5 and 9, each for that frame alone.
        Assert.Equal([false, false, true, false, true, false, false, false, true, false], asked);
        // Only the plain Enter of frame 7 clicks.
        Assert.Equal(["OkButton@7"], clicks);
    }

    [Fact]
    public void A_scripted_focus_loss_reaches_the_frame_once()
    {
        var lost = new List<long>();
        // Replaces the watcher's own list with the test's during set-up, so the test can read the
        // frames without keeping the component.
        var world = TestWorld.With(s => s.CreateObject("Watcher").AddComponent<FocusWatcher>().Lost = lost);
        world.Input.Scripts.Add(InputScriptFile.Parse(["4 focus lost"]));
        world.Step(8);
        // Eight steps go well past frame 4, so a loss that was reported again later would add an
        // entry.
        Assert.Equal([4L], lost);
    }

    private sealed class FocusWatcher : Component, IUpdate
    {
        public List<long> Lost { get; set; } = [];
        public void Update()
        {
            if (World.Input.Frame.FocusLost) Lost.Add(World.Time.Frame);
        }
    }
}
