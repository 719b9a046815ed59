using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;

namespace Tharvel.Desktop;

/// <summary>
/// Frame timings for the benchmarks, on when the environment variable <see cref="Variable"/> names a
/// file. The frame rate is unlocked (no vertical sync, no fixed step), so a frame costs what its
/// update, draw and present cost; at exit the file gets the milliseconds from the process's start to
/// the end of the first draw, then the milliseconds between consecutive draws, one a line.
/// </summary>
internal sealed class FrameTimings
{
    public const string Variable = "THARVEL_FRAME_TIMES";
    private const int MaxFrames = 1 << 18;

    private readonly string _file;
    private readonly long[] _drawn = new long[MaxFrames]; // filled in place: recording allocates nothing
    private DateTime _firstDrawn;
    private int _count;

    private FrameTimings(string file) => _file = file;

    /// <summary>Starts recording for <paramref name="game"/> when asked to; null otherwise.</summary>
    public static FrameTimings? Attach(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics)
    {
        var file = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(file)) return null;
        game.IsFixedTimeStep = false;
        graphics.SynchronizeWithVerticalRetrace = false;
        var timings = new FrameTimings(file);
        game.Exiting += (_, _) => timings.Write();
        return timings;
    }

    /// <summary>Called at the end of every draw.</summary>
    public void FrameDrawn()
    {
        if (_count == 0) _firstDrawn = DateTime.Now;
        if (_count < MaxFrames) _drawn[_count++] = Stopwatch.GetTimestamp();
    }

    private void Write()
    {
        using var writer = new StreamWriter(_file);
        if (_count == 0) return;
        var startup = (_firstDrawn - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        writer.WriteLine(startup.ToString("F1", CultureInfo.InvariantCulture));
        for (var i = 1; i < _count; i++)
            writer.WriteLine(Stopwatch.GetElapsedTime(_drawn[i - 1], _drawn[i]).TotalMilliseconds.ToString("F4", CultureInfo.InvariantCulture));
    }
}
