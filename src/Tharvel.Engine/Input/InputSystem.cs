using Tharvel.Engine.Core;
using Tharvel.Engine.Settings;
using Tharvel.Engine.UI;

namespace Tharvel.Engine.Input;

/// <summary>
/// The input phase of the frame: reads the device, turns pointer clicks, keys and gamepad buttons
/// into clicks of the on-screen buttons they stand for, and carries out scripted presses.
/// </summary>
public sealed class InputSystem
{
    private readonly World _world;
    private readonly List<Button> _buttons = [];
    private readonly List<string> _scriptedButtons = [];
    private readonly List<Key> _scriptedKeys = [];
    private readonly List<GamepadButton> _scriptedPads = [];
    private readonly bool[] _claimedKeys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _claimedPads = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<(string Field, string Text)> _scriptedTyping = [];
    private readonly List<ButtonNavigation> _navigations = [];
    private Button? _held;
    private Vector2? _lastPointer;
    private bool _polled;
    private bool _scriptedFocusLoss;

    /// <summary>The wheel is read in whole 120ths of a notch, as wheels report it, so that a replay holds it exactly.</summary>
    internal const int WheelSteps = 120;

    internal InputSystem(World world) => _world = world;

    public IInputDevice? Device { get; set; }

    /// <summary>Scripts and players that press on the player's behalf, fed at the start of every input phase.</summary>
    public List<IInputScript> Scripts { get; } = [];

    /// <summary>This frame's input, readable by components during the frame.</summary>
    public InputFrame Frame { get; } = new();

    /// <summary>
    /// The device the player used last: a key pressed or text typed, the pointer moved, pressed or its
    /// wheel turned, a pad button pressed. Read from what reached the game, so a replay tells the same;
    /// the keyboard until the first use.
    /// </summary>
    public InputDeviceKind LastDevice { get; private set; }

    /// <summary>The keys and pad buttons of the actions that buttons name.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => Frame.WasPressed(key);

    /// <summary>The key or the gamepad button that stands for it went down in this frame.</summary>
    public bool GetKeyDown(Key key, GamepadButton pad) => Frame.WasPressed(key) || Frame.WasPressed(pad);

    /// <summary>As <see cref="GetKeyDown(Key, GamepadButton)"/>, for a screen's own keys: only while no other screen lies over <paramref name="screen"/>.</summary>
    public bool GetKeyDown(Key key, GamepadButton pad, GameObject screen) => GetKeyDown(key, pad) && _world.UI.IsOnTop(screen);

    /// <summary>Clicks the on-screen button on the active object named <paramref name="objectName"/> in the next input phase, as a person would.</summary>
    public void PressButton(string objectName) => _scriptedButtons.Add(objectName);

    /// <summary>Presses <paramref name="key"/> in the next input phase.</summary>
    public void PressKey(Key key) => _scriptedKeys.Add(key);

    /// <summary>Presses the gamepad button <paramref name="button"/> in the next input phase.</summary>
    public void PressPad(GamepadButton button) => _scriptedPads.Add(button);

    /// <summary>The window loses the focus in the next input phase, as when the player switches to another window.</summary>
    public void LoseFocus() => _scriptedFocusLoss = true;

    /// <summary>
    /// Focuses the text input on the active object named <paramref name="objectName"/> and types
    /// <paramref name="text"/> into it in the next input phase, as a person clicking it and typing would.
    /// </summary>
    public void TypeInto(string objectName, string text) => _scriptedTyping.Add((objectName, text));

    internal void Process()
    {
        Frame.ClearPresses();
        Device?.Poll(Frame);
        Quantize();
        foreach (var script in Scripts) script.Feed(_world);
        foreach (var key in _scriptedKeys) Frame.SetKey(key, Frame.IsDown(key), pressed: true);
        _scriptedKeys.Clear();
        foreach (var pad in _scriptedPads) Frame.PressGamepad(pad);
        _scriptedPads.Clear();
        Frame.FocusLost |= _scriptedFocusLoss;
        _scriptedFocusLoss = false;
        HandleFullScreenKeys();
        _world.Runs?.InputGathered(Frame, _scriptedButtons, _scriptedTyping); // what the game goes on to see: an Alt+Enter is the window's

        NoteDevice();
        HandlePointer();
        HandleBindings();

        foreach (var name in _scriptedButtons) ClickNamed(name);
        _scriptedButtons.Clear();
        foreach (var (field, text) in _scriptedTyping) TypeNamed(field, text);
        _scriptedTyping.Clear();
    }

    private void NoteDevice()
    {
        // A pointer found resting in the window at the start has not been moved.
        var pointerMoved = _polled && Frame.PointerPosition != _lastPointer;
        _lastPointer = Frame.PointerPosition;
        _polled = true;
        if (Frame.UsedDevice(pointerMoved) is { } used) LastDevice = used;
    }

    // The device's pointer and wheel are taken in whole steps (canvas pixels, wheel 120ths), so that a
    // recorded run holds exactly what the game saw.
    private void Quantize()
    {
        if (Frame.PointerPosition is { } p)
            Frame.PointerPosition = new Vector2(Math.Clamp(MathF.Round(p.X), short.MinValue, short.MaxValue), Math.Clamp(MathF.Round(p.Y), short.MinValue, short.MaxValue));
        if (Frame.Wheel != 0) Frame.Wheel = Math.Clamp(MathF.Round(Frame.Wheel * WheelSteps), -Replays.ReplayLimits.MaxWheelSteps, Replays.ReplayLimits.MaxWheelSteps) / WheelSteps;
    }

    // F11, or Enter while Alt is held (or pressed with it, as a script does), switches full screen; that
    // Enter is the window's, not the game's.
    private void HandleFullScreenKeys()
    {
        var alt = Frame.IsDown(Key.LeftAlt) || Frame.IsDown(Key.RightAlt) || Frame.WasPressed(Key.LeftAlt) || Frame.WasPressed(Key.RightAlt);
        var altEnter = alt && Frame.WasPressed(Key.Enter);
        if (!altEnter && !Frame.WasPressed(Key.F11)) return;
        if (altEnter) Frame.TakePress(Key.Enter);
        ScreenSettings.SetFullScreen(_world, !ScreenSettings.IsFullScreen(_world));
        _world.Store?.Save();
    }

    private void HandlePointer()
    {
        if (Frame.PointerPressed && Frame.PointerPosition is { } down && _world.UI.ButtonAt(down) is { } pressed)
        {
            if (pressed.ClickOnPress) pressed.Click();
            else
            {
                _held = pressed;
                pressed.IsPressed = true;
            }
        }
        if (!Frame.PointerReleased || _held is null) return;
        var held = _held;
        _held = null;
        held.IsPressed = false;
        if (Frame.PointerPosition is { } up && _world.UI.ButtonAt(up) == held) held.Click();
    }

    private void HandleBindings()
    {
        _buttons.Clear();
        foreach (var button in _world.UI.Buttons) _buttons.Add(button); // a click may show or hide buttons
        Array.Clear(_claimedKeys);
        Array.Clear(_claimedPads);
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
        foreach (var navigation in _world.UI.Navigations) _navigations.Add(navigation); // a click may show or hide menus
        foreach (var navigation in _navigations) navigation.Navigate();
    }

    /// <summary>The key or the pad button went down in this frame and no button over the game took it.</summary>
    internal bool WentDown(Key key, GamepadButton pad) =>
        (Frame.WasPressed(key) && !_claimedKeys[(int)key]) || (Frame.WasPressed(pad) && !_claimedPads[(int)pad]);

    /// <summary>Keeps the buttons bound to <paramref name="key"/> or <paramref name="pad"/> from this frame's press.</summary>
    internal void Claim(Key key, GamepadButton pad)
    {
        _claimedKeys[(int)key] = true;
        _claimedPads[(int)pad] = true;
    }

    // A key clicks its button only where the pointer could: a button under another screen keeps still.
    private void ClickBound(bool overGame)
    {
        foreach (var button in _buttons)
        {
            if (button.GameObject.RunsWhilePausedInHierarchy != overGame || !button.IsClickable) continue;
            if (AnyPressed(button, claim: false) && _world.UI.Reaches(button))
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
        var keys = action is null ? button.Keys : Bindings.KeysOf(action) ?? button.Keys;
        var pads = action is null ? button.Pads : Bindings.PadsOf(action) ?? button.Pads;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!Frame.WasPressed(key) || _claimedKeys[(int)key]) continue;
            pressed = true;
            if (claim) _claimedKeys[(int)key] = true;
        }
        for (var i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            if (!Frame.WasPressed(pad) || _claimedPads[(int)pad]) continue;
            pressed = true;
            if (claim) _claimedPads[(int)pad] = true;
        }
        return pressed;
    }

    private void TypeNamed(string name, string text)
    {
        if (_world.Find(name)?.GetComponent<InputField>() is not { Interactable: true, IsActiveAndEnabled: true } field) return;
        field.IsFocused = true;
        Frame.TypedText.Append(text);
    }

    private void ClickNamed(string name)
    {
        foreach (var button in _world.UI.Buttons)
            if (button.GameObject.Name == name && button.IsClickable)
            {
                button.Click();
                return;
            }
    }
}
