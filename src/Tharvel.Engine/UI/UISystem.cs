using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

/// <summary>The world's user interfaces: draws the canvases and finds the button under the pointer.</summary>
public sealed class UISystem : IOverlay
{
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Canvas> _canvases = [];
    private readonly List<Button> _buttons = [];
    private readonly List<ButtonNavigation> _navigations = [];

    internal UISystem(ITextMeasurer measurer)
    {
        Measurer = measurer;
        Buttons = new ListView<Button>(_buttons);
        Navigations = new ListView<ButtonNavigation>(_navigations);
    }

    public ITextMeasurer Measurer { get; }

    /// <summary>The live buttons, for key bindings and scripted presses.</summary>
    public ListView<Button> Buttons { get; }

    /// <summary>The live keyboard and gamepad navigations of menus.</summary>
    internal ListView<ButtonNavigation> Navigations { get; }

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

    internal void SetNavigation(ButtonNavigation navigation, bool live)
    {
        _navigations.Remove(navigation);
        if (live) _navigations.Add(navigation);
    }

    /// <summary>Draws the canvases; with <paramref name="skipUnstarted"/>, objects whose start has not run are left out with everything below them.</summary>
    void IOverlay.Draw(DrawList list, bool skipUnstarted) => Draw(list, skipUnstarted);

    internal void Draw(DrawList list, bool skipUnstarted)
    {
        var canvas = new Rect(0, 0, DrawList.CanvasWidth, DrawList.CanvasHeight);
        foreach (var c in _canvases)
            if (!skipUnstarted || c.GameObject.HasStartedInHierarchy) DrawTree(list, c.GameObject, canvas, skipUnstarted);
    }

    private void DrawTree(DrawList list, GameObject obj, Rect clip, bool skipUnstarted)
    {
        if (!obj.ActiveInHierarchy || skipUnstarted && !obj.HasStarted) return;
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
        for (var i = 0; i < children.Count; i++) DrawTree(list, children[i].GameObject, clip, skipUnstarted);
        // Over the focused button and its label, under whatever is drawn after it.
        for (var i = 0; i < _navigations.Count; i++)
            if (_navigations[i].Focused?.GameObject == obj) _navigations[i].DrawFocus(list);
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

    /// <summary>
    /// The pointer would press <paramref name="button"/> at the centre of its rectangle: no screen laid
    /// over it (a board, a panel, the pause menu, an ad) catches the pointer there. Keys and pad buttons
    /// click only such a button, so only the topmost screen takes them.
    /// </summary>
    public bool Reaches(Button button)
    {
        if (button.GetComponent<RectTransform>() is not { } rect) return true;
        var centre = rect.CanvasRect.Center;
        return ButtonAt(new Vector2(centre.X, DrawList.CanvasHeight - centre.Y)) == button;
    }

    /// <summary>
    /// Nothing laid over <paramref name="obj"/> catches the pointer at the centre of its rectangle: the
    /// element there is <paramref name="obj"/> or lies inside it, so keys read for it come from its own screen.
    /// </summary>
    public bool IsOnTop(GameObject obj)
    {
        if (obj.GetComponent<RectTransform>() is not { } rect) return true;
        var centre = rect.CanvasRect.Center;
        for (var t = GraphicAt(new Vector2(centre.X, DrawList.CanvasHeight - centre.Y))?.Transform; t is not null; t = t.Parent)
            if (t == obj.Transform) return true;
        return false;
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
        // Indexed loops: a menu's keyboard focus tests the button under it every frame.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.Rect.CanvasRect.Contains(p)) top = g;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) top = TopmostAt(children[i].GameObject, p) ?? top;
        return top;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

public static class WorldUI
{
    extension(World world)
    {
        /// <summary>The world's interface: canvases, buttons, menus.</summary>
        public UISystem UI => world.Services.Get<UISystem>();
    }
}
