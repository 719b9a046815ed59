/*
 * Checks the positions GameFonts.Lines gives to the lines of a text command, by working them out
 * again from the font's line height and the measured widths. One test covers three pairs of
 * alignments on a text with an empty middle line, the other a text with nothing in it.
 */
using System.Numerics;
using Tharvel.Engine.Content;
using Tharvel.Engine.Rendering;

namespace Tharvel.Desktop.Tests;

/// <summary>Where the window draws each line of a text: aligned in its box, on whole pixels, an empty line still taking its height.</summary>
public sealed class TextLayoutTests
{
    private static readonly string GameFont = Path.Combine(ContentLibrary.FindRoot(), "fonts", "game.ttf");

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom)]
    public void Each_line_is_placed_in_the_box_as_aligned(TextAlign align, TextVerticalAlign verticalAlign)
    {
        using var fonts = new GameFonts(GameFont);
        const float scale = 1.5f;
        // Scaled by 1.5, the position becomes 150.45 and 75.3, off whole pixels, so the rounding
        // is tested too.
        var command = new DrawCommand
        {
            Kind = DrawKind.Text, Text = "Stage 1\n\nwide line", FontSize = 20, Align = align, VerticalAlign = verticalAlign,
            Position = new Vector2(100.3f, 50.2f), Size = new Vector2(400, 160),
        };
        var font = fonts.At(command.FontSize * scale);
        // All three lines count, the empty one included. At a line height of 36, 240 - 108 leaves
        // 132, of which Middle puts 66 above the text.
        var slack = command.Size.Y * scale - 3 * font.LineHeight;
        var top = command.Position.Y * scale + verticalAlign switch { TextVerticalAlign.Middle => slack / 2, TextVerticalAlign.Bottom => slack, _ => 0f };

        var lines = new List<(string Text, float X, float Y)>();
        foreach (var line in fonts.Lines(command, scale)) lines.Add((line.Text.ToString(), line.Position.X, line.Position.Y));

        Assert.Equal(["Stage 1", "wide line"], lines.ConvertAll(l => l.Text));
        // The empty line isn't returned, yet the second result sits two line heights down. Only
        // the final sum is rounded.
        Assert.Equal([MathF.Round(top), MathF.Round(top + 2 * font.LineHeight)], lines.ConvertAll(l => l.Y));
        foreach (var (text, x, _) in lines)
        {
            // Worked out for each line, since a shorter line leaves more room and so starts
            // further right unless aligned left.
            var room = command.Size.X * scale - fonts.LineWidth(font, text, 0, text.Length);
            var left = command.Position.X * scale + align switch { TextAlign.Center => room / 2, TextAlign.Right => room, _ => 0f };
            Assert.Equal(MathF.Round(left), x);
        }
    }

    [Fact]
    public void An_empty_text_has_no_lines()
    {
        using var fonts = new GameFonts(GameFont);
        var count = 0;
        foreach (var _ in fonts.Lines(new DrawCommand { Kind = DrawKind.Text, Text = "", FontSize = 20 }, 1f)) count++;
        Assert.Equal(0, count);
    }
}
