using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Replays;

/// <summary>
/// Follows the runs of a world as the game's <see cref="RunRules"/> define them: a run starts when
/// the first scene of a mode replaces the loaded scenes, goes on through the mode's later scenes, and
/// ends when any other scene replaces them (its first scene again included: that is a new run). At the start the game's carried state is cleared and the
/// random source seeded for the run; every <see cref="Replay.DigestInterval"/> frames and at the end
/// the state's digest is taken. The recorder writes all this down; the player compares it.
/// </summary>
public abstract class RunTracker : IRunHooks, IInputWatcher
{
    protected RunTracker(World world, RunRules rules)
    {
        World = world;
        Rules = rules;
        world.Runs = this;
        world.Input.Watcher = this;
        world.Events.Watcher = Digest;
    }

    protected World World { get; }
    protected RunRules Rules { get; }
    protected StateDigest Digest { get; } = new();

    /// <summary>The mode of the run being played, or null between runs.</summary>
    protected RunMode? Mode { get; private set; }

    protected long StartFrame { get; private set; }

    /// <summary>Frames of the run so far, counting the one being played.</summary>
    protected long RunFrames => World.Time.Frame - StartFrame;

    /// <summary>A scene is about to replace the loaded ones: one that is not the run's next ends it, with the state as the run left it.</summary>
    void IRunHooks.SceneReplacing(string scene)
    {
        if (Mode is null || Mode.GoesOnInto(scene)) return;
        Mode = null;
        RunEnded(RunFrames, Digest.Of(World), ended: true);
    }

    /// <summary>The old scenes are gone and <paramref name="scene"/> is about to be built: the first scene of a mode starts a run.</summary>
    void IRunHooks.SceneBuilding(string scene)
    {
        if (Mode is not null || Rules.StartingIn(scene) is not { } mode) return;
        Mode = mode;
        var seed = RunStarting(mode, scene); // a replay sets the clock where its run started
        StartFrame = World.Time.Frame;
        Rules.ResetCarriedState();
        Digest.Restart();
        World.Random.Reseed(seed);
    }

    /// <summary>After every frame's end-of-frame work.</summary>
    void IRunHooks.FrameEnded()
    {
        if (Mode is not null && RunFrames % Replay.DigestInterval == 0 && RunFrames > 0) Checkpoint(RunFrames, Digest.Of(World));
        AfterFrame();
    }

    protected virtual void AfterFrame() { }

    /// <summary>Whether a scene read in the background may be activated at the end of this frame.</summary>
    internal abstract bool MayActivateInBackground();

    bool IRunHooks.MayActivateInBackground() => MayActivateInBackground();

    /// <summary>The input phase has gathered this frame's input, before anything acts on it.</summary>
    internal virtual void InputGathered(InputFrame frame, List<string> clicks, List<(string Field, string Text)> typing) { }

    void IInputWatcher.InputGathered(InputFrame frame, List<string> clicks, List<(string Field, string Text)> typing) => InputGathered(frame, clicks, typing);

    /// <summary>A run of <paramref name="mode"/> starts in <paramref name="scene"/>: its seed.</summary>
    protected abstract int RunStarting(RunMode mode, string scene);

    protected abstract void Checkpoint(long runFrames, ushort digest);

    protected abstract void RunEnded(long runFrames, ushort digest, bool ended);

    /// <summary>The run stops after <paramref name="runFrames"/> frames without leaving its scenes (the program closes).</summary>
    protected void CutRun(long runFrames)
    {
        if (Mode is null) return;
        Mode = null;
        RunEnded(runFrames, Digest.Of(World), ended: false);
    }
}
