using Microsoft.Xna.Framework;

namespace Tharvel.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720, 1.0f)]     // exactly twice the picture
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 1.5f)]   // three times
    [InlineData(1366, 768, 43, 24, 1280, 720, 1.0f)]   // whole numbers only: bars all round
    [InlineData(2000, 720, 360, 0, 1280, 720, 1.0f)]   // wide window: bars left and right
    [InlineData(800, 1000, 80, 320, 640, 360, 0.5f)]   // tall window: bars above and below
    [InlineData(320, 400, 0, 110, 320, 180, 0.25f)]    // smaller than the picture: fractional fit
    [InlineData(1280, 800, 0, 40, 1280, 720, 1.0f)]    // 16:10, a handheld's screen
    [InlineData(1920, 1200, 0, 60, 1920, 1080, 1.5f)]  // 16:10
    [InlineData(2560, 1600, 0, 80, 2560, 1440, 2.0f)]  // 16:10
    [InlineData(2560, 1080, 320, 0, 1920, 1080, 1.5f)] // 21:9
    [InlineData(800, 1280, 80, 460, 640, 360, 0.5f)]   // portrait: the picture whole across the middle
    public void The_picture_is_scaled_by_the_largest_whole_number_and_centred(int width, int height, int x, int y, int w, int h, float scale)
    {
        var box = Letterbox.Fit(width, height);

        Assert.Equal(new Rectangle(x, y, w, h), box.Viewport);
        Assert.Equal(scale, box.Scale);
    }

    [Theory]
    [InlineData(43, 24, 0f, 0f)]
    [InlineData(683, 384, 640f, 360f)]
    [InlineData(1322, 743, 1279f, 719f)]
    public void Window_pixels_map_back_onto_the_canvas(int px, int py, float cx, float cy)
    {
        var point = Letterbox.Fit(1366, 768).ToCanvas(new Point(px, py));

        Assert.Equal(new System.Numerics.Vector2(cx, cy), point);
    }

    [Theory]
    [InlineData(1366, 768, 42, 100)]   // on the left bar
    [InlineData(1366, 768, 700, 744)]  // on the bottom bar
    [InlineData(0, 0, 0, 0)]           // a minimised window
    public void Pixels_outside_the_picture_have_no_canvas_point(int width, int height, int px, int py) =>
        Assert.Null(Letterbox.Fit(width, height).ToCanvas(new Point(px, py)));
}
