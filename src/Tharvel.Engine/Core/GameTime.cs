namespace Tharvel.Engine.Core;

/// <summary>
/// The frame clock. Every frame lasts exactly <see cref="FrameDuration"/>, so per-frame speeds play
/// as designed on every machine and a run with the same seed and inputs repeats itself. The game
/// clock and the scene clock stand still in the frames the world is paused; <see cref="Frame"/>
/// counts on.
/// </summary>
public sealed class GameTime
{
    public const int FramesPerSecond = 60;
    public const float FrameDuration = 1f / FramesPerSecond;

    // Frames in which the game clock ran: the frames not paused.
    private long _clockFrames;
    private long _sceneStartClock;
    private bool _sceneLoadedThisFrame;

    /// <summary>
    /// How fast the window shows the frames, in percent of real time (the player's game speed, from
    /// <see cref="SlowestSpeedPercent"/> to 100). The simulation never reads it: a frame lasts
    /// <see cref="FrameDuration"/> of game time at any speed, and a slowed run replays as it was played.
    /// </summary>
    public int SpeedPercent
    {
        get => _speedPercent;
        set => _speedPercent = Math.Clamp(value, SlowestSpeedPercent, FullSpeedPercent);
    }

    public const int FullSpeedPercent = 100;
    public const int SlowestSpeedPercent = 10;
    private int _speedPercent = FullSpeedPercent;

    /// <summary>Frames since the program started, paused ones included; 0 during the first frame.</summary>
    public long Frame { get; private set; }

    /// <summary>Frames in which the game clock ran.</summary>
    internal long ClockFrames => _clockFrames;

    /// <summary>Sets the clock as a recorded run found it at its start (a replay of it starts there).</summary>
    internal void StartAt(long frame, long clockFrames)
    {
        Frame = frame;
        _clockFrames = clockFrames;
        _sceneStartClock = clockFrames;
    }

    /// <summary>Seconds since the previous frame.</summary>
    public static float DeltaTime => FrameDuration;

    /// <summary>The game clock: seconds of play since the program started, at the start of this frame.</summary>
    public double NowPrecise => _clockFrames / (double)FramesPerSecond;

    /// <inheritdoc cref="NowPrecise"/>
    public float Now => (float)NowPrecise;

    /// <summary>The scene clock: seconds of play since the current scene was loaded (0 in its first frame).</summary>
    public float SinceSceneLoad => (float)((_clockFrames - _sceneStartClock) / (double)FramesPerSecond);

    // Half a frame of tolerance, so that a time reached exactly on a frame is not a frame late because
    // of rounding in a sum of delays.
    private const double Tolerance = 0.5 / FramesPerSecond;

    /// <summary>The clock has reached <paramref name="time"/> (seconds of game time) in this frame.</summary>
    public bool HasReached(double time) => NowPrecise + Tolerance >= time;

    /// <summary>A scene was loaded in single mode at the end of this frame.</summary>
    internal bool SceneLoadedThisFrame => _sceneLoadedThisFrame;

    /// <summary>Ends the frame; the game clock moves on only after a frame that was played.</summary>
    internal void Advance(bool clockRuns)
    {
        Frame++;
        if (clockRuns) _clockFrames++;
        if (!_sceneLoadedThisFrame) return;
        _sceneStartClock = _clockFrames;
        _sceneLoadedThisFrame = false;
    }

    /// <summary>The scene loaded at the end of this frame starts its clock with the next frame.</summary>
    internal void MarkSceneLoaded() => _sceneLoadedThisFrame = true;
}
