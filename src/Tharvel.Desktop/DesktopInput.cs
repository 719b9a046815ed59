using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tharvel.Engine.Input;

namespace Tharvel.Desktop;

/// <summary>
/// Keyboard, mouse, typed text and up to four gamepads, reported to the engine each frame with
/// press edges. Key and button events between frames count too, so a quick tap is not lost.
/// The pointer goes through the window's <see cref="Layout"/> into canvas units.
/// </summary>
internal sealed class DesktopInput : IInputDevice
{
    private const int PadCount = 4;
    private const float WheelNotch = 120f;

    private static readonly (Keys Device, Key Engine)[] KeyMap =
    [
        (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace), (Keys.Tab, Key.Tab),
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.A, Key.A), (Keys.B, Key.B), (Keys.C, Key.C), (Keys.D, Key.D), (Keys.E, Key.E), (Keys.F, Key.F), (Keys.G, Key.G),
        (Keys.H, Key.H), (Keys.I, Key.I), (Keys.J, Key.J), (Keys.K, Key.K), (Keys.L, Key.L), (Keys.M, Key.M), (Keys.N, Key.N),
        (Keys.O, Key.O), (Keys.P, Key.P), (Keys.Q, Key.Q), (Keys.R, Key.R), (Keys.S, Key.S), (Keys.T, Key.T), (Keys.U, Key.U),
        (Keys.V, Key.V), (Keys.W, Key.W), (Keys.X, Key.X), (Keys.Y, Key.Y), (Keys.Z, Key.Z),
        (Keys.D0, Key.D0), (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3), (Keys.D4, Key.D4),
        (Keys.D5, Key.D5), (Keys.D6, Key.D6), (Keys.D7, Key.D7), (Keys.D8, Key.D8), (Keys.D9, Key.D9),
        (Keys.F1, Key.F1), (Keys.F2, Key.F2), (Keys.F3, Key.F3), (Keys.F4, Key.F4), (Keys.F5, Key.F5), (Keys.F6, Key.F6),
        (Keys.F7, Key.F7), (Keys.F8, Key.F8), (Keys.F9, Key.F9), (Keys.F10, Key.F10), (Keys.F11, Key.F11), (Keys.F12, Key.F12),
        (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift), (Keys.LeftControl, Key.LeftControl),
        (Keys.RightControl, Key.RightControl), (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
    ];

    // Named by place: the south button is A on an Xbox pad and × on a PlayStation pad.
    private static readonly (Buttons Device, GamepadButton Engine)[] PadMap =
    [
        (Buttons.A, GamepadButton.South), (Buttons.B, GamepadButton.East), (Buttons.X, GamepadButton.West), (Buttons.Y, GamepadButton.North),
        (Buttons.LeftShoulder, GamepadButton.LeftShoulder), (Buttons.RightShoulder, GamepadButton.RightShoulder),
        (Buttons.DPadLeft, GamepadButton.DPadLeft), (Buttons.DPadRight, GamepadButton.DPadRight),
        (Buttons.DPadUp, GamepadButton.DPadUp), (Buttons.DPadDown, GamepadButton.DPadDown),
        (Buttons.LeftThumbstickLeft, GamepadButton.DPadLeft), (Buttons.LeftThumbstickRight, GamepadButton.DPadRight),
        (Buttons.LeftThumbstickUp, GamepadButton.DPadUp), (Buttons.LeftThumbstickDown, GamepadButton.DPadDown),
        (Buttons.Start, GamepadButton.Start), (Buttons.Back, GamepadButton.Back),
    ];

    private static readonly int[] KeyIndex = BuildKeyIndex();

    private readonly bool[] _keyWasDown = new bool[KeyMap.Length];
    private readonly bool[] _keyHeld = new bool[KeyMap.Length]; // by the window's key events, which repeat
    private readonly bool[] _keyTapped = new bool[KeyMap.Length];
    private readonly GamePadState[] _padsBefore = new GamePadState[PadCount];
    private readonly StringBuilder _typed = new();
    private bool _focusLost;
    private bool _pointerWasDown;
    private int _wheelBefore;

    public DesktopInput(GameWindow window)
    {
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        MouseButtonEvents.Install();
        MouseButtonEvents.Take();
        _wheelBefore = Mouse.GetState().ScrollWheelValue;
    }

    /// <summary>Where the canvas is in the window, kept current by the window.</summary>
    public Letterbox Layout { get; set; }

    /// <summary>The window lost the keyboard focus: reported with the next poll.</summary>
    public void NoteFocusLost() => _focusLost = true;

    public void Poll(InputFrame frame)
    {
        PollKeyboard(frame);
        PollMouse(frame);
        for (var i = 0; i < PadCount; i++) PollPad(frame, i);
        frame.TypedText.Append(_typed);
        _typed.Clear();
        frame.FocusLost |= _focusLost;
        _focusLost = false;
    }

    private void PollKeyboard(InputFrame frame)
    {
        // F11 and Alt+Enter are reported as keys too: the engine's input phase makes them the full-screen switch.
        var keys = Keyboard.GetState();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (device, key) = KeyMap[i];
            var down = keys.IsKeyDown(device);
            frame.SetKey(key, down, pressed: _keyTapped[i] || down && !_keyWasDown[i]);
            _keyWasDown[i] = down;
            _keyTapped[i] = false;
        }
    }

    private void PollMouse(InputFrame frame)
    {
        var mouse = Mouse.GetState();
        var down = mouse.LeftButton == ButtonState.Pressed;
        var (presses, releases) = MouseButtonEvents.Take();
        frame.PointerPosition = Layout.ToCanvas(mouse.Position);
        frame.PointerDown = down;
        frame.PointerPressed |= presses > 0 || down && !_pointerWasDown;
        frame.PointerReleased |= releases > 0 || !down && _pointerWasDown;
        frame.Wheel += (mouse.ScrollWheelValue - _wheelBefore) / WheelNotch;
        _pointerWasDown = down;
        _wheelBefore = mouse.ScrollWheelValue;
    }

    // An unplugged pad reads as not connected with nothing held: it simply stops reporting.
    private void PollPad(InputFrame frame, int index)
    {
        var now = GamePad.GetState(index);
        var before = _padsBefore[index];
        if (now.IsConnected)
            foreach (var (device, button) in PadMap)
                if (now.IsButtonDown(device) && !before.IsButtonDown(device)) frame.PressGamepad(button);
        _padsBefore[index] = now;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var i = IndexOf(e.Key);
        if (i < 0 || _keyHeld[i]) return; // a repeat of a held key is not a press
        _keyHeld[i] = true;
        _keyTapped[i] = true;
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        var i = IndexOf(e.Key);
        if (i >= 0) _keyHeld[i] = false;
    }

    private static int IndexOf(Keys key) => (uint)key < (uint)KeyIndex.Length ? KeyIndex[(int)key] : -1;

    private static int[] BuildKeyIndex()
    {
        var index = new int[256];
        Array.Fill(index, -1);
        for (var i = 0; i < KeyMap.Length; i++) index[(int)KeyMap[i].Device] = i;
        return index;
    }

    // Control characters (backspace, enter, tab) arrive here too; they are reported as keys.
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }
}
