using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;

namespace Tharvel.Engine.Replays;

/// <summary>
/// Records every run of a live world as a <see cref="Replay"/>: seeds it afresh from
/// <paramref name="seeds"/>, writes down what reaches the simulation frame by frame, and hands the
/// finished replay to <paramref name="finished"/> when the run ends (or the program closes during it), with
/// whether it was played out rather than quit.
/// What it writes stays within <see cref="ReplayLimits"/>: a frame's inputs past the most a frame holds
/// are taken from the frame before the game sees them, texts are cut as they are typed, and a run that
/// outgrows a replay (its length, or the room for its inputs) keeps its replay up to the end of a
/// frame: the run plays on, unrecorded, and its replay is one cut short, too long to rank.
/// </summary>
public sealed class RunRecorder(World world, RunRules rules, Func<string> buildId, Func<int> seeds, Action<Replay, bool> finished) : RunTracker(world, rules)
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] Pads = Enum.GetValues<GamepadButton>();

    private readonly List<ReplayInput> _inputs = new(4096);
    private readonly List<ushort> _digests = new(1024);
    private long _lastDigestFrames;
    private int _seed;
    private long _startClock;
    private string _mode = "";
    private string _firstScene = "";
    private string _language = "en";
    private string _ticket = "";
    private int _speed = GameTime.FullSpeedPercent;

    /// <summary>The slowest game speed of the run in progress, or of the last one.</summary>
    public int SpeedPercent => _speed;
    private IReadOnlyList<ReplayBinding> _bindings = [];
    private Vector2? _pointer;
    private Vector2? _exact;
    private bool _pointerDown;

    // What the run's inputs have taken of a replay's room so far, and of this frame's.
    private long _inputFrame;
    private long _lastInputFrame;
    private int _inThisFrame;
    private int _inputBytes;
    private int _texts;
    private bool _tooLongUntold;

    protected override int RunStarting(RunMode mode, string scene)
    {
        _inputs.Clear();
        _digests.Clear();
        _lastDigestFrames = 0;
        _mode = mode.Name;
        _firstScene = scene;
        _ticket = "";
        if (World.Services.Find<IRunTickets>()?.TryTake(mode.Name, out var ticket) == true) (_seed, _ticket) = (ticket.Seed, ticket.Id.Length == ReplayLimits.FittingLength(ticket.Id) ? ticket.Id : "");
        else _seed = seeds();
        _lastInputFrame = World.Time.Frame;
        _inputFrame = -1;
        _inThisFrame = 0;
        _inputBytes = 0;
        _texts = 0;
        _tooLongUntold = false;
        _startClock = World.Time.ClockFrames;
        _language = World.Language == SystemLanguage.Japanese ? "ja" : "en";
        _bindings = CurrentBindings(World.Input.Bindings);
        _speed = World.Time.SpeedPercent;
        // The first frame records where the pointer is, as a replay starts with none.
        _pointer = null;
        _exact = null;
        _pointerDown = false;
        return _seed;
    }

    internal override bool MayActivateInBackground()
    {
        if (Mode is null) return true;
        // A frame that holds all it can activates the scene in the next one.
        return Add(new ReplayInput(World.Time.Frame, ReplayInputKind.LoadActivated));
    }

    internal override void InputGathered(InputFrame frame, List<string> clicks, List<(string Field, string Text)> typing)
    {
        if (Mode is null) return;
        _speed = Math.Min(_speed, World.Time.SpeedPercent);
        var now = World.Time.Frame;
        // The pointer's few first, as its state goes on from frame to frame; then what can be taken back.
        RecordPointer(frame, now);
        if (frame.PointerPressed || frame.PointerReleased || frame.PointerDown != _pointerDown)
        {
            _pointerDown = frame.PointerDown;
            var bits = (frame.PointerDown ? 1 : 0) | (frame.PointerPressed ? 2 : 0) | (frame.PointerReleased ? 4 : 0);
            Add(new ReplayInput(now, ReplayInputKind.PointerButton, bits));
        }
        if (frame.Wheel != 0) Add(new ReplayInput(now, ReplayInputKind.Wheel, (int)MathF.Round(frame.Wheel * InputSystem.WheelSteps)));
        if (frame.FocusLost) Add(new ReplayInput(now, ReplayInputKind.FocusLost));
        foreach (var key in Keys)
            if (key != Key.None && frame.WasPressed(key) && !Add(new ReplayInput(now, ReplayInputKind.Key, (int)key))) frame.TakePress(key);
        foreach (var pad in Pads)
            if (pad != GamepadButton.None && frame.WasPressed(pad) && !Add(new ReplayInput(now, ReplayInputKind.Pad, (int)pad))) frame.TakePress(pad);
        ReplayLimits.Fit(frame.TypedText);
        if (frame.TypedText.Length > 0 && !Add(new ReplayInput(now, ReplayInputKind.Typed, Text: frame.TypedText.ToString()))) frame.TypedText.Clear();
        for (var i = 0; i < clicks.Count; i++)
            if (!Add(new ReplayInput(now, ReplayInputKind.Click, Target: clicks[i]))) clicks.RemoveAt(i--);
        for (var i = 0; i < typing.Count; i++)
        {
            typing[i] = (typing[i].Field, ReplayLimits.Fit(typing[i].Text));
            if (!Add(new ReplayInput(now, ReplayInputKind.TypeInto, Target: typing[i].Field, Text: typing[i].Text))) typing.RemoveAt(i--);
        }
    }

    // Writes the input down if its frame has room for it; false when the game must not see it. A frame
    // always has room in the replay: a run is cut once the replay could not hold another whole frame.
    private bool Add(in ReplayInput input)
    {
        if (input.Frame != _inputFrame) (_inputFrame, _inThisFrame) = (input.Frame, 0);
        if (_inThisFrame == ReplayLimits.MaxInputsPerFrame) return false;
        if ((input.Text ?? input.Target) is { } text && ReplayLimits.FittingLength(text) < text.Length) return false;
        _inputs.Add(input);
        _inputBytes += ReplayFile.SizeOf(input, _lastInputFrame);
        _lastInputFrame = input.Frame;
        _inThisFrame++;
        if (input.Text is not null || input.Target is not null) _texts++;
        return true;
    }

    private bool RoomForAFrame =>
        _inputBytes + ReplayLimits.MaxFrameBytes <= ReplayLimits.InputBytes
        && _inputs.Count + ReplayLimits.MaxInputsPerFrame <= ReplayLimits.MaxInputs
        && _texts + ReplayLimits.MaxInputsPerFrame <= ReplayLimits.MaxTexts;

    // The run outgrows a replay: its replay keeps the frames so far, told once, and the run goes on unrecorded.
    private void CutTooLong(string what)
    {
        _tooLongUntold = true;
        World.Log.Warning($"Replay: this run of {_mode} outgrows {what}; its replay keeps its first {RunFrames} frames and is too long to rank.");
        CutRun(RunFrames);
    }

    // The pointer's place where the game acts on it, and in between only that it moved: a wandering mouse
    // would otherwise fill a replay with places no one looked at.
    private void RecordPointer(InputFrame frame, long now)
    {
        var position = frame.PointerPosition;
        var acts = frame.PointerPressed || frame.PointerReleased || frame.PointerDown || frame.Wheel != 0;
        if (position is not { } p)
        {
            if (_pointer is not null) Add(new ReplayInput(now, ReplayInputKind.PointerGone));
            _exact = null;
        }
        else if (acts)
        {
            if (p != _exact) Add(new ReplayInput(now, ReplayInputKind.PointerMove, (int)p.X, (int)p.Y));
            _exact = p;
        }
        else if (p != _pointer)
        {
            Add(new ReplayInput(now, ReplayInputKind.PointerMoved));
            _exact = null; // the next place the game acts on is written out again
        }
        _pointer = position;
    }

    // A run at the longest a replay holds, or with no room for another frame's inputs, is kept as it stands.
    protected override void AfterFrame()
    {
        if (Mode is null) return;
        if (RunFrames >= ReplayLimits.MaxFrames) CutTooLong("the longest a replay holds");
        else if (!RoomForAFrame) CutTooLong("the room a replay has for its inputs");
    }

    protected override void Checkpoint(long runFrames, ushort digest)
    {
        _digests.Add(digest);
        _lastDigestFrames = runFrames;
    }

    protected override void RunEnded(long runFrames, ushort digest, bool ended)
    {
        // The last digest is the end's: one taken after the same frame gives way to it.
        if (_digests.Count > 0 && _lastDigestFrames == runFrames) _digests.RemoveAt(_digests.Count - 1);
        _digests.Add(digest);
        var replay = new Replay
        {
            BuildId = buildId(),
            Mode = _mode,
            FirstScene = _firstScene,
            Seed = _seed,
            Language = _language,
            Bindings = _bindings,
            Ticket = _ticket,
            StartFrame = StartFrame,
            StartClock = _startClock,
            Frames = runFrames,
            Ended = ended,
            Score = Digest.LastScore,
            SpeedPercent = _speed,
            RecordedAt = DateTimeOffset.UtcNow,
            Inputs = [.. _inputs],
            Digests = [.. _digests],
        };
        // A run left from the pause menu, or cut by the program closing, was quit, not played out.
        finished(replay, ended && !World.IsPaused);
    }

    private static ReplayBinding[] CurrentBindings(KeyBindings bindings) =>
        [.. bindings.Actions.Select(action => new ReplayBinding(action, [.. bindings.KeysOf(action)!], [.. bindings.PadsOf(action)!]))];

    /// <summary>True once after the last run was cut short as too long to rank (an end screen says so).</summary>
    public bool TakeTooLongNotice()
    {
        var untold = _tooLongUntold;
        _tooLongUntold = false;
        return untold;
    }

    /// <summary>The program closes: a run in progress is kept as it stands.</summary>
    public void Close() => CutRun(RunFrames - 1); // between frames: the last one played is behind the clock
}
