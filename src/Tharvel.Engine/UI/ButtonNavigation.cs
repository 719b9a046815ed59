using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of a menu: the arrow keys or the pad's d-pad (and its left stick, which
/// the device reports as the d-pad) move a focus over the buttons inside this object, and Enter or the
/// pad's south button clicks the focused one. Nothing is focused until the first such press (which
/// focuses the first button, or with Right the one beside it), so a pointer player never sees the
/// focus; moving or pressing the pointer, or typing text, drops it again.
/// </summary>
/// <remarks>
/// A button takes the focus while it can be clicked and the pointer would reach it at its centre, so a
/// panel laid over the menu takes the menu's buttons out of reach. The focus moves to the nearest button
/// in the pressed direction, measured between the rectangles' centres, with buttons in line with the
/// focused one preferred over those off to the side.
/// </remarks>
public sealed class ButtonNavigation : Component
{
    // In canvas units, two to a pixel of the game's art.
    private const float FrameThickness = 4f;
    private const float OutlineThickness = 2f;
    private const float MinimumStep = 1f;
    private const float AsideWeight = 2f;

    // A dark edge keeps the frame clear over light backgrounds; the light wash lifts the button's face.
    private static readonly Color Outline = new(0.1f, 0.06f, 0.19f);
    private static readonly Color Wash = new(1f, 1f, 1f, 0.14f);

    private Vector2? _pointer;

    /// <summary>Objects whose buttons never take the focus: panels inside the menu that have keys of their own.</summary>
    public List<GameObject> Excluded { get; set; } = [];

    /// <summary>The colour of the frame drawn around the focused button.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.878f, 0.541f);

    /// <summary>The button that Enter or the pad's south button clicks now, or null before the first arrow press.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Puts the focus on <paramref name="button"/> at once, as for a screen opened from a pad; nothing when it cannot take the focus.</summary>
    public void Focus(Button button)
    {
        if (IsCandidate(button, out _)) Focused = button;
    }

    internal override void LiveChanged(bool live)
    {
        Focused = null;
        _pointer = World.Input.Frame.PointerPosition;
        World.UI.SetNavigation(this, live);
    }

    /// <summary>The input phase's step: follows the pointer, the arrows and the click keys of this frame.</summary>
    internal void Navigate()
    {
        if (World.IsPausedFor(GameObject)) return;
        var input = World.Input;
        var frame = input.Frame;
        // The pointer, or typing into a text field, takes the player's eyes off the highlight.
        if (frame.PointerPressed || frame.PointerPosition != _pointer || frame.TypedText.Length > 0) Focused = null;
        _pointer = frame.PointerPosition;
        DropUnreachableFocus();

        var direction = PressedDirection(input);
        if (direction != Vector2.Zero) Focused = Focused is null ? FirstToward(direction) : Nearest(Focused, direction) ?? Focused;

        if (Focused is { } focused && input.WentDown(Key.Enter, GamepadButton.South))
        {
            input.Claim(Key.Enter, GamepadButton.South);
            focused.Click();
            DropUnreachableFocus(); // the click may have laid a panel over it
        }
    }

    private void DropUnreachableFocus()
    {
        if (Focused is not null && !IsCandidate(Focused, out _)) Focused = null;
    }

    /// <summary>
    /// A frame in <see cref="FocusColor"/> around the focused button, edged in a dark line that rounds its
    /// corners as the game's pixel art does, and a light wash over the button's face.
    /// </summary>
    internal void DrawFocus(DrawList list)
    {
        var r = Focused!.GetRequiredComponent<RectTransform>().CanvasRect;
        var button = new Rect(r.X, DrawList.CanvasHeight - r.YMax, r.Width, r.Height); // y downwards from here
        const float t = FrameThickness;
        var frame = new Rect(button.X - t, button.Y - t, button.Width + 2 * t, button.Height + 2 * t);
        // The game's button art has a dark edge of one pixel, rounded over three at the corners: the wash
        // stays inside the edge, and dark squares fill the rounded corners so that the frame meets the edge.
        const float edge = 2f;
        AddQuad(list, new Rect(button.X + edge, button.Y + edge, button.Width - 2 * edge, button.Height - 2 * edge), Wash);
        AddCorners(list, button, 3 * edge, Outline);
        AddRing(list, button, t, FocusColor);
        AddRing(list, frame, OutlineThickness, Outline);
        AddCorners(list, frame, t, Outline);
    }

    /// <summary>Four bars of <paramref name="thickness"/> along the outside of <paramref name="box"/>, leaving its corners out.</summary>
    private static void AddRing(DrawList list, Rect box, float thickness, Color color)
    {
        AddQuad(list, new Rect(box.X, box.Y - thickness, box.Width, thickness), color);
        AddQuad(list, new Rect(box.X, box.YMax, box.Width, thickness), color);
        AddQuad(list, new Rect(box.X - thickness, box.Y, thickness, box.Height), color);
        AddQuad(list, new Rect(box.XMax, box.Y, thickness, box.Height), color);
    }

    /// <summary>Squares of <paramref name="size"/> in the four corners of <paramref name="box"/>.</summary>
    private static void AddCorners(DrawList list, Rect box, float size, Color color)
    {
        AddQuad(list, new Rect(box.X, box.Y, size, size), color);
        AddQuad(list, new Rect(box.XMax - size, box.Y, size, size), color);
        AddQuad(list, new Rect(box.X, box.YMax - size, size, size), color);
        AddQuad(list, new Rect(box.XMax - size, box.YMax - size, size, size), color);
    }

    /// <summary>A plain quad over <paramref name="box"/> (draw-list space, y downwards).</summary>
    internal static void AddQuad(DrawList list, Rect box, Color color)
    {
        ref var c = ref list.Add(DrawKind.Quad);
        c.Position = new Vector2(box.X, box.Y);
        c.Size = new Vector2(box.Width, box.Height);
        c.Uv = new Vector4(0, 0, 1, 1);
        c.Color = color;
    }

    /// <summary>The direction of this frame's arrow press on the canvas (y upwards), or zero.</summary>
    private static Vector2 PressedDirection(InputSystem input)
    {
        if (input.WentDown(Key.Up, GamepadButton.DPadUp)) return Vector2.UnitY;
        if (input.WentDown(Key.Down, GamepadButton.DPadDown)) return -Vector2.UnitY;
        if (input.WentDown(Key.Left, GamepadButton.DPadLeft)) return -Vector2.UnitX;
        if (input.WentDown(Key.Right, GamepadButton.DPadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>
    /// The first press's focus: the first button in reading order, or for Right the one to its right,
    /// so that Right on a row of two lands on the right one as the player meant.
    /// </summary>
    private Button? FirstToward(Vector2 direction) =>
        First() is { } first && direction == Vector2.UnitX ? Nearest(first, direction) ?? first : First();

    /// <summary>In reading order: the topmost button, or the leftmost of those level with it.</summary>
    private Button? First()
    {
        Button? top = null;
        var topCentre = Vector2.Zero;
        foreach (var button in World.UI.Buttons)
            if (IsCandidate(button, out var r) && (top is null || r.Center.Y > topCentre.Y))
                (top, topCentre) = (button, r.Center);
        var first = top;
        var firstX = topCentre.X;
        foreach (var button in World.UI.Buttons)
            if (IsCandidate(button, out var r) && r.Y <= topCentre.Y && topCentre.Y <= r.YMax && r.Center.X < firstX)
                (first, firstX) = (button, r.Center.X);
        return first;
    }

    private Button? Nearest(Button from, Vector2 direction)
    {
        var origin = from.GetRequiredComponent<RectTransform>().CanvasRect.Center;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var button in World.UI.Buttons)
        {
            if (button == from || !IsCandidate(button, out var r)) continue;
            var offset = r.Center - origin;
            var ahead = Vector2.Dot(offset, direction);
            if (ahead < MinimumStep) continue;
            var aside = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = ahead + AsideWeight * aside;
            if (score < bestScore) (best, bestScore) = (button, score);
        }
        return best;
    }

    /// <summary>Whether <paramref name="button"/> can take the focus; if so, <paramref name="rect"/> is its canvas rectangle.</summary>
    private bool IsCandidate(Button button, out Rect rect)
    {
        rect = default;
        if (!button.IsClickable || !Holds(button.Transform) || button.GetComponent<RectTransform>() is not { } rectTransform) return false;
        rect = rectTransform.CanvasRect;
        var centre = rect.Center;
        return World.UI.ButtonAt(new Vector2(centre.X, DrawList.CanvasHeight - centre.Y)) == button;
    }

    /// <summary>Whether <paramref name="transform"/> lies under this object and outside every excluded one.</summary>
    private bool Holds(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t == Transform) return true;
            foreach (var excluded in Excluded)
                if (excluded.Transform == t) return false;
        }
        return false;
    }
}
