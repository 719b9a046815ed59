using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Replays;

namespace Tharvel.Game.Hosting;

/// <summary>
/// Watching a replay: the replayed run plays in a session of its own, at 1, 2 or 4 frames a frame
/// or paused, under a strip with the "REPLAY" label, the run's mode, score and time, and the buttons
/// Pause, 1×, 2×, 4× and Back (in Japanese for a Japanese player). The viewer's keys, pads and
/// pointer work the strip only, each button with the prompt of its key or pad button under it; nothing of them reaches the replayed run. Left and Right (or the d-pad) move the highlight, Enter (or south)
/// presses it; Space, P or Start pause; 1, 2 and 4 pick a speed; Escape, Backspace or east go back.
/// The replayed session's world keeps its own registers and single instances, apart from the game's.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public static IReadOnlyList<int> Speeds { get; } = [1, 2, 4];

    private enum Control { Pause, Speed1, Speed2, Speed4, Back }

    private const int ControlCount = (int)Control.Back + 1;
    private const float StripHeight = 96f;
    private const float ButtonsHeight = 64f;
    private const float ButtonWidth = 104f;
    private const float ButtonHeight = 44f;
    private const float ButtonGap = 12f;

    // Opaque: the run's own art (the banner's) must not show through the strip's text.
    private static readonly Color StripColor = new(0.05f, 0.04f, 0.08f, 1f);
    private static readonly Color LabelColor = new(1f, 0.35f, 0.3f, 1f);
    private static readonly Color TextColor = new(0.95f, 0.93f, 0.88f, 1f);
    private static readonly Color ButtonColor = new(0.22f, 0.2f, 0.3f, 1f);
    private static readonly Color ChosenColor = new(0.55f, 0.42f, 0.18f, 1f);
    private static readonly Color FocusColor = new(1f, 0.88f, 0.54f, 1f);
    private static readonly TextStyle LabelStyle = new(34, LabelColor, TextAlign.Left);
    private static readonly TextStyle StatusStyle = new(26, TextColor, TextAlign.Left);
    private static readonly TextStyle ButtonStyle = new(22, TextColor, TextAlign.Center);

    private readonly IInputDevice? _device;
    private readonly Action<InputFrame>? _scripted;
    private readonly InputFrame _input = new();
    private readonly OverlaidTarget _overlaid;
    private readonly PromptGlyphs _prompts = new();
    private int _focus = -1;
    private InputDeviceKind _deviceUsed;
    private Vector2? _pointer;
    private bool _polled;
    private long _shownSecond = -1;
    private int _shownScore = -1;
    private string _status = "";
    private readonly bool _japanese;
    private readonly string _modeTitle;

    /// <param name="playback">The session that plays the replay.</param>
    /// <param name="watcher">The world of the game under the viewer: its devices work the strip, in its language, with the prompts of the device last used.</param>
    /// <param name="modeTitle">The run's mode as the player's menus name it.</param>
    /// <param name="scripted">Presses scripted keys and pad buttons due in the viewer's frame.</param>
    internal ReplayViewer(GameSession playback, World watcher, string modeTitle, Action<InputFrame>? scripted)
    {
        _scripted = scripted;
        _modeTitle = modeTitle;
        Playback = playback;
        _deviceUsed = watcher.Input.LastDevice;
        _device = watcher.Input.Device;
        _japanese = watcher.Language == SystemLanguage.Japanese;
        _overlaid = new OverlaidTarget(this);
    }

    /// <summary>The session that plays the replay.</summary>
    public GameSession Playback { get; }

    public Replay Replay => Playback.Player!.Replay;

    /// <summary>Frames of the replayed run a frame of the viewer plays.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>The viewer asked to go back.</summary>
    public bool Closed { get; private set; }

    /// <summary>Frames of the replayed run played so far.</summary>
    public long FramesPlayed => Playback.Player!.FramesPlayed;

    /// <summary>The replayed run's score so far.</summary>
    public int Score => Playback.Player!.Score;

    /// <summary>The frame of the run by which the replayed run parted from its recording, or null.</summary>
    public long? PartedAt => Playback.Player!.PartedAt;

    /// <summary>The replayed run has come to its end (or parted from its recording); its last frame stays on screen.</summary>
    public bool AtEnd => Playback.Player!.Over;

    /// <summary>One frame of the viewer: its controls, then as many frames of the run as the speed asks.</summary>
    public void Step()
    {
        _input.ClearPresses();
        _device?.Poll(_input);
        // A pointer that rests where it was when the viewer opened has not been moved.
        if (_input.UsedDevice(_polled && _input.PointerPosition != _pointer) is { } used) _deviceUsed = used;
        _pointer = _input.PointerPosition;
        _polled = true;
        _scripted?.Invoke(_input);
        HandleControls();
        if (Paused || Closed) return;
        for (var i = 0; i < Speed && !AtEnd; i++) Playback.Step();
    }

    public void SetSpeed(int speed)
    {
        if (Speeds.Contains(speed)) Speed = speed;
    }

    public void TogglePause() => Paused = !Paused;

    public void Close() => Closed = true;

    /// <summary>Draws the replayed run's frame with the strip over it.</summary>
    public void Draw(IDrawTarget target)
    {
        _overlaid.Inner = target;
        Playback.Draw(_overlaid);
    }

    public void Dispose() => Playback.Dispose();

    private void HandleControls()
    {
        if (Pressed(Key.Escape, GamepadButton.East) || Pressed(Key.Backspace, GamepadButton.Back)) Close();
        if (Pressed(Key.Space, GamepadButton.Start) || _input.WasPressed(Key.P)) TogglePause();
        if (_input.WasPressed(Key.D1)) SetSpeed(1);
        if (_input.WasPressed(Key.D2)) SetSpeed(2);
        if (_input.WasPressed(Key.D4)) SetSpeed(4);
        if (_input.WasPressed(GamepadButton.RightShoulder)) SetSpeed(Math.Min(Speed * 2, 4));
        if (_input.WasPressed(GamepadButton.LeftShoulder)) SetSpeed(Math.Max(Speed / 2, 1));
        if (Pressed(Key.Right, GamepadButton.DPadRight)) _focus = (_focus + 1) % ControlCount;
        if (Pressed(Key.Left, GamepadButton.DPadLeft)) _focus = _focus <= 0 ? ControlCount - 1 : _focus - 1;
        if (_focus >= 0 && Pressed(Key.Enter, GamepadButton.South)) Press((Control)_focus);
        if (_input.PointerPressed && _input.PointerPosition is { } pointer)
        {
            _focus = -1;
            for (var c = 0; c < ControlCount; c++)
                if (BoxOf((Control)c).Contains(pointer)) Press((Control)c);
        }
    }

    private bool Pressed(Key key, GamepadButton pad) => _input.WasPressed(key) || _input.WasPressed(pad);

    private void Press(Control control)
    {
        switch (control)
        {
            case Control.Pause: TogglePause(); break;
            case Control.Speed1: SetSpeed(1); break;
            case Control.Speed2: SetSpeed(2); break;
            case Control.Speed4: SetSpeed(4); break;
            default: Close(); break;
        }
    }

    // The buttons sit at the strip's right end, in canvas space (y down).
    private static Box BoxOf(Control control)
    {
        var right = DrawList.CanvasWidth - ButtonGap;
        var x = right - (ControlCount - (int)control) * (ButtonWidth + ButtonGap);
        return new Box(x, (ButtonsHeight - ButtonHeight) / 2, ButtonWidth, ButtonHeight);
    }

    private void AddStrip(DrawList frame)
    {
        Quad(frame, new Box(0, 0, DrawList.CanvasWidth, StripHeight), StripColor);
        Text(frame, _japanese ? "リプレイ" : "REPLAY", LabelStyle, new Box(20, 0, 180, ButtonsHeight));
        Text(frame, Status(), StatusStyle, new Box(200, 0, 460, ButtonsHeight));
        for (var c = 0; c < ControlCount; c++)
        {
            var control = (Control)c;
            var box = BoxOf(control);
            if (c == _focus) Quad(frame, new Box(box.X - 3, box.Y - 3, box.Width + 6, box.Height + 6), FocusColor);
            Quad(frame, box, Chosen(control) ? ChosenColor : ButtonColor);
            Text(frame, Label(control), ButtonStyle, box);
            var (key, pad) = PromptOf(control);
            _prompts.Draw(frame, Playback.World.UI.Measurer, _deviceUsed, key, pad, box.X + box.Width / 2, (ButtonsHeight + StripHeight) / 2);
        }
    }

    // What presses each control, as its prompt under it shows: the pad's shoulders step the speed down and up.
    private static (Key Key, GamepadButton Pad) PromptOf(Control control) => control switch
    {
        Control.Pause => (Key.Space, GamepadButton.Start),
        Control.Speed1 => (Key.D1, GamepadButton.LeftShoulder),
        Control.Speed2 => (Key.D2, GamepadButton.None),
        Control.Speed4 => (Key.D4, GamepadButton.RightShoulder),
        _ => (Key.Escape, GamepadButton.East),
    };

    private bool Chosen(Control control) => control switch
    {
        Control.Pause => Paused,
        Control.Speed1 => Speed == 1,
        Control.Speed2 => Speed == 2,
        Control.Speed4 => Speed == 4,
        _ => false,
    };

    private string Label(Control control) => control switch
    {
        Control.Pause => _japanese ? Paused ? "再生" : "一時停止" : Paused ? "Play" : "Pause",
        Control.Speed1 => "1×",
        Control.Speed2 => "2×",
        Control.Speed4 => "4×",
        _ => _japanese ? "もどる" : "Back",
    };

    // Mode, score and time: made again when the second or the score changes, not every frame.
    private string Status()
    {
        var second = Playback.Player!.FramesPlayed / GameTime.FramesPerSecond;
        var score = Playback.Player.Score;
        if (second == _shownSecond && score == _shownScore && !AtEnd) return _status;
        _shownSecond = second;
        _shownScore = score;
        var total = Replay.Frames / GameTime.FramesPerSecond;
        _status = string.Create(CultureInfo.InvariantCulture,
            $"{_modeTitle}   {score:N0}   {second / 60}:{second % 60:00} / {total / 60}:{total % 60:00}{(PartedAt is not null ? _japanese ? "   記録と食い違いました" : "   PARTED FROM ITS RECORDING" : AtEnd ? _japanese ? "   おわり" : "   END" : "")}");
        return _status;
    }

    private static void Quad(DrawList frame, Box box, Color color)
    {
        ref var c = ref frame.Add(DrawKind.Quad);
        c.Position = new Vector2(box.X, box.Y);
        c.Size = new Vector2(box.Width, box.Height);
        c.Uv = new Vector4(0, 0, 1, 1);
        c.Color = color;
    }

    private static void Text(DrawList frame, string text, TextStyle style, Box box)
    {
        ref var c = ref frame.Add(DrawKind.Text);
        c.Text = text;
        c.FontSize = style.Size;
        c.Color = style.Color;
        c.Position = new Vector2(box.X, box.Y);
        c.Size = new Vector2(box.Width, box.Height);
        c.Align = style.Align;
        c.VerticalAlign = TextVerticalAlign.Middle;
    }

    private readonly record struct TextStyle(float Size, Color Color, TextAlign Align);

    private readonly record struct Box(float X, float Y, float Width, float Height)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    }

    // Adds the strip to the replayed run's frame on its way to the screen.
    private sealed class OverlaidTarget(ReplayViewer viewer) : IDrawTarget
    {
        public IDrawTarget Inner { get; set; } = null!;

        public void Submit(DrawList frame)
        {
            viewer.AddStrip(frame);
            Inner.Submit(frame);
        }
    }
}
