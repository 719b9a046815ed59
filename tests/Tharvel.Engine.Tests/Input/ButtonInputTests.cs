/*
 * Checks how the pointer, keys and gamepad buttons click a UI button. Scene builds a world with
 * one button whose click calls Ping on a Recorder, and a fake device that supplies the input. Each
 * test describes the input of the next frame through the device's Next, steps the world and counts
 * the pings in the recorder's journal.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.Input;

public class ButtonInputTests
{
    private static (World World, FakeDevice Device, Recorder Hero, Button Jump) Scene(bool clickOnPress)
    {
        Recorder hero = null!;
        Button jump = null!;
        var world = TestWorld.With(s =>
        {
            hero = s.CreateObject("c_wait").AddComponent<Recorder>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = s.CreateObject("JumpButton", canvas.Transform);
            var rect = button.AddComponent<RectTransform>();
            // The canvas is 1280 × 720 and its centre is (640, 360), so x is 640 - 500 = 140 and y
            // is 360 + 250 = 610. At 100 × 60 the button spans x 90 to 190 and y 580 to 640, which
            // leaves the point (400, 400) outside.
            rect.AnchoredPosition = new Vector2(-500, -250); // centre at canvas (140, 610), y downwards
            rect.SizeDelta = new Vector2(100, 60);
            button.AddComponent<Image>();
            jump = button.AddComponent<Button>();
            jump.ClickOnPress = clickOnPress;
            jump.Keys = [Key.Up, Key.X];
            jump.Pads = [GamepadButton.South];
            // Bound by object and operation name, so a click shows up as a ping in the hero's
            // journal.
            jump.OnClick.Add(new OperationBinding(hero, nameof(Recorder.Ping)));
        });
        var device = new FakeDevice();
        world.Input.Device = device;
        world.Step();
        // The first step starts the components and may leave entries of its own, so the journal is
        // emptied before a test counts.
        hero.Journal.Clear();
        return (world, device, hero, jump);
    }

    private static int Pings(Recorder r) => r.Journal.Count(e => e.EndsWith(".ping", StringComparison.Ordinal));

    [Theory]
    [InlineData(false, 140, 610, 140, 610, 0, 1)] // a menu button: nothing on press, a click on release over it
    [InlineData(false, 140, 610, 400, 400, 0, 0)] // released elsewhere: no click
    [InlineData(true, 140, 610, 400, 400, 1, 1)]  // an action button: the click comes with the press
    [InlineData(true, 400, 400, 140, 610, 0, 0)]  // pressed elsewhere
    public void The_pointer_clicks_a_button_on_release_or_on_press(bool clickOnPress, float downX, float downY, float upX, float upY, int afterPress, int afterRelease)
    {
        var (world, device, hero, _) = Scene(clickOnPress);
        device.Next = f => { f.PointerPosition = new Vector2(downX, downY); f.PointerDown = true; f.PointerPressed = true; };
        world.Step();
        Assert.Equal(afterPress, Pings(hero));
        device.Next = f => { f.PointerPosition = new Vector2(upX, upY); f.PointerDown = false; f.PointerReleased = true; };
        world.Step();
        // The count is a running total: 1 after the press and 1 after the release means that the
        // release added no second click.
        Assert.Equal(afterRelease, Pings(hero));
    }

    [Fact]
    public void Keys_and_gamepad_buttons_click_the_button_they_stand_for_only_while_it_is_clickable()
    {
        var (world, device, hero, jump) = Scene(clickOnPress: true);
        device.Next = f => f.SetKey(Key.X, down: true, pressed: true);
        world.Step();
        device.Next = f => f.PressGamepad(GamepadButton.South);
        world.Step();
        device.Next = f => f.SetKey(Key.X, down: true, pressed: false); // held, not pressed again
        world.Step();
        // One click from X and one from the gamepad. The held X adds none, because only the frame
        // of the press counts.
        Assert.Equal(2, Pings(hero));

        jump.Interactable = false;
        device.Next = f => f.SetKey(Key.Up, down: true, pressed: true);
        world.Step();
        // Made interactable again, so that in the next step the inactive object is the only thing
        // that keeps the button from being clicked.
        jump.Interactable = true;
        jump.GameObject.SetActive(false);
        world.Input.PressKey(Key.Up);
        // Presses the button by its object's name and not through a key, and an inactive object
        // must refuse this way too.
        world.Input.PressButton("JumpButton");
        world.Step();
        Assert.Equal(2, Pings(hero));

        Assert.True(world.Input.GetKeyDown(Key.Up)); // the key went down in that frame
        world.Step();
        Assert.False(world.Input.GetKeyDown(Key.Up)); // and only in that one
    }

    [Fact]
    public void An_element_drawn_over_a_button_takes_the_pointer()
    {
        var (world, device, hero, jump) = Scene(clickOnPress: true);
        // A later child of the same canvas is drawn over the button. With no position set it sits
        // in the centre, and at 1280 × 720 it covers the button entirely.
        var cover = jump.World.Scenes.Active!.CreateObject("Panel", world.Find("Canvas")!.Transform);
        cover.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        cover.AddComponent<Image>();
        world.Step();
        device.Next = f => { f.PointerPosition = new Vector2(140, 610); f.PointerPressed = true; };
        world.Step();
        // The button clicks on press, so without the panel this press would have given one ping.
        // The panel needs no Button of its own to take the pointer.
        Assert.Equal(0, Pings(hero));
    }
}
