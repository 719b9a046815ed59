using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.UI;

/// <summary>
/// A button: clicked with the pointer, or by one of its keys or gamepad buttons, it calls its bound
/// operations. A hidden or non-interactable button ignores every click.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The operations called on a click, in order.</summary>
    public List<OperationBinding> OnClick { get; set; } = [];

    /// <summary>Keys that click the button.</summary>
    public List<Key> Keys { get; set; } = [];

    /// <summary>Gamepad buttons that click the button.</summary>
    public List<GamepadButton> Pads { get; set; } = [];

    /// <summary>A named action ("jump") whose keys and pad buttons, as the player bound them, click the button in place of <see cref="Keys"/> and <see cref="Pads"/>.</summary>
    public string? Action { get; set; }

    /// <summary>Click when the pointer goes down (action buttons) rather than when it is released over the button (menus).</summary>
    public bool ClickOnPress { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Held down by the pointer.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Can be clicked now: on an active object, interactable, and not held by the world's pause.</summary>
    public bool IsClickable => Interactable && IsActiveAndEnabled && !World.IsPausedFor(GameObject);

    /// <summary>Calls the bound operations, as a click does; nothing when not clickable.</summary>
    public bool Click()
    {
        if (!IsClickable) return false;
        World.UI.NotifyClick(this);
        foreach (var binding in OnClick)
        {
            try { binding.Invoke(); }
            catch (Exception e) { World.ReportError(binding.Target, e); }
        }
        return true;
    }

    /// <summary>The tint for the button's own image in its present state.</summary>
    internal Color Tint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    internal override void LiveChanged(bool live)
    {
        if (!live) IsPressed = false;
        World.UI.SetButton(this, live);
    }
}
