using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.UI;

[Collection(AllocationsMeasured.Collection)]
public class ButtonNavigationTests
{
    private sealed record Menu(World World, FakeDevice Device, ButtonNavigation Navigation, Dictionary<string, Button> Buttons, List<string> Clicked)
    {
        public string? Focus => Navigation.Focused?.GameObject.Name;

        /// <summary>Presses each key or pad button of <paramref name="presses"/> in a frame of its own.</summary>
        public void Press(string presses)
        {
            foreach (var name in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Enum.TryParse<Key>(name, out var key)) World.Input.PressKey(key);
                else World.Input.PressPad(Enum.Parse<GamepadButton>(name));
                World.Step();
            }
        }
    }

    private sealed class NoScreen : IDrawTarget
    {
        public void Submit(DrawList frame) { }
    }

    private sealed class Screen : IDrawTarget
    {
        public List<DrawCommand> Commands { get; } = [];

        public void Submit(DrawList frame)
        {
            Commands.Clear();
            Commands.AddRange(frame.Commands.ToArray());
        }
    }

    /// <summary>
    /// A menu of two rows of three, 300 apart across and 200 down: A1 A2 A3 over B1 B2 B3, with the key X
    /// bound to B3. Above them, higher than every row, an excluded panel's button inside the menu and a
    /// button bound to Enter outside it. <paramref name="change"/> hides ("hide A2") or covers ("cover A2") a button.
    /// </summary>
    private static Menu Build(string change = "")
    {
        ButtonNavigation navigation = null!;
        var buttons = new Dictionary<string, Button>();
        var world = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var menu = Element(s, "Menu", canvas.Transform, Vector2.Zero, new Vector2(1280, 720));
            navigation = menu.AddComponent<ButtonNavigation>();
            for (var row = 0; row < 2; row++)
                for (var column = 0; column < 3; column++)
                {
                    var name = $"{"AB"[row]}{column + 1}";
                    buttons[name] = AddButton(s, name, menu.Transform, new Vector2(-300 + 300 * column, 100 - 200 * row));
                }
            buttons["B3"].Keys = [Key.X];
            var panel = Element(s, "Panel", menu.Transform, new Vector2(300, 280), new Vector2(400, 100));
            buttons["PanelButton"] = AddButton(s, "PanelButton", panel.Transform, Vector2.Zero);
            navigation.Excluded = [panel];
            buttons["Outside"] = AddButton(s, "Outside", canvas.Transform, new Vector2(-500, 300));
            buttons["Outside"].Keys = [Key.Enter];

            if (change.Split(' ') is ["hide", var hidden]) buttons[hidden].GameObject.SetActive(false);
            if (change.Split(' ') is ["cover", var covered])
                Element(s, "Cover", canvas.Transform, buttons[covered].GetRequiredComponent<RectTransform>().AnchoredPosition, new Vector2(240, 100)).AddComponent<Image>();
        });
        var clicked = new List<string>();
        world.UI.Clicked += b => clicked.Add(b.GameObject.Name);
        var device = new FakeDevice();
        world.Input.Device = device;
        return new Menu(world, device, navigation, buttons, clicked);
    }

    private static GameObject Element(Scene s, string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rect = s.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect.GameObject;
    }

    private static Button AddButton(Scene s, string name, Transform parent, Vector2 at)
    {
        var obj = Element(s, name, parent, at, new Vector2(200, 60));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Theory]
    [InlineData("", "", null)] // nothing is focused before an arrow
    [InlineData("Down", "", "A1")] // the first press focuses the top-left button
    [InlineData("DPadLeft", "", "A1")]
    [InlineData("Right", "", "A2")] // but a first Right lands on the one beside it, as the player meant
    [InlineData("Down Right", "", "A2")]
    [InlineData("Right Right Right Right Right", "", "A3")] // no move past the edge
    [InlineData("Up Up Left", "", "A1")]
    [InlineData("Down Down Down", "", "B1")]
    [InlineData("Down Down Right Up", "", "A2")]
    [InlineData("DPadDown DPadRight DPadRight DPadUp DPadLeft DPadDown", "", "B2")]
    [InlineData("Down Right", "hide A2", "A3")] // a hidden button is skipped
    [InlineData("Down Right", "cover A2", "A3")] // so is one under something else
    [InlineData("Down", "hide A1", "A2")]
    [InlineData("Down Down Right", "hide B2", "B3")] // in line beats nearer but off to the side (A2)
    public void Arrows_and_the_d_pad_move_the_focus_over_the_reachable_buttons(string presses, string change, string? focus)
    {
        var menu = Build(change);
        menu.Press(presses);
        Assert.Equal(focus, menu.Focus);
        Assert.Empty(menu.Clicked);
    }

    [Fact]
    public void Enter_and_south_click_the_focused_button_and_bound_keys_keep_their_buttons()
    {
        var menu = Build();
        menu.Press("Enter South");
        Assert.Equal(["Outside"], menu.Clicked); // with nothing focused Enter is only the bound key

        menu.Press("Down Enter DPadRight South X");
        Assert.Equal(["Outside", "A1", "A2", "B3"], menu.Clicked); // a focused button takes Enter from the bound one
        Assert.Equal("A2", menu.Focus);

        menu.World.Pause(); // a paused menu stands still
        menu.World.Step();
        menu.Press("Right Enter");
        Assert.Equal("A2", menu.Focus);
        Assert.Equal(4, menu.Clicked.Count);
    }

    [Theory]
    [InlineData("hide it")]
    [InlineData("make it non-interactable")]
    [InlineData("move the pointer")]
    [InlineData("press the pointer")]
    public void The_focus_goes_when_its_button_leaves_reach_or_the_pointer_is_used_and_the_next_arrow_starts_again(string what)
    {
        var menu = Build();
        menu.Device.Next = f => f.PointerPosition = new Vector2(10, 10);
        menu.Press("Down Right");
        Assert.Equal("A2", menu.Focus);

        var a2 = menu.Buttons["A2"];
        switch (what)
        {
            case "hide it": a2.GameObject.SetActive(false); break;
            case "make it non-interactable": a2.Interactable = false; break;
            case "move the pointer": menu.Device.Next = f => f.PointerPosition = new Vector2(11, 10); break;
            case "press the pointer": menu.Device.Next = f => f.PointerPressed = true; break;
        }
        menu.World.Step();
        Assert.Null(menu.Focus);
        Assert.Empty(menu.Clicked);
        menu.Press("Down");
        Assert.Equal("A1", menu.Focus);
    }

    [Fact]
    public void The_focused_button_is_framed_and_steady_navigation_allocates_nothing()
    {
        var menu = Build();
        var screen = new Screen();
        menu.World.Draw(screen);
        Assert.DoesNotContain(screen.Commands, c => c.Color == menu.Navigation.FocusColor);

        menu.Press("Down");
        menu.World.Draw(screen);
        var frame = screen.Commands.Where(c => c.Color == menu.Navigation.FocusColor).ToList();
        Assert.NotEmpty(frame);
        // A1 spans x 240..440 and y 230..290 (y downwards); the frame hugs it from outside.
        Assert.Equal(236, frame.Min(b => b.Position.X));
        Assert.Equal(444, frame.Max(b => b.Position.X + b.Size.X));
        Assert.Equal(226, frame.Min(b => b.Position.Y));
        Assert.Equal(294, frame.Max(b => b.Position.Y + b.Size.Y));

        var none = new NoScreen();
        void Frame(int i)
        {
            menu.World.Input.PressKey(i % 2 == 0 ? Key.Right : Key.Left);
            menu.World.Step();
            menu.World.Draw(none);
        }
        for (var i = 0; i < 10; i++) Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("A1", menu.Focus);
    }
}
