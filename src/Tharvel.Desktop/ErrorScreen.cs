using System.Numerics;
using System.Text;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Desktop;

/// <summary>
/// The plain screen shown in place of the game when it cannot start or go on: a heading, the reason
/// as the log and the terminal give it, and how to close the window. It is drawn through the same
/// renderer as the game, so a window never stays black or frozen without saying why.
/// </summary>
internal sealed class ErrorScreen
{
    private const float Margin = 80f;
    private const float HeadingSize = 40f;
    private const float ReasonSize = 24f;
    private const float HintSize = 22f;
    private const string Hint = "Press Escape or close the window to quit.";
    private const string JapaneseHint = "Esc キーを押すか、ウィンドウを閉じると終了します。";

    private static readonly Color Background = new(0.09f, 0.08f, 0.12f, 1f);
    private static readonly Color HeadingColor = new(1f, 0.55f, 0.45f, 1f);
    private static readonly Color ReasonColor = new(0.92f, 0.92f, 0.92f, 1f);
    private static readonly Color HintColor = new(0.6f, 0.6f, 0.65f, 1f);

    private readonly DrawList _frame = new();

    public ErrorScreen(string heading, string reason, SystemLanguage language, ITextMeasurer measurer)
    {
        var hint = language == SystemLanguage.Japanese ? JapaneseHint : Hint;
        Heading = heading;
        Reason = reason;
        _frame.ClearColor = Background;
        var width = DrawList.CanvasWidth - 2 * Margin;
        AddText(heading, HeadingSize, HeadingColor, new Vector2(Margin, Margin), new Vector2(width, HeadingSize * 1.5f));
        var wrapped = Wrap(reason, ReasonSize, width, measurer);
        var top = Margin + HeadingSize * 2f;
        AddText(wrapped, ReasonSize, ReasonColor, new Vector2(Margin, top), new Vector2(width, DrawList.CanvasHeight - top - Margin - HintSize * 2));
        AddText(hint, HintSize, HintColor, new Vector2(Margin, DrawList.CanvasHeight - Margin - HintSize), new Vector2(width, HintSize * 1.5f));
    }

    public string Heading { get; }

    public string Reason { get; }

    public void Draw(IDrawTarget target) => target.Submit(_frame);

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/>: at spaces where it can, inside a word (a long path) where it must.</summary>
    internal static string Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        var lines = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.Measure(candidate, fontSize).X <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { lines.Append(line).Append('\n'); line.Clear(); }
                foreach (var c in word)
                {
                    if (line.Length > 0 && measurer.Measure(line.ToString() + c, fontSize).X > width) { lines.Append(line).Append('\n'); line.Clear(); }
                    line.Append(c);
                }
            }
            lines.Append(line).Append('\n');
        }
        return lines.ToString().TrimEnd('\n');
    }

    private void AddText(string text, float size, Color color, Vector2 position, Vector2 box)
    {
        ref var c = ref _frame.Add(DrawKind.Text);
        c.Text = text;
        c.FontSize = size;
        c.Color = color;
        c.Position = position;
        c.Size = box;
        c.Align = TextAlign.Left;
        c.VerticalAlign = TextVerticalAlign.Top;
    }
}
