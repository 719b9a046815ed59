using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Tharvel.Desktop;

/// <summary>
/// Frame timings for the benchmarks, on when the environment variable <see cref="Variable"/> names a
/// file. Unless <see cref="PacedVariable"/> is set, the frame rate is unlocked (no vertical sync, no
/// fixed step), so a frame costs what its update, draw and present cost. At exit the file gets the
/// milliseconds from the process's start to the end of the first present, then one line a frame:
/// the milliseconds since the previous present, the main thread's milliseconds in update and draw
/// (present left out), the draw calls, and the processor time the main thread spent in those
/// milliseconds (less when it waited on the graphics driver; NaN where the system does not say).
/// </summary>
internal sealed class FrameTimings
{
    public const string Variable = "THARVEL_FRAME_TIMES";
    public const string PacedVariable = "THARVEL_FRAME_TIMES_PACED";
    private const int MaxFrames = 1 << 18;

    private readonly string _file;
    private readonly long[] _presented = new long[MaxFrames]; // filled in place: recording allocates nothing
    private readonly float[] _mainMs = new float[MaxFrames];
    private readonly int[] _drawCalls = new int[MaxFrames];
    private readonly float[] _mainCpuMs = new float[MaxFrames];
    private DateTime _firstPresented;
    private long _updateStarted;
    private double _updateStartedCpu;
    private int _count;

    private FrameTimings(string file) => _file = file;

    /// <summary>Starts recording for <paramref name="game"/> when asked to; null otherwise.</summary>
    public static FrameTimings? Attach(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics)
    {
        var file = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(file)) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PacedVariable)))
        {
            game.IsFixedTimeStep = false;
            graphics.SynchronizeWithVerticalRetrace = false;
        }
        var timings = new FrameTimings(file);
        game.Exiting += (_, _) => timings.Write();
        return timings;
    }

    /// <summary>Called first thing in every update.</summary>
    public void Updating()
    {
        if (_updateStarted != 0) return;
        _updateStarted = Stopwatch.GetTimestamp();
        _updateStartedCpu = ThreadCpuMs();
    }

    /// <summary>Called at the end of every draw, before the present.</summary>
    public void Drawn(int drawCalls)
    {
        if (_count >= MaxFrames) return;
        _mainMs[_count] = _updateStarted == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_updateStarted).TotalMilliseconds;
        _mainCpuMs[_count] = _updateStarted == 0 ? 0f : (float)(ThreadCpuMs() - _updateStartedCpu);
        _drawCalls[_count] = drawCalls;
        _updateStarted = 0;
    }

    /// <summary>Called after every present.</summary>
    public void Presented()
    {
        if (_count == 0) _firstPresented = DateTime.Now;
        if (_count < MaxFrames) _presented[_count++] = Stopwatch.GetTimestamp();
    }

    private void Write()
    {
        using var writer = new StreamWriter(_file);
        if (_count == 0) return;
        var startup = (_firstPresented - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        writer.WriteLine(startup.ToString("F1", CultureInfo.InvariantCulture));
        for (var i = 1; i < _count; i++)
        {
            var interval = Stopwatch.GetElapsedTime(_presented[i - 1], _presented[i]).TotalMilliseconds;
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{interval:F4} {_mainMs[i]:F4} {_drawCalls[i]} {_mainCpuMs[i]:F4}"));
        }
    }

    // The calling thread's processor time (Linux); NaN elsewhere.
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return ClockGetTime(ThreadCpuClock, out var now) == 0 ? now.Seconds * 1e3 + now.Nanoseconds / 1e6 : double.NaN;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
