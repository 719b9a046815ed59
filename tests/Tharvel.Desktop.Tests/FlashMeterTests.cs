namespace Tharvel.Desktop.Tests;

/// <summary>The flash meter counts what the accessibility guidelines count: opposing changes over a quarter of the screen, and red ones apart.</summary>
public sealed class FlashMeterTests
{
    private const int Cells = 100;

    // Two seconds of frames; each frame paints its first `covered` cells with the colour for that frame, the rest stay dark grey.
    private static (int Most, int MostRed) Measure(Func<int, (float R, float G, float B)> colour, int covered = Cells)
    {
        var meter = new FlashMeter(Cells);
        var frame = new float[Cells * 3];
        int most = 0, mostRed = 0;
        for (var f = 0; f < 120; f++)
        {
            var (r, g, b) = colour(f);
            for (var i = 0; i < Cells; i++)
                (frame[3 * i], frame[3 * i + 1], frame[3 * i + 2]) = i < covered ? (r, g, b) : (0.05f, 0.05f, 0.05f);
            meter.Add(frame);
            most = Math.Max(most, meter.Transitions);
            mostRed = Math.Max(mostRed, meter.RedTransitions);
        }
        return (most, mostRed);
    }

    private static (float, float, float) Grey(float v) => (v, v, v);

    public static TheoryData<string, Func<int, (float, float, float)>, int, int, int> Cases => new()
    {
        // black and white swapped every 3 frames: 20 transitions a second, 10 flashes
        { "a strobe over the whole screen", f => Grey(f / 3 % 2 == 0 ? 0f : 1f), Cells, 20, 0 },
        { "a strobe over a fifth of it", f => Grey(f / 3 % 2 == 0 ? 0f : 1f), Cells / 5, 0, 0 },
        { "the same strobe over a quarter", f => Grey(f / 3 % 2 == 0 ? 0f : 1f), Cells / 4, 20, 0 },
        { "a blink twice a second", f => Grey(f / 15 % 2 == 0 ? 0.1f : 0.6f), Cells, 4, 0 },
        { "a fade from black to white over two seconds", f => Grey(f / 120f), Cells, 1, 0 },
        { "a flicker smaller than a tenth of the range", f => Grey(f % 2 == 0 ? 0.2f : 0.28f), Cells, 0, 0 },
        { "a flicker between two bright states", f => Grey(f % 2 == 0 ? 0.85f : 1f), Cells, 0, 0 },
        { "saturated red on and off every 6 frames", f => f / 6 % 2 == 0 ? (0f, 0f, 0f) : (0.8f, 0.02f, 0.02f), Cells, 10, 10 },
        { "a pink flicker, never saturated", f => f / 6 % 2 == 0 ? (0.3f, 0.2f, 0.2f) : (0.8f, 0.4f, 0.4f), Cells, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_seconds_count_is_the_transitions_a_quarter_of_the_screen_made(string what, Func<int, (float, float, float)> colour, int covered, int transitions, int red)
    {
        Assert.True((transitions, red) == Measure(colour, covered), $"{what}: {Measure(colour, covered)}");
    }

    [Fact]
    public void A_picture_is_reduced_to_the_mean_linear_colour_of_each_cell()
    {
        // 64 × 36 pixels: the left half white, the right half black; cells of 2 × 2 pixels.
        var pixels = new Microsoft.Xna.Framework.Color[64 * 36];
        for (var y = 0; y < 36; y++)
            for (var x = 0; x < 64; x++)
                pixels[y * 64 + x] = x < 32 ? Microsoft.Xna.Framework.Color.White : Microsoft.Xna.Framework.Color.Black;
        // One pixel of mid grey (sRGB 188 is linear 0.5) in the first cell.
        pixels[0] = new Microsoft.Xna.Framework.Color(188, 188, 188);
        var cells = new float[FlashProbe.Columns * FlashProbe.Rows * 3];

        FlashProbe.Reduce(pixels, 64, 36, cells, new int[FlashProbe.Columns * FlashProbe.Rows]);

        Assert.Equal(0.875f, cells[0], 0.01f);
        Assert.Equal(1f, cells[3 * 15], 0.001f);
        Assert.Equal(0f, cells[3 * 16], 0.001f);
    }
}
