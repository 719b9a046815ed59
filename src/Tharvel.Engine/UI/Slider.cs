using Tharvel.Engine.Core;

namespace Tharvel.Engine.UI;

/// <summary>A bar that shows a value from 0 to 1 by stretching its fill rectangle from the left.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>The fill, whose right anchor follows the value.</summary>
    public RectTransform? Fill { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = System.Math.Clamp(value, 0f, 1f);
            if (Fill is null) return;
            Fill.AnchorMin = new Vector2(0, Fill.AnchorMin.Y);
            Fill.AnchorMax = new Vector2(_value, Fill.AnchorMax.Y);
        }
    }

    internal override void Attached() => Value = _value;
}
