using StbImageSharp;

namespace Tharvel.Desktop.Tests;

/// <summary>
/// Endless mode's round curtain slides 2 units a frame; its folds are as wide as that, so where it
/// still covers the view it looks the same from one frame to the next: folds of another width would
/// strobe dark and bright red in every place as it slides.
/// </summary>
[Collection(WindowsAlone.Collection)]
public sealed class CurtainSlideTests : IDisposable
{
    // Below the curtain's emblem (which slides with it) and above the action buttons; right of its leading edge in both frames.
    private const int Left = 640, Right = 1200, Top = 440, Bottom = 600;

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-curtain-");

    public void Dispose() => _temp.Delete(recursive: true);

    [SkippableFact]
    public void The_sliding_curtain_shows_the_same_folds_in_consecutive_frames()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No X display: run under xvfb-run.");
        var (before, after) = (Picture(3), Picture(4));

        var differing = 0;
        for (var y = Top; y < Bottom; y++)
            for (var x = Left; x < Right; x++)
                for (var c = 0; c < 3; c++)
                    if (before.Data[(y * before.Width + x) * 3 + c] != after.Data[(y * after.Width + x) * 3 + c]) differing++;
        Assert.Equal(0, differing);
    }

    private ImageResult Picture(int frame) => GameProcess.Screenshot(_temp.FullName, "endless", 1, frame);
}
