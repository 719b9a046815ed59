using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

/// <summary>
/// Draws prompts in the game's pixel style: a key cap with the key's name, or a pad button's glyph
/// (face buttons as four dots by position with the common letter, a d-pad cross, a pill for the
/// shoulders, Start and Back). Keeps the widths of the names it has measured.
/// </summary>
public sealed class PromptGlyphs
{
    // In canvas units: two to an art pixel, so the glyphs keep the game's pixel grid.
    private const float Pixel = 2f;
    private const float LabelSize = 18f;
    private const float CapPadding = 8f;

    private static readonly Color Edge = new(0.1f, 0.06f, 0.19f);
    private static readonly Color Face = new(0.96f, 0.93f, 0.85f);
    private static readonly Color Unlit = new(0.45f, 0.45f, 0.6f);
    private static readonly Color Lit = new(1f, 0.878f, 0.541f);

    private readonly Dictionary<string, float> _widths = new(StringComparer.Ordinal);

    /// <summary>The prompt for <paramref name="device"/>, centred on (<paramref name="x"/>, <paramref name="y"/>) of the draw list (y downwards); nothing when it has no key or button to show.</summary>
    public void Draw(DrawList list, ITextMeasurer measurer, InputDeviceKind device, Key key, GamepadButton pad, float x, float y)
    {
        if (device == InputDeviceKind.Gamepad)
        {
            if (pad != GamepadButton.None) DrawPad(list, measurer, pad, x, y);
        }
        else if (key != Key.None) DrawKeyCap(list, measurer, KeyNames.Of(key), x, y);
    }

    private float WidthOf(ITextMeasurer measurer, string name)
    {
        if (!_widths.TryGetValue(name, out var width)) _widths[name] = width = measurer.Measure(name, LabelSize).X;
        return width;
    }

    /// <summary>A light key cap with a dark edge, as wide as its name, centred on (<paramref name="x"/>, <paramref name="y"/>) (y downwards).</summary>
    private void DrawKeyCap(DrawList list, ITextMeasurer measurer, string name, float x, float y)
    {
        var height = LabelSize + 2 * Pixel * 2;
        var width = MathF.Max(height, WidthOf(measurer, name) + 2 * CapPadding);
        var box = new Rect(x - width / 2, y - height / 2, width, height);
        RoundedBox(list, box, Edge);
        RoundedBox(list, new Rect(box.X + Pixel, box.Y + Pixel, box.Width - 2 * Pixel, box.Height - 3 * Pixel), Face);
        AddText(list, name, box, Edge);
    }

    private void DrawPad(DrawList list, ITextMeasurer measurer, GamepadButton pad, float x, float y)
    {
        switch (pad)
        {
            case GamepadButton.South or GamepadButton.East or GamepadButton.West or GamepadButton.North:
                DrawFaceButtons(list, pad, x, y);
                break;
            case GamepadButton.DPadLeft or GamepadButton.DPadRight or GamepadButton.DPadUp or GamepadButton.DPadDown:
                DrawDPad(list, pad, x, y);
                break;
            default:
                DrawPill(list, measurer, pad switch
                {
                    GamepadButton.LeftShoulder => "LB",
                    GamepadButton.RightShoulder => "RB",
                    GamepadButton.Start => "START",
                    _ => "BACK",
                }, x, y);
                break;
        }
    }

    /// <summary>Four round buttons in a diamond on a dark plate, the one at <paramref name="lit"/>'s place lit, and its common letter beside them.</summary>
    private static void DrawFaceButtons(DrawList list, GamepadButton lit, float x, float y)
    {
        const float reach = 4 * Pixel;
        const float diamond = 2 * reach + DotSize;
        const float width = diamond + LabelSize + 4 * Pixel;
        const float height = diamond + 2 * Pixel;
        var plate = new Rect(x - width / 2, y - height / 2, width, height);
        RoundedBox(list, plate, Lit);
        RoundedBox(list, new Rect(plate.X + Pixel, plate.Y + Pixel, plate.Width - 2 * Pixel, plate.Height - 2 * Pixel), Edge);
        var cx = plate.X + Pixel + diamond / 2;
        Dot(list, cx, y + reach, lit == GamepadButton.South);
        Dot(list, cx + reach, y, lit == GamepadButton.East);
        Dot(list, cx - reach, y, lit == GamepadButton.West);
        Dot(list, cx, y - reach, lit == GamepadButton.North);
        var letter = lit switch { GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", _ => "Y" };
        AddText(list, letter, new Rect(cx + diamond / 2, plate.Y, plate.XMax - Pixel - (cx + diamond / 2), plate.Height), Lit);
    }

    private const float DotSize = 4 * Pixel;

    private static void Dot(DrawList list, float cx, float cy, bool lit) =>
        RoundedBox(list, new Rect(cx - DotSize / 2, cy - DotSize / 2, DotSize, DotSize), lit ? Lit : Unlit);

    /// <summary>A cross with the arm of <paramref name="lit"/> lit.</summary>
    private static void DrawDPad(DrawList list, GamepadButton lit, float x, float y)
    {
        const float arm = 5 * Pixel;
        const float span = 15 * Pixel;
        Quad(list, new Rect(x - span / 2, y - arm / 2, span, arm), Edge);
        Quad(list, new Rect(x - arm / 2, y - span / 2, arm, span), Edge);
        Quad(list, new Rect(x - span / 2 + Pixel, y - arm / 2 + Pixel, span - 2 * Pixel, arm - 2 * Pixel), Unlit);
        Quad(list, new Rect(x - arm / 2 + Pixel, y - span / 2 + Pixel, arm - 2 * Pixel, span - 2 * Pixel), Unlit);
        var inner = arm - 2 * Pixel;
        var armLength = (span - arm) / 2 - Pixel;
        var litBox = lit switch
        {
            GamepadButton.DPadLeft => new Rect(x - span / 2 + Pixel, y - inner / 2, armLength, inner),
            GamepadButton.DPadRight => new Rect(x + arm / 2, y - inner / 2, armLength, inner),
            GamepadButton.DPadUp => new Rect(x - inner / 2, y - span / 2 + Pixel, inner, armLength),
            _ => new Rect(x - inner / 2, y + arm / 2, inner, armLength),
        };
        Quad(list, litBox, Lit);
    }

    /// <summary>A dark rounded pill with a light name: the shoulder, Start and Back buttons.</summary>
    private void DrawPill(DrawList list, ITextMeasurer measurer, string name, float x, float y)
    {
        var height = LabelSize + 4 * Pixel;
        var width = WidthOf(measurer, name) + 2 * CapPadding;
        var box = new Rect(x - width / 2, y - height / 2, width, height);
        RoundedBox(list, box, Lit);
        RoundedBox(list, new Rect(box.X + Pixel, box.Y + Pixel, box.Width - 2 * Pixel, box.Height - 2 * Pixel), Edge);
        AddText(list, name, box, Lit);
    }

    /// <summary>A box with its corner pixels left out, as the game's art rounds its corners.</summary>
    private static void RoundedBox(DrawList list, Rect box, Color color)
    {
        Quad(list, new Rect(box.X + Pixel, box.Y, box.Width - 2 * Pixel, box.Height), color);
        Quad(list, new Rect(box.X, box.Y + Pixel, Pixel, box.Height - 2 * Pixel), color);
        Quad(list, new Rect(box.XMax - Pixel, box.Y + Pixel, Pixel, box.Height - 2 * Pixel), color);
    }

    private static void Quad(DrawList list, Rect box, Color color) => ButtonNavigation.AddQuad(list, box, color);

    private static void AddText(DrawList list, string text, Rect box, Color color)
    {
        ref var c = ref list.Add(DrawKind.Text);
        c.Position = new Vector2(box.X, box.Y);
        c.Size = new Vector2(box.Width, box.Height);
        c.Text = text;
        c.FontSize = LabelSize;
        c.Color = color;
        c.Align = TextAlign.Center;
        c.VerticalAlign = TextVerticalAlign.Middle;
    }
}
