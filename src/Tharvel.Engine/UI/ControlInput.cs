using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.UI;

/// <summary>
/// The interface's side of the input phase: turns pointer clicks, keys and gamepad buttons into
/// clicks of the on-screen buttons they stand for, moves the menus, and carries out the clicks and
/// typing asked for by object name.
/// </summary>
internal sealed class ControlInput(World world, UISystem ui, InputSystem input) : IInputControls
{
    private readonly List<Button> _buttons = [];
    private readonly List<ButtonNavigation> _navigations = [];
    private Button? _held;

    public void Act(IReadOnlyList<string> clicks, IReadOnlyList<(string Field, string Text)> typing)
    {
        HandlePointer();
        HandleBindings();
        for (var i = 0; i < clicks.Count; i++) ClickNamed(clicks[i]);
        for (var i = 0; i < typing.Count; i++) TypeNamed(typing[i].Field, typing[i].Text);
    }

    private void HandlePointer()
    {
        var frame = input.Frame;
        if (frame.PointerPressed && frame.PointerPosition is { } down && ui.ButtonAt(down) is { } pressed)
        {
            if (pressed.ClickOnPress) pressed.Click();
            else
            {
                _held = pressed;
                pressed.IsPressed = true;
            }
        }
        if (!frame.PointerReleased || _held is null) return;
        var held = _held;
        _held = null;
        held.IsPressed = false;
        if (frame.PointerPosition is { } up && ui.ButtonAt(up) == held) held.Click();
    }

    private void HandleBindings()
    {
        _buttons.Clear();
        foreach (var button in ui.Buttons) _buttons.Add(button); // a click may show or hide buttons
        // The buttons that run while the world is paused (the pause menu's) lie over the game: a key
        // of theirs reaches them first, and no other button in that frame.
        ClickBound(overGame: true);
        Navigate();
        ClickBound(overGame: false);
    }

    // Between the two: a key taken by the pause menu's buttons does not move a menu under it, and
    // Enter or South taken by a focused button does not also click a button bound to it.
    private void Navigate()
    {
        _navigations.Clear();
        foreach (var navigation in ui.Navigations) _navigations.Add(navigation); // a click may show or hide menus
        foreach (var navigation in _navigations) navigation.Navigate();
    }

    // A key clicks its button only where the pointer could: a button under another screen keeps still.
    private void ClickBound(bool overGame)
    {
        foreach (var button in _buttons)
        {
            if (button.GameObject.RunsWhilePausedInHierarchy != overGame || !button.IsClickable) continue;
            if (AnyPressed(button, claim: false) && ui.Reaches(button))
            {
                if (overGame) AnyPressed(button, claim: true);
                button.Click();
            }
        }
    }

    private bool AnyPressed(Button button, bool claim)
    {
        var pressed = false;
        var action = button.Action;
        var keys = action is null ? button.Keys : input.Bindings.KeysOf(action) ?? button.Keys;
        var pads = action is null ? button.Pads : input.Bindings.PadsOf(action) ?? button.Pads;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!input.Frame.WasPressed(key) || input.IsClaimed(key)) continue;
            pressed = true;
            if (claim) input.Claim(key);
        }
        for (var i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            if (!input.Frame.WasPressed(pad) || input.IsClaimed(pad)) continue;
            pressed = true;
            if (claim) input.Claim(pad);
        }
        return pressed;
    }

    private void TypeNamed(string name, string text)
    {
        if (world.Find(name)?.GetComponent<InputField>() is not { Interactable: true, IsActiveAndEnabled: true } field) return;
        field.IsFocused = true;
        input.Frame.TypedText.Append(text);
    }

    private void ClickNamed(string name)
    {
        foreach (var button in ui.Buttons)
            if (button.GameObject.Name == name && button.IsClickable)
            {
                button.Click();
                return;
            }
    }
}

public static class ScreenKeys
{
    extension(InputSystem input)
    {
        /// <summary>As <see cref="InputSystem.GetKeyDown(Key, GamepadButton)"/>, for a screen's own keys: only while no other screen lies over <paramref name="screen"/>.</summary>
        public bool GetKeyDown(Key key, GamepadButton pad, GameObject screen) => input.GetKeyDown(key, pad) && screen.World.UI.IsOnTop(screen);
    }
}
