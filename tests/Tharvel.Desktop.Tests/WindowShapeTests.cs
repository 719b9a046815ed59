using StbImageSharp;

namespace Tharvel.Desktop.Tests;

/// <summary>The title in windows of other shapes than 16:9: the picture whole and centred, black bars around it, the interface inside it, text big enough to read.</summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("tharvel-shapes-");

    public void Dispose() => _temp.Delete(recursive: true);

    [SkippableTheory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1600)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    public void The_picture_is_whole_and_the_bars_are_empty(int width, int height)
    {
        var image = Title(width, height);
        var picture = Letterbox.Fit(width, height).Viewport;
        Assert.Equal((width, height), (image.Width, image.Height));
        // Nothing of the interface lies on the bars; the picture itself is drawn edge to edge.
        for (var y = 0; y < height; y += 4)
            for (var x = 0; x < width; x += 4)
                if (!picture.Contains(x, y)) Assert.True(Luminance(image, x, y) == 0, $"({x}, {y}) on the bar is not black");
        Assert.True(Luminance(image, picture.X + 2, picture.Y + picture.Height / 2) > 0, "the picture's left edge is black");
        Assert.True(Luminance(image, picture.Right - 3, picture.Y + picture.Height / 2) > 0, "the picture's right edge is black");
    }

    [SkippableFact]
    public void At_1280_by_800_the_smallest_text_stands_nine_pixels_tall()
    {
        // The version at the bottom left (16 canvas units, the game's smallest text): the rows its digits light.
        var image = Title(1280, 800);
        var lit = 0;
        for (var y = 725; y < 765; y++)
        {
            var brightest = 0;
            for (var x = 15; x < 55; x++) brightest = Math.Max(brightest, Luminance(image, x, y));
            if (brightest > 100) lit++;
        }
        Assert.True(lit >= 9, $"the digits stand {lit} pixels tall");
    }

    private ImageResult Title(int width, int height)
    {
        Skip.IfNot(GameProcess.HasVirtualDisplays, "xvfb-run is not installed.");
        var data = Path.Combine(_temp.FullName, $"data-{width}x{height}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "save.json"), $$"""{"windowWidth": {{width}}, "windowHeight": {{height}}}""");
        var input = Path.Combine(_temp.FullName, "skip.txt");
        File.WriteAllText(input, "30 pad South\n");
        var screenshot = Path.Combine(_temp.FullName, $"title-{width}x{height}.png");

        var run = GameProcess.RunOnScreen(2560, 1600, "--scene", "Title", "--lang", "en", "--data-dir", data, "--input", input, "--frames", "90", "--screenshot", screenshot);

        Assert.True(run.ExitCode == 0, run.ToString());
        return ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
    }

    private static int Luminance(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i] * 299 + image.Data[i + 1] * 587 + image.Data[i + 2] * 114) / 1000;
    }
}
