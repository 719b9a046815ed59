using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework;
using Tharvel.Game.Hosting;

namespace Tharvel.Desktop;

/// <summary>
/// The flash measurement of the benchmarks, on when the environment variable <see cref="Variable"/>
/// names a file. The frame rate is unlocked, so every step of the game is drawn; each drawn frame is
/// read back, reduced to <see cref="Columns"/> × <see cref="Rows"/> cells of mean linear colour and
/// counted by a <see cref="FlashMeter"/>. The file gets one line a frame: the game's frame, the loaded
/// scenes joined by '+', and the general and red transitions of the second that ends there.
/// </summary>
internal sealed class FlashProbe : IDisposable
{
    public const string Variable = "THARVEL_FLASHES";
    public const int Columns = 32;
    public const int Rows = 18;

    private readonly StreamWriter _writer;
    private readonly FlashMeter _meter = new(Columns * Rows);
    private readonly float[] _cells = new float[Columns * Rows * 3];
    private readonly int[] _counts = new int[Columns * Rows];
    private Color[] _pixels = [];

    private FlashProbe(string file) => _writer = new StreamWriter(file);

    /// <summary>Starts measuring for <paramref name="game"/> when asked to; null otherwise.</summary>
    public static FlashProbe? Attach(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics)
    {
        var file = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(file)) return null;
        game.IsFixedTimeStep = false;
        graphics.SynchronizeWithVerticalRetrace = false;
        var probe = new FlashProbe(file);
        game.Exiting += (_, _) => probe.Dispose();
        return probe;
    }

    /// <summary>Reads back the frame just drawn, before it is presented.</summary>
    public void Sample(GraphicsDevice device, GameSession session)
    {
        var (width, height) = (device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        if (_pixels.Length != width * height) _pixels = new Color[width * height];
        device.GetBackBufferData(_pixels);
        Reduce(_pixels, width, height, _cells, _counts);
        _meter.Add(_cells);
        var scenes = string.Join('+', session.World.Scenes.Loaded.Select(s => s.Name));
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{session.World.Time.Frame} {scenes} {_meter.Transitions} {_meter.RedTransitions}"));
    }

    /// <summary>The mean linear red, green and blue of each cell of the picture.</summary>
    internal static void Reduce(ReadOnlySpan<Color> pixels, int width, int height, Span<float> cells, Span<int> counts)
    {
        cells.Clear();
        counts.Clear();
        for (var y = 0; y < height; y++)
        {
            var row = y * Rows / height * Columns;
            for (var x = 0; x < width; x++)
            {
                var cell = row + x * Columns / width;
                var pixel = pixels[y * width + x];
                cells[3 * cell] += Srgb.ToLinear(pixel.R);
                cells[3 * cell + 1] += Srgb.ToLinear(pixel.G);
                cells[3 * cell + 2] += Srgb.ToLinear(pixel.B);
                counts[cell]++;
            }
        }
        for (var cell = 0; cell < counts.Length; cell++)
            for (var c = 0; c < 3; c++)
                cells[3 * cell + c] /= Math.Max(1, counts[cell]);
    }

    public void Dispose() => _writer.Dispose();
}
