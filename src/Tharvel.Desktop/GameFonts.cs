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
