using Tharvel.Engine.Core;

namespace Tharvel.Engine.Input;

/// <summary>
/// The input phase of the frame: reads the device, carries out scripted presses, and hands the
/// frame's input to the on-screen controls, which turn pointer clicks, keys and gamepad buttons into
/// clicks of the buttons they stand for.
/// </summary>
public sealed class InputSystem : IInputPhase
{
    private readonly World _world;
    private readonly List<string> _scriptedButtons = [];
    private readonly List<Key> _scriptedKeys = [];
    private readonly List<GamepadButton> _scriptedPads = [];
    private readonly bool[] _claimedKeys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _claimedPads = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<(string Field, string Text)> _scriptedTyping = [];
    private Vector2? _lastPointer;
    private bool _polled;
    private bool _scriptedFocusLoss;

    /// <summary>The wheel is read in whole 120ths of a notch, as wheels report it, so that a replay holds it exactly.</summary>
    internal const int WheelSteps = 120;

    /// <summary>The wheel's largest turn in one frame, in 120ths of a notch.</summary>
    public const int MaxWheelSteps = WheelSteps * 1000;

    internal InputSystem(World world) => _world = world;

    public IInputDevice? Device { get; set; }

    /// <summary>The on-screen controls that act on the frame's input once it is gathered.</summary>
    internal IInputControls? Controls { get; set; }

    /// <summary>Sees the frame's input once it is gathered, before anything acts on it: the recorder of runs.</summary>
    internal IInputWatcher? Watcher { get; set; }

    /// <summary>
    /// F11, or Enter while Alt is held, went down in this frame: the player asks the window to switch
    /// between full screen and a window. The host carries it out after the frame; the game never sees that Enter.
    /// </summary>
    public bool FullScreenSwitchAsked { get; private set; }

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

    void IInputPhase.Process() => Process();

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
        FullScreenSwitchAsked = TakeFullScreenKeys();
        Watcher?.InputGathered(Frame, _scriptedButtons, _scriptedTyping); // what the game goes on to see: an Alt+Enter is the window's

        NoteDevice();
        Array.Clear(_claimedKeys);
        Array.Clear(_claimedPads);
        Controls?.Act(_scriptedButtons, _scriptedTyping);
        _scriptedButtons.Clear();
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
        if (Frame.Wheel != 0) Frame.Wheel = Math.Clamp(MathF.Round(Frame.Wheel * WheelSteps), -MaxWheelSteps, MaxWheelSteps) / WheelSteps;
    }

    // F11, or Enter while Alt is held (or pressed with it, as a script does), asks for the switch; that
    // Enter is the window's, not the game's.
    private bool TakeFullScreenKeys()
    {
        var alt = Frame.IsDown(Key.LeftAlt) || Frame.IsDown(Key.RightAlt) || Frame.WasPressed(Key.LeftAlt) || Frame.WasPressed(Key.RightAlt);
        var altEnter = alt && Frame.WasPressed(Key.Enter);
        if (altEnter) Frame.TakePress(Key.Enter);
        return altEnter || Frame.WasPressed(Key.F11);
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

    /// <summary>Whether the key is kept from this frame's press by a button over the game.</summary>
    internal bool IsClaimed(Key key) => _claimedKeys[(int)key];

    /// <inheritdoc cref="IsClaimed(Key)"/>
    internal bool IsClaimed(GamepadButton pad) => _claimedPads[(int)pad];

    internal void Claim(Key key) => _claimedKeys[(int)key] = true;

    internal void Claim(GamepadButton pad) => _claimedPads[(int)pad] = true;
}

/// <summary>
/// The on-screen controls, as the input phase sees them: where input meets the interface. Once the
/// frame's input is gathered they act on it: pointer clicks, keys bound to buttons, menu moves, and the
/// clicks and typing that scripts and replays ask for by object name.
/// </summary>
internal interface IInputControls
{
    void Act(IReadOnlyList<string> clicks, IReadOnlyList<(string Field, string Text)> typing);
}

/// <summary>Sees each frame's input as the game goes on to see it.</summary>
internal interface IInputWatcher
{
    void InputGathered(InputFrame frame, List<string> clicks, List<(string Field, string Text)> typing);
}

public static class WorldInput
{
    extension(World world)
    {
        /// <summary>The world's input phase and this frame's input.</summary>
        public InputSystem Input => world.Services.Get<InputSystem>();
    }
}
