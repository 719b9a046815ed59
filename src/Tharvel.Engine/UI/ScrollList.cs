using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.UI;

/// <summary>
/// A vertically scrolling list: the mouse wheel over it, or a drag that starts on it, moves its
/// <see cref="Content"/> up and down, never past the content's top or bottom. While
/// <see cref="Mask"/> is on, everything under the list is clipped to the list's rectangle, for the
/// eye and for the pointer.
/// </summary>
public sealed class ScrollList : Component, IUpdate
{
    private RectTransform? _rect;
    private float? _restY;
    private float _offset;
    private bool _dragging;
    private float _dragStartPointerY;
    private float _dragStartOffset;

    /// <summary>The moving part, a child whose rows lie below its top.</summary>
    public RectTransform? Content { get; set; }

    private bool _mask = true;

    /// <summary>Clips the list's subtree to its rectangle. Switching it on measures the content again, as after rows were added.</summary>
    public bool Mask
    {
        get => _mask;
        set
        {
            if (value && !_mask) Refresh();
            _mask = value;
        }
    }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled up from its resting place, from 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset => _offset;

    /// <summary>How much of the content does not fit in the list, as last measured.</summary>
    public float MaxOffset { get; private set; }

    public RectTransform Rect => _rect ??= GameObject.GetRequiredComponent<RectTransform>();

    /// <summary>Whether the list clips its subtree now.</summary>
    internal bool Clips => Mask && IsActiveAndEnabled;

    /// <summary>Measures the content again and keeps the scroll within it; call after adding or removing rows.</summary>
    public void Refresh()
    {
        if (Content is null) return;
        _restY ??= Content.AnchoredPosition.Y;
        var content = Content.CanvasRect;
        var bottom = content.Y;
        var children = Content.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject is { ActiveSelf: true } row && row.GetComponent<RectTransform>() is { } r)
                bottom = System.Math.Min(bottom, r.CanvasRect.Y);
        MaxOffset = System.Math.Max(0f, content.YMax - bottom - Rect.CanvasRect.Height);
        ScrollTo(_offset);
    }

    /// <summary>Scrolls to <paramref name="offset"/>, held within 0..<see cref="MaxOffset"/>.</summary>
    public void ScrollTo(float offset)
    {
        if (Content is null) return;
        _restY ??= Content.AnchoredPosition.Y;
        _offset = System.Math.Clamp(offset, 0f, MaxOffset);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _restY.Value + _offset);
    }

    public void Update()
    {
        var frame = World.Input.Frame;
        if (!frame.PointerDown) _dragging = false;
        if (Content is null || frame.PointerPosition is not { } pointer) return;
        var over = Rect.CanvasRect.Contains(new Vector2(pointer.X, Rendering.DrawList.CanvasHeight - pointer.Y));
        if (over && frame.Wheel != 0)
        {
            Refresh();
            ScrollTo(_offset - frame.Wheel * WheelStep); // away from the user shows the rows above
        }
        if (over && frame.PointerPressed)
        {
            Refresh();
            _dragging = true;
            _dragStartPointerY = pointer.Y;
            _dragStartOffset = _offset;
        }
        // The pointer's y grows downwards: dragging up scrolls the content up.
        if (_dragging) ScrollTo(_dragStartOffset + _dragStartPointerY - pointer.Y);
    }

    internal override void LiveChanged(bool live)
    {
        if (!live) _dragging = false;
    }

    internal override void Copied() => _rect = null;
}
