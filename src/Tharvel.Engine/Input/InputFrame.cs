namespace Tharvel.Engine.Input;

/// <summary>The keys the game reacts to. The device maps its own key codes onto these.</summary>
public enum Key : byte
{
    None,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>Gamepad buttons, named by their place on the pad (south is A on one layout, B on another).</summary>
public enum GamepadButton : byte
{
    None,
    South, East, West, North,
    LeftShoulder, RightShoulder,
    DPadLeft, DPadRight, DPadUp, DPadDown,
    Start, Back,
}

/// <summary>
/// What the input devices did since the previous frame, in canvas coordinates (1280 × 720,
/// (0, 0) top-left). Filled by the device at the start of the input phase; reused every frame.
/// </summary>
public sealed class InputFrame
{
    private readonly bool[] _keysPressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _padPressed = new bool[Enum.GetValues<GamepadButton>().Length];

    /// <summary>Where the pointer is on the canvas, or null when it is outside the window.</summary>
    public Vector2? PointerPosition { get; set; }

    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>Wheel movement in notches, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>Text typed since the previous frame, committed input-method text included.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>Some gamepad button went down in this frame.</summary>
    public bool AnyPadPressed { get; private set; }

    public bool WasPressed(Key key) => _keysPressed[(int)key];
    public bool IsDown(Key key) => _keysDown[(int)key];
    public bool WasPressed(GamepadButton button) => _padPressed[(int)button];

    public void SetKey(Key key, bool down, bool pressed)
    {
        _keysDown[(int)key] = down;
        _keysPressed[(int)key] |= pressed;
        AnyKeyPressed |= pressed;
    }

    public void PressGamepad(GamepadButton button)
    {
        _padPressed[(int)button] = true;
        AnyPadPressed = true;
    }

    /// <summary>Takes back this frame's press of <paramref name="key"/>: the press was the window's (Alt+Enter), not the game's.</summary>
    public void TakePress(Key key) => _keysPressed[(int)key] = false;

    /// <summary>Takes back this frame's press of <paramref name="button"/>: a recorded run's frame holds no more.</summary>
    public void TakePress(GamepadButton button) => _padPressed[(int)button] = false;

    /// <summary>The game's window lost the keyboard focus since the previous frame (the player switched to another window).</summary>
    public bool FocusLost { get; set; }

    /// <summary>
    /// The device the player used in this frame, or null: a pad button pressed, a key pressed or text
    /// typed, the pointer pressed, its wheel turned or, with <paramref name="pointerMoved"/>, moved.
    /// </summary>
    public InputDeviceKind? UsedDevice(bool pointerMoved) =>
        AnyPadPressed ? InputDeviceKind.Gamepad
        : AnyKeyPressed || TypedText.Length > 0 ? InputDeviceKind.Keyboard
        : PointerPressed || Wheel != 0 || (pointerMoved && PointerPosition is not null) ? InputDeviceKind.Mouse
        : null;

    /// <summary>Forgets this frame's presses (the held state stays).</summary>
    public void ClearPresses()
    {
        Array.Clear(_keysPressed);
        Array.Clear(_padPressed);
        AnyKeyPressed = false;
        AnyPadPressed = false;
        PointerPressed = false;
        PointerReleased = false;
        FocusLost = false;
        Wheel = 0;
        TypedText.Clear();
    }
}

/// <summary>The kind of device a player uses, as the game tells from what they pressed last.</summary>
public enum InputDeviceKind : byte
{
    Keyboard,
    Mouse,
    Gamepad,
}

/// <summary>An input device: adds what happened since the last poll to the frame.</summary>
public interface IInputDevice
{
    void Poll(InputFrame frame);
}
