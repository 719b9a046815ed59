using Tharvel.Engine.Input;

namespace Tharvel.Engine.UI;

/// <summary>
/// A small prompt for the device in hand: the key's name on a key cap while the player uses the
/// keyboard or the mouse, the pad button's glyph once they use a pad, switching at the next press.
/// It shows what clicks <see cref="Button"/> (its player's bindings for a button that names an action,
/// so a rebound key shows its new name), or, for a screen's own keys, <see cref="Key"/> and <see cref="Pad"/>.
/// Face buttons are drawn by position, four dots with the pressed one lit, beside the common letter.
/// </summary>
public sealed class InputPrompt : Graphic
{
    // In canvas units: two to an art pixel, so the glyphs keep the game's pixel grid.
    private const float Pixel = 2f;
    private const float LabelSize = 18f;
    private const float CapPadding = 8f;

    private static readonly Color Edge = new(0.1f, 0.06f, 0.19f);
    private static readonly Color Face = new(0.96f, 0.93f, 0.85f);
    private static readonly Color Unlit = new(0.45f, 0.45f, 0.6f);
    private static readonly Color Lit = new(1f, 0.878f, 0.541f);

    private string? _measured;
    private float _measuredWidth;

    public InputPrompt() => RaycastTarget = false;

    /// <summary>The button whose keys and pad buttons the prompt shows; without it and without <see cref="Key"/> and <see cref="Pad"/>, the button the prompt sits on.</summary>
    public Button? Button { get; set; }

    public Key Key { get; set; }

    public GamepadButton Pad { get; set; }

    internal override void Draw(DrawList list, Rect r)
    {
        var top = DrawList.CanvasHeight - r.Center.Y;
        if (World.Input.LastDevice == InputDeviceKind.Gamepad)
        {
            if (ShownPad() is { } pad and not GamepadButton.None) DrawPad(list, pad, r.Center.X, top);
        }
        else if (ShownKey() is { } key and not Key.None) DrawKeyCap(list, KeyNames.Of(key), r.Center.X, top);
    }

    private Button? Shown => Button ?? (Key == Key.None && Pad == GamepadButton.None ? Transform.Parent?.GameObject.GetComponent<Button>() : null);

    private Key? ShownKey()
    {
        if (Shown is not { } b) return Key;
        var keys = b.Action is { } action ? World.Input.Bindings.KeysOf(action) ?? b.Keys : b.Keys;
        return keys.Count > 0 ? keys[0] : null;
    }

    private GamepadButton? ShownPad()
    {
        if (Shown is not { } b) return Pad;
        var pads = b.Action is { } action ? World.Input.Bindings.PadsOf(action) ?? b.Pads : b.Pads;
        return pads.Count > 0 ? pads[0] : null;
    }

    /// <summary>A light key cap with a dark edge, as wide as its name, centred on (<paramref name="x"/>, <paramref name="y"/>) (y downwards).</summary>
    private void DrawKeyCap(DrawList list, string name, float x, float y)
    {
        if (!ReferenceEquals(_measured, name))
        {
            _measured = name;
            _measuredWidth = World.UI.Measurer.Measure(name, LabelSize).X;
        }
        var height = LabelSize + 2 * Pixel * 2;
        var width = MathF.Max(height, _measuredWidth + 2 * CapPadding);
        var box = new Rect(x - width / 2, y - height / 2, width, height);
        RoundedBox(list, box, Edge);
        RoundedBox(list, new Rect(box.X + Pixel, box.Y + Pixel, box.Width - 2 * Pixel, box.Height - 3 * Pixel), Face);
        AddText(list, name, box, Edge);
    }

    private void DrawPad(DrawList list, GamepadButton pad, float x, float y)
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
                DrawPill(list, pad switch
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
    private void DrawPill(DrawList list, string name, float x, float y)
    {
        if (!ReferenceEquals(_measured, name))
        {
            _measured = name;
            _measuredWidth = World.UI.Measurer.Measure(name, LabelSize).X;
        }
        var height = LabelSize + 4 * Pixel;
        var box = new Rect(x - (_measuredWidth + 2 * CapPadding) / 2, y - height / 2, _measuredWidth + 2 * CapPadding, height);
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
