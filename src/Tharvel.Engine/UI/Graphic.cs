using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.UI;

/// <summary>A drawn UI element: an image or a text, laid out by its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (and so hides buttons under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => _rect ??= GameObject.GetRequiredComponent<RectTransform>();

    internal abstract void Draw(Rendering.DrawList list, Rect canvasRect);

    internal override void Copied() => _rect = null;
}
