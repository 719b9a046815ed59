using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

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
    private readonly PromptGlyphs _glyphs = new();

    public InputPrompt() => RaycastTarget = false;

    /// <summary>The button whose keys and pad buttons the prompt shows; without it and without <see cref="Key"/> and <see cref="Pad"/>, the button the prompt sits on.</summary>
    public Button? Button { get; set; }

    public Key Key { get; set; }

    public GamepadButton Pad { get; set; }

    internal override void Draw(DrawList list, Rect r) =>
        _glyphs.Draw(list, World.UI.Measurer, World.Input.LastDevice, ShownKey(), ShownPad(), r.Center.X, DrawList.CanvasHeight - r.Center.Y);

    private Button? Shown => Button ?? (Key == Key.None && Pad == GamepadButton.None ? Transform.Parent?.GameObject.GetComponent<Button>() : null);

    private Key ShownKey()
    {
        if (Shown is not { } b) return Key;
        var keys = b.Action is { } action ? World.Input.Bindings.KeysOf(action) ?? b.Keys : b.Keys;
        return keys.Count > 0 ? keys[0] : Key.None;
    }

    private GamepadButton ShownPad()
    {
        if (Shown is not { } b) return Pad;
        var pads = b.Action is { } action ? World.Input.Bindings.PadsOf(action) ?? b.Pads : b.Pads;
        return pads.Count > 0 ? pads[0] : GamepadButton.None;
    }
}
