using Tharvel.Engine.Core;

namespace Tharvel.Engine.UI;

/// <summary>
/// Stacks the active children of its object from the top down, each below the one before with
/// <see cref="Spacing"/> between them: rows added to a list line up without placing each by hand.
/// Children keep their own anchors and x; their anchored y is set so that their tops follow one
/// another, measured from the top of this rectangle.
/// </summary>
public sealed class VerticalLayout : Component, IUpdate
{
    private RectTransform? _rect;

    /// <summary>Canvas units between two rows.</summary>
    public float Spacing { get; set; }

    /// <summary>Canvas units above the first row.</summary>
    public float PaddingTop { get; set; }

    public void Update() => Arrange();

    /// <summary>Lines the rows up now.</summary>
    public void Arrange()
    {
        var top = (_rect ??= GameObject.GetRequiredComponent<RectTransform>()).CanvasRect.YMax - PaddingTop;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject is not { ActiveSelf: true } row || row.GetComponent<RectTransform>() is not { } r) continue;
            var rect = r.CanvasRect;
            var shift = top - rect.YMax;
            if (shift != 0f) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, r.AnchoredPosition.Y + shift);
            top -= rect.Height + Spacing;
        }
    }

    internal override void Copied() => _rect = null;
}
