using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tharvel.Engine.Rendering;
using NumericsVector2 = System.Numerics.Vector2;

namespace Tharvel.Desktop;

/// <summary>
/// The game's font with system fonts behind it for the characters it lacks (names typed by
/// players), rasterised on demand at any size. Measures texts in canvas units for the UI layout.
/// </summary>
internal sealed class GameFonts : ITextMeasurer, IDisposable
{
    // A few common files, looked for by name only: scanning the font folders would cost start time.
    // Latin and the rest first, then the Chinese, Japanese and Korean fonts (mostly collections).
    private static readonly string[] SystemFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\msgothic.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\malgun.ttf",
    ];

    private readonly FontSystem _fonts;
    private readonly StringBuilder _line = new();

    /// <summary>
    /// Loads <paramref name="gameFont"/> and whichever system fonts exist. With a <paramref name="glyphPage"/>
    /// the glyphs go onto that texture, outside <paramref name="usedSpace"/>, until it is full.
    /// </summary>
    public GameFonts(string gameFont, Texture2D? glyphPage = null, Rectangle usedSpace = default)
    {
        _fonts = new FontSystem(new FontSystemSettings { ExistingTexture = glyphPage, ExistingTextureUsedSpace = usedSpace });
        if (!TryAdd(gameFont)) Problems.Add($"The game's font '{gameFont}' is missing or unreadable; texts use the system's fonts.");
        foreach (var file in SystemFonts) TryAdd(file);
        if (!HasFont) Problems.Add("No font could be loaded: texts are not drawn.");
    }

    public bool HasFont { get; private set; }

    /// <summary>What went wrong while loading, for the log (which does not exist yet when the fonts are made).</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The font at a size in pixels, rounded to whole pixels: sharper, and fewer sizes to cache glyphs for.</summary>
    public DynamicSpriteFont At(float pixelSize) => _fonts.GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    /// <summary>The width of one line of <paramref name="text"/> (no '\n' within <paramref name="length"/>).</summary>
    public float LineWidth(DynamicSpriteFont font, string text, int start, int length) => font.MeasureString(Line(text, start, length)).X;

    /// <summary>The line as a reusable buffer, for drawing without making a string.</summary>
    public StringBuilder Line(string text, int start, int length) => _line.Clear().Append(text, start, length);

    public NumericsVector2 Measure(string text, float fontSize)
    {
        if (!HasFont || fontSize <= 0 || text.Length == 0) return NumericsVector2.Zero;
        var font = At(fontSize);
        float width = 0;
        var lines = 0;
        for (var start = 0; start <= text.Length; lines++)
        {
            var end = LineEnd(text, start);
            width = MathF.Max(width, LineWidth(font, text, start, end - start));
            start = end + 1;
        }
        return new NumericsVector2(width, lines * font.LineHeight);
    }

    /// <summary>
    /// The lines of the text command <paramref name="c"/> as the window draws them at <paramref name="scale"/>
    /// pixels a canvas unit: each with its font and where it starts, aligned in the command's box, on whole
    /// pixels (which keeps the glyphs as sharp as they were rasterised). Nothing without a font.
    /// </summary>
    public TextLines Lines(in DrawCommand c, float scale) =>
        string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || !HasFont ? default : new TextLines(this, c, At(c.FontSize * scale), scale);

    /// <summary>The index of the '\n' that ends the line starting at <paramref name="start"/>, or the text's length.</summary>
    public static int LineEnd(string text, int start)
    {
        var end = text.IndexOf('\n', start);
        return end < 0 ? text.Length : end;
    }

    public static int LineCount(string text)
    {
        var count = 1;
        foreach (var ch in text)
            if (ch == '\n') count++;
        return count;
    }

    public void Dispose() => _fonts.Dispose();

    private bool TryAdd(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            _fonts.AddFont(FontCollection.FirstFont(File.ReadAllBytes(file)));
            HasFont = true;
            return true;
        }
        catch (Exception e) // a broken font file must not stop the game; the rasteriser throws plain exceptions
        {
            Problems.Add($"Font '{file}' cannot be used: {e.Message}");
            return false;
        }
    }
}

/// <summary>One line of a laid-out text: its font, its characters (a buffer reused by the next line) and where it is drawn.</summary>
internal readonly record struct TextLine(DynamicSpriteFont Font, StringBuilder Text, Vector2 Position);

/// <summary>The lines of one text command, laid out one at a time as they are enumerated (see <see cref="GameFonts.Lines"/>).</summary>
internal struct TextLines
{
    private readonly GameFonts? _fonts;
    private readonly DynamicSpriteFont? _font;
    private readonly string _text;
    private readonly TextAlign _align;
    private readonly float _left, _width;
    private float _y;
    private int _start;

    internal TextLines(GameFonts fonts, in DrawCommand c, DynamicSpriteFont font, float scale)
    {
        _fonts = fonts;
        _font = font;
        _text = c.Text!;
        _align = c.Align;
        var box = c.Position * scale;
        var boxSize = c.Size * scale;
        (_left, _width) = (box.X, boxSize.X);
        var slack = boxSize.Y - GameFonts.LineCount(_text) * font.LineHeight;
        _y = box.Y + c.VerticalAlign switch { TextVerticalAlign.Middle => slack / 2, TextVerticalAlign.Bottom => slack, _ => 0f };
    }

    public TextLine Current { get; private set; }

    public readonly TextLines GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_fonts is null || _font is null) return false;
        while (_start <= _text.Length)
        {
            int start = _start, end = GameFonts.LineEnd(_text, start), length = end - start;
            var y = _y;
            (_start, _y) = (end + 1, y + _font.LineHeight);
            if (length == 0) continue;
            var room = _width - _fonts.LineWidth(_font, _text, start, length);
            var x = _left + _align switch { TextAlign.Center => room / 2, TextAlign.Right => room, _ => 0f };
            Current = new TextLine(_font, _fonts.Line(_text, start, length), new Vector2(MathF.Round(x), MathF.Round(y)));
            return true;
        }
        return false;
    }
}
