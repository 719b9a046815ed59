using StbImageSharp;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// The world is drawn at the art's resolution and enlarged twice into a 1280 × 720 window, but the
/// cloud strips, which creep 0.48 art pixels a frame, must glide one window pixel a frame rather than
/// jump two every second or third frame: two pictures a frame apart show them moved by one. Its
/// windows open alone: another window taking the focus would pause the game and stop the strips.
/// </summary>
[Collection(WindowsAlone.Collection)]
public sealed class SlowStripMotionTests : IDisposable
{
    // The band of Stage01's sky that the cloud strips cross, clear of the gauge, the HUD and the pause button.
    private const int Left = 250, Right = 1150, Top = 160, Bottom = 250;

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-strips-");

    public void Dispose() => _temp.Delete(recursive: true);

    [SkippableFact]
    public void The_cloud_strips_move_one_window_pixel_a_frame()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        // 0.48 art pixels a frame is 0.96 window pixels: drawn on the art's pixels, they would move 0 or 2.
        Assert.Equal(1, Shift(Picture(300), Picture(301)));
    }

    private ImageResult Picture(int frame) => GameProcess.Screenshot(_temp.FullName, "Stage01", 11, frame);

    // How many pixels to the left the band's picture moved from one frame to the next (0 to 3).
    private static int Shift(ImageResult before, ImageResult after)
    {
        var best = (Shift: -1, Difference: long.MaxValue);
        for (var shift = 0; shift <= 3; shift++)
        {
            long difference = 0;
            for (var y = Top; y < Bottom; y++)
                for (var x = Left; x < Right; x++)
                {
                    int a = (y * before.Width + x + shift) * 3, b = (y * after.Width + x) * 3;
                    for (var c = 0; c < 3; c++) difference += Math.Abs(before.Data[a + c] - after.Data[b + c]);
                }
            if (difference < best.Difference) best = (shift, difference);
        }
        return best.Shift;
    }
}

/// <summary>Tests whose windows must not lose the focus to others: run after the rest, one at a time.</summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class WindowsAlone
{
    public const string Collection = "Windows alone";
}
