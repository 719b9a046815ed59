/*
 * Tests a prompt under a button by feeding made-up device frames to a small world and reading back
 * the text drawn. `PromptOn` builds the scene and runs its first step; a test then sets
 * `device.Next`, steps the world so that the input is read, and compares the strings from `Shown`.
 * A press needs that step, while a changed binding shows in the next draw without one.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.UI;

/// <summary>Prompts follow the device the player touched last, and show the keys a button answers to now.</summary>
[Collection(AllocationsMeasured.Collection)]
public sealed class InputPromptTests
{
    private sealed class Screen : IDrawTarget
    {
        public List<DrawCommand> Commands { get; } = [];

        public void Submit(DrawList frame)
        {
            Commands.Clear();
            Commands.AddRange(frame.Commands.ToArray());
        }
    }

    private static (World World, FakeDevice Device) PromptOn(Action<Button> bind)
    {
        var world = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var jump = s.CreateObject("Jump", canvas.Transform);
            jump.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 60);
            bind(jump.AddComponent<Button>());
            var prompt = s.CreateObject("Prompt", jump.Transform);
            prompt.AddComponent<RectTransform>().SizeDelta = new Vector2(64, 40);
            prompt.AddComponent<InputPrompt>();
        });
        var device = new FakeDevice();
        world.Input.Device = device;
        world.Step(); // drawn once started
        return (world, device);
    }

    /// <summary>
    /// An empty result means the prompt drew no text: the button has neither image nor label, so no
    /// other text can appear.
    /// </summary>
    private static List<string> Shown(World world)
    {
        var screen = new Screen();
        world.Draw(screen);
        return [.. screen.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!)];
    }

    [Fact]
    public void The_prompt_switches_at_once_to_the_device_used_last()
    {
        var (world, device) = PromptOn(b => { b.Keys = [Key.Escape]; b.Pads = [GamepadButton.East]; });
        Assert.Equal(InputDeviceKind.Keyboard, world.Input.LastDevice);
        Assert.Equal(["Esc"], Shown(world));

        // The rows run in order on one world and rely on the state left before them. The pointer
        // stays at (10, 10) from the fourth row on, so the fifth keeps Mouse and the last does not
        // take over from the keyboard.
        var steps = new (Action<InputFrame> Press, InputDeviceKind Device, string Shown)[]
        {
            (f => f.PressGamepad(GamepadButton.DPadDown), InputDeviceKind.Gamepad, "B"),  // the face button's common letter beside its dots
            (f => f.TypedText.Append('k'), InputDeviceKind.Keyboard, "Esc"),
            (f => f.PressGamepad(GamepadButton.South), InputDeviceKind.Gamepad, "B"),
            (f => { f.PointerPosition = new Vector2(10, 10); f.PointerPressed = true; }, InputDeviceKind.Mouse, "Esc"), // the mouse reads the keyboard's names
            (f => f.PointerPosition = new Vector2(10, 10), InputDeviceKind.Mouse, "Esc"),
            (f => f.SetKey(Key.Left, down: true, pressed: true), InputDeviceKind.Keyboard, "Esc"),
            (f => f.PointerPosition = new Vector2(10, 10), InputDeviceKind.Keyboard, "Esc"), // a pointer that rests is not in use
        };
        foreach (var (press, kind, shown) in steps)
        {
            device.Next = press;
            world.Step();
            Assert.Equal(kind, world.Input.LastDevice);
            Assert.Equal([shown], Shown(world));
        }
    }

    [Fact]
    public void A_button_of_an_action_shows_the_key_the_player_bound_to_it()
    {
        var (world, device) = PromptOn(b => { b.Action = "jump"; b.Keys = [Key.Up]; });
        Assert.Equal(["↑"], Shown(world));
        // No step follows, so the new key has to show in the next draw. Before this the action had
        // no binding and the button's own `Keys` gave the arrow.
        world.Input.Bindings.Set("jump", [Key.D4], [GamepadButton.North]);
        Assert.Equal(["4"], Shown(world));
        device.Next = f => f.PressGamepad(GamepadButton.Start);
        world.Step();
        Assert.Equal(["Y"], Shown(world));
    }

    [Fact]
    public void A_prompt_for_a_device_that_does_nothing_here_shows_nothing()
    {
        // The keyboard counts as the last device before any input, and this button has no key to
        // show for it. South is not bound here either; pressing it just switches the device.
        var (world, device) = PromptOn(b => b.Pads = [GamepadButton.LeftShoulder]);
        Assert.Empty(Shown(world));
        device.Next = f => f.PressGamepad(GamepadButton.South);
        world.Step();
        Assert.Equal(["LB"], Shown(world));
    }

    [Fact]
    public void Drawing_the_prompts_frame_after_frame_allocates_nothing()
    {
        var (world, device) = PromptOn(b => { b.Keys = [Key.Enter]; b.Pads = [GamepadButton.South]; });
        var screen = new Drawn();
        // Both delegates are made ahead of the measured loop, because creating one inside `Frame`
        // would count as an allocation.
        Action<InputFrame> pad = f => f.PressGamepad(GamepadButton.DPadUp);
        Action<InputFrame> key = f => f.SetKey(Key.Down, down: true, pressed: true);
        void Frame(int i)
        {
            device.Next = i % 2 == 0 ? pad : key; // the prompts change every frame
            world.Step();
            world.Draw(screen);
        }
        for (var i = 0; i < 4; i++) Frame(i); // both glyphs measured once

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Drawn : IDrawTarget
    {
        /// <summary>
        /// Keeps nothing, since copying the commands as `Screen` does would allocate and spoil the
        /// count.
        /// </summary>
        public void Submit(DrawList frame) { }
    }
}
