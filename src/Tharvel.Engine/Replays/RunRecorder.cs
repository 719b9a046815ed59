using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;

namespace Tharvel.Engine.Replays;

/// <summary>
/// Records every run of a live world as a <see cref="Replay"/>: seeds it afresh from
/// <paramref name="seeds"/>, writes down what reaches the simulation frame by frame, and hands the
/// finished replay to <paramref name="finished"/> when the run ends (or the program closes during it), with
/// whether it was played out rather than quit.
/// </summary>
internal sealed class RunRecorder(World world, RunRules rules, Func<string> buildId, Func<int> seeds, Action<Replay, bool> finished) : RunTracker(world, rules)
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
    private IReadOnlyList<ReplayBinding> _bindings = [];
    private Vector2? _pointer;
    private Vector2? _exact;
    private bool _pointerDown;

    protected override int RunStarting(RunMode mode, string scene)
    {
        _inputs.Clear();
        _digests.Clear();
        _lastDigestFrames = 0;
        _mode = mode.Name;
        _firstScene = scene;
        _ticket = "";
        if (World.Services.Find<IRunTickets>()?.TryTake(mode.Name, out var ticket) == true) (_seed, _ticket) = (ticket.Seed, ticket.Id);
        else _seed = seeds();
        _startClock = World.Time.ClockFrames;
        _language = World.Language == SystemLanguage.Japanese ? "ja" : "en";
        _bindings = CurrentBindings(World.Input.Bindings);
        // The first frame records where the pointer is, as a replay starts with none.
        _pointer = null;
        _exact = null;
        _pointerDown = false;
        return _seed;
    }

    internal override bool MayActivateInBackground()
    {
        if (Mode is not null) _inputs.Add(new ReplayInput(World.Time.Frame, ReplayInputKind.LoadActivated));
        return true;
    }

    internal override void InputGathered(InputFrame frame, List<string> clicks, List<(string Field, string Text)> typing)
    {
        if (Mode is null) return;
        var now = World.Time.Frame;
        foreach (var key in Keys)
            if (key != Key.None && frame.WasPressed(key)) _inputs.Add(new ReplayInput(now, ReplayInputKind.Key, (int)key));
        foreach (var pad in Pads)
            if (pad != GamepadButton.None && frame.WasPressed(pad)) _inputs.Add(new ReplayInput(now, ReplayInputKind.Pad, (int)pad));
        RecordPointer(frame, now);
        if (frame.PointerPressed || frame.PointerReleased || frame.PointerDown != _pointerDown)
        {
            _pointerDown = frame.PointerDown;
            var bits = (frame.PointerDown ? 1 : 0) | (frame.PointerPressed ? 2 : 0) | (frame.PointerReleased ? 4 : 0);
            _inputs.Add(new ReplayInput(now, ReplayInputKind.PointerButton, bits));
        }
        if (frame.Wheel != 0) _inputs.Add(new ReplayInput(now, ReplayInputKind.Wheel, (int)MathF.Round(frame.Wheel * InputSystem.WheelSteps)));
        if (frame.FocusLost) _inputs.Add(new ReplayInput(now, ReplayInputKind.FocusLost));
        if (frame.TypedText.Length > 0) _inputs.Add(new ReplayInput(now, ReplayInputKind.Typed, Text: frame.TypedText.ToString()));
        foreach (var click in clicks) _inputs.Add(new ReplayInput(now, ReplayInputKind.Click, Target: click));
        foreach (var (field, text) in typing) _inputs.Add(new ReplayInput(now, ReplayInputKind.TypeInto, Target: field, Text: text));
    }

    // The pointer's place where the game acts on it, and in between only that it moved: a wandering mouse
    // would otherwise fill a replay with places no one looked at.
    private void RecordPointer(InputFrame frame, long now)
    {
        var position = frame.PointerPosition;
        var acts = frame.PointerPressed || frame.PointerReleased || frame.PointerDown || frame.Wheel != 0;
        if (position is not { } p)
        {
            if (_pointer is not null) _inputs.Add(new ReplayInput(now, ReplayInputKind.PointerGone));
            _exact = null;
        }
        else if (acts)
        {
            if (p != _exact) _inputs.Add(new ReplayInput(now, ReplayInputKind.PointerMove, (int)p.X, (int)p.Y));
            _exact = p;
        }
        else if (p != _pointer)
        {
            _inputs.Add(new ReplayInput(now, ReplayInputKind.PointerMoved));
            _exact = null; // the next place the game acts on is written out again
        }
        _pointer = position;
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
            RecordedAt = DateTimeOffset.UtcNow,
            Inputs = [.. _inputs],
            Digests = [.. _digests],
        };
        // A run left from the pause menu, or cut by the program closing, was quit, not played out.
        finished(replay, ended && !World.IsPaused);
    }

    private static ReplayBinding[] CurrentBindings(KeyBindings bindings) =>
        [.. bindings.Actions.Select(action => new ReplayBinding(action, [.. bindings.KeysOf(action)!], [.. bindings.PadsOf(action)!]))];

    /// <summary>The program closes: a run in progress is kept as it stands.</summary>
    public void Close() => CutRun(RunFrames - 1); // between frames: the last one played is behind the clock
}
