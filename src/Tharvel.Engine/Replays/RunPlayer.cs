using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Replays;

/// <summary>
/// Plays a replay into a world that has no input device: at each frame it presses what the recording
/// pressed, activates background loads at the recorded frames, and compares the state's digests with
/// the recorded ones. <see cref="PartedAt"/> is the first frame of the run where the two part.
/// </summary>
public sealed class RunPlayer : RunTracker, IInputScript
{
    private readonly List<ReplayInput> _inputs = [];
    private readonly List<long> _loads = [];
    private int _next;
    private int _nextLoad;
    private bool _started;

    public RunPlayer(World world, RunRules rules, Replay replay) : base(world, rules)
    {
        Replay = replay;
        foreach (var input in replay.Inputs)
        {
            if (input.Kind == ReplayInputKind.LoadActivated) _loads.Add(input.Frame);
            else _inputs.Add(input);
        }
        world.Input.Scripts.Add(this);
        // The keys reach the buttons as they did for the player who recorded the run.
        world.Input.Bindings.Clear();
        foreach (var binding in replay.Bindings) world.Input.Bindings.Set(binding.Action, binding.Keys, binding.Pads);
    }

    public Replay Replay { get; }

    /// <summary>Frames of the run played so far.</summary>
    public long FramesPlayed => _started ? Math.Min(Over ? _endFrames : RunFrames, Replay.Frames) : 0;

    /// <summary>The run has reached its end, or parted from its recording.</summary>
    public bool Over { get; private set; }

    /// <summary>The frame of the run (1 is its first) by which the replayed run had parted from its recording, or null.</summary>
    public long? PartedAt { get; private set; }

    /// <summary>How the replayed run parted from its recording, or null.</summary>
    public string? PartReason { get; private set; }

    /// <summary>The replayed run's score so far.</summary>
    public int Score => Digest.LastScore;

    private long _endFrames;

    protected override int RunStarting(RunMode mode, string scene)
    {
        if (_started) Part(RunFrames, $"a second run ({mode.Name}) starts");
        _started = true;
        if (mode.Name != Replay.Mode || scene != Replay.FirstScene) Part(0, $"the run starts in {scene} ({mode.Name}), not in {Replay.FirstScene} ({Replay.Mode})");
        // The clock as the recorded run found it, whatever a prelude that fetched its scene took.
        World.Time.StartAt(Replay.StartFrame, Replay.StartClock);
        return Replay.Seed;
    }

    public void Feed(World world)
    {
        if (!_started || Over) return;
        var now = world.Time.Frame;
        var frame = world.Input.Frame;
        while (_next < _inputs.Count && _inputs[_next].Frame <= now)
        {
            var input = _inputs[_next++];
            switch (input.Kind)
            {
                case ReplayInputKind.Key: world.Input.PressKey((Key)input.Value); break;
                case ReplayInputKind.Pad: world.Input.PressPad((GamepadButton)input.Value); break;
                case ReplayInputKind.PointerMove: frame.PointerPosition = new Vector2(input.Value, input.Value2); break;
                case ReplayInputKind.PointerGone: frame.PointerPosition = null; break;
                case ReplayInputKind.PointerMoved: frame.PointerPosition = Moved(frame.PointerPosition); break;
                case ReplayInputKind.PointerButton:
                    frame.PointerDown = (input.Value & 1) != 0;
                    frame.PointerPressed = (input.Value & 2) != 0;
                    frame.PointerReleased = (input.Value & 4) != 0;
                    break;
                case ReplayInputKind.Wheel: frame.Wheel = input.Value / (float)InputSystem.WheelSteps; break;
                case ReplayInputKind.Typed: frame.TypedText.Append(input.Text); break;
                case ReplayInputKind.FocusLost: frame.FocusLost = true; break;
                case ReplayInputKind.Click: world.Input.PressButton(input.Target!); break;
                case ReplayInputKind.TypeInto: world.Input.TypeInto(input.Target!, input.Text!); break;
            }
        }
    }

    // Somewhere else than the pointer was, off the whole pixels a device gives, so no one mistakes it for a place.
    private static Vector2 Moved(Vector2? from) => from is { } p && p.X - MathF.Floor(p.X) == 0.5f ? p + new Vector2(-0.25f, 0) : (from ?? new Vector2(-1, -1)) + new Vector2(0.5f, 0);

    internal override bool MayActivateInBackground()
    {
        if (_nextLoad >= _loads.Count || _loads[_nextLoad] != World.Time.Frame) return false;
        _nextLoad++;
        return true;
    }

    protected override void Checkpoint(long runFrames, ushort digest)
    {
        if (runFrames >= Replay.Frames) return; // the end's digest is compared at the end
        if (digest != Replay.Digests[(int)(runFrames / Replay.DigestInterval) - 1]) Part(runFrames, "its state differs from the recording's");
    }

    /// <summary>After each frame: a run that the recording ended here, or that the program closed here, ends now.</summary>
    protected override void AfterFrame()
    {
        if (!_started || Over) return;
        if (_nextLoad < _loads.Count && _loads[_nextLoad] <= World.Time.Frame)
            Part(RunFrames, "a scene load the recording activated here is not waiting to be");
        if (RunFrames < Replay.Frames || Over) return;
        if (Replay.Ended) Part(RunFrames, "the run goes on past its recorded end");
        else CutRun(RunFrames);
    }

    protected override void RunEnded(long runFrames, ushort digest, bool ended)
    {
        if (Over) return;
        _endFrames = runFrames;
        if (ended && !Replay.Ended || runFrames != Replay.Frames) Part(runFrames, $"the run ends at frame {runFrames}, not at its recorded end ({Replay.Frames})");
        else if (digest != Replay.Digests[^1]) Part(runFrames, "its state at the end differs from the recording's");
        else if (Score != Replay.Score) Part(runFrames, $"the run ends with score {Score}, not the recorded {Replay.Score}");
        Over = true;
    }

    private void Part(long runFrames, string reason)
    {
        if (Over) return;
        PartedAt = runFrames;
        PartReason = reason;
        _endFrames = runFrames;
        Over = true;
        World.Log.Warning($"Replay: the run parts from its recording by frame {runFrames}: {reason}.");
    }
}
