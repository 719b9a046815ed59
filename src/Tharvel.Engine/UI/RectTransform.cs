using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.UI;

/// <summary>
/// The rectangle of a UI element, anchored to its parent's rectangle. Canvas units, y upwards:
/// with centred anchors, (0, 0) is the middle of the parent. The object's scale scales it about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the distance between the anchors (the size itself with joined anchors).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }

    /// <summary>The element's rectangle in canvas space (origin bottom-left, y upwards).</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            var parentSize = new Vector2(parent.Width, parent.Height);
            var anchorMin = new Vector2(parent.X, parent.Y) + AnchorMin * parentSize;
            var anchorMax = new Vector2(parent.X, parent.Y) + AnchorMax * parentSize;
            var size = anchorMax - anchorMin + SizeDelta;
            var pivotAt = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
            var scale = Transform.LocalScale;
            size *= new Vector2(scale.X, scale.Y);
            return new Rect(pivotAt.X - size.X * Pivot.X, pivotAt.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect()
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent?.CanvasRect ?? new Rect(0, 0, Rendering.DrawList.CanvasWidth, Rendering.DrawList.CanvasHeight);
    }
}
