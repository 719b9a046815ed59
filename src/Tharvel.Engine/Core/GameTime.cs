namespace Tharvel.Engine;

/// <summary>
/// The frame clock. Every frame lasts exactly <see cref="FrameDuration"/>, so per-frame speeds play
/// as designed on every machine and a run with the same seed and inputs repeats itself.
/// </summary>
public sealed class GameTime
{
    public const int FramesPerSecond = 60;
    public const float FrameDuration = 1f / FramesPerSecond;

    private long _sceneStartFrame;

    /// <summary>Frames since the program started; 0 during the first frame.</summary>
    public long Frame { get; private set; }

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime => FrameDuration;

    /// <summary>The game clock: seconds since the program started, at the start of this frame.</summary>
    public double NowPrecise => Frame / (double)FramesPerSecond;

    /// <inheritdoc cref="NowPrecise"/>
    public float Now => (float)NowPrecise;

    /// <summary>The scene clock: seconds since the current scene was loaded (0 in its first frame).</summary>
    public float SinceSceneLoad => (float)((Frame - _sceneStartFrame) / (double)FramesPerSecond);

    // Half a frame of tolerance, so that a time reached exactly on a frame is not a frame late because
    // of rounding in a sum of delays.
    private const double Tolerance = 0.5 / FramesPerSecond;

    /// <summary>The clock has reached <paramref name="time"/> (seconds of game time) in this frame.</summary>
    internal bool HasReached(double time) => NowPrecise + Tolerance >= time;

    internal void Advance() => Frame++;

    /// <summary>The scene loaded at the end of this frame starts its clock with the next frame.</summary>
    internal void MarkSceneLoaded() => _sceneStartFrame = Frame + 1;
}
