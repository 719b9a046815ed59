using System.Numerics;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

/// <summary>The world's user interfaces: draws the canvases and finds the button under the pointer.</summary>
public sealed class UISystem
{
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Canvas> _canvases = [];
    private readonly List<Button> _buttons = [];

    internal UISystem(ITextMeasurer measurer)
    {
        Measurer = measurer;
        Buttons = new ListView<Button>(_buttons);
    }

    public ITextMeasurer Measurer { get; }

    /// <summary>The live buttons, for key bindings and scripted presses.</summary>
    public ListView<Button> Buttons { get; }

    /// <summary>Raised for every click, for tests and the input log.</summary>
    public event Action<Button>? Clicked;

    internal void NotifyClick(Button button) => Clicked?.Invoke(button);

    internal void SetCanvas(Canvas canvas, bool live)
    {
        _canvases.Remove(canvas);
        if (!live) return;
        _canvases.Add(canvas);
        _canvases.Sort(CanvasOrder);
    }

    internal void SetButton(Button button, bool live)
    {
        _buttons.Remove(button);
        if (live) _buttons.Add(button);
    }

    internal void Draw(DrawList list)
    {
        var canvas = new Rect(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight);
        foreach (var c in _canvases) DrawTree(list, c.GameObject, canvas);
    }

    private static void DrawTree(DrawList list, GameObject obj, Rect clip)
    {
        if (!obj.ActiveInHierarchy) return;
        var outer = clip;
        var mask = MaskOf(obj);
        if (mask is not null)
        {
            clip = clip.Intersect(mask.Rect.CanvasRect);
            AddClip(list, DrawKind.ClipBegin, clip);
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            var color = g.Color;
            var button = g is Image ? obj.GetComponent<Button>() : null;
            if (button is not null) g.Color = Multiply(color, button.Tint);
            g.Draw(list, g.Rect.CanvasRect);
            g.Color = color;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(list, children[i].GameObject, clip);
        if (mask is not null) AddClip(list, DrawKind.ClipEnd, outer);
    }

    private static void AddClip(DrawList list, DrawKind kind, Rect r)
    {
        ref var c = ref list.Add(kind);
        c.Position = new Vector2(r.X, DrawList.CanvasHeight - r.YMax);
        c.Size = new Vector2(r.Width, r.Height);
    }

    /// <summary>The list on <paramref name="obj"/> that clips its subtree, if any.</summary>
    private static ScrollList? MaskOf(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ScrollList { Clips: true } list) return list;
        return null;
    }

    /// <summary>The button that a pointer at <paramref name="canvasPoint"/> (y downwards) would press: the topmost element there, if it is or sits in a clickable button.</summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        for (var t = GraphicAt(canvasPoint)?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { } b) return b.IsClickable ? b : null;
        return null;
    }

    /// <summary>The topmost element that catches a pointer at <paramref name="canvasPoint"/> (y downwards); parts clipped away by a list do not.</summary>
    public Graphic? GraphicAt(Vector2 canvasPoint)
    {
        var p = new Vector2(canvasPoint.X, DrawList.CanvasHeight - canvasPoint.Y);
        Graphic? top = null;
        foreach (var canvas in _canvases) top = TopmostAt(canvas.GameObject, p) ?? top;
        return top;
    }

    private static Graphic? TopmostAt(GameObject obj, Vector2 p)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (MaskOf(obj) is { } mask && !mask.Rect.CanvasRect.Contains(p)) return null;
        Graphic? top = null;
        foreach (var c in obj.Components)
            if (c is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.Rect.CanvasRect.Contains(p)) top = g;
        foreach (var child in obj.Transform.Children) top = TopmostAt(child.GameObject, p) ?? top;
        return top;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
