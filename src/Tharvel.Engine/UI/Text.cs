/*
 * Queues one text command per draw, filling its element's rectangle after converting it from
 * y-upwards canvas space to the draw list's y-downwards space.
 */
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

/// <summary>A text in its rectangle.</summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Keeps labels out of pointer hits, so a text lying over another element's button does not
    /// block its press.
    /// </summary>
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    internal override void Draw(DrawList list, Rect r)
    {
        if (Content.Length == 0) return;
        ref var c = ref list.Add(DrawKind.Text);
        // Flips the top edge: a YMax 20 units below the canvas top gives y 20.
        c.Position = new System.Numerics.Vector2(r.X, DrawList.CanvasHeight - r.YMax);
        c.Size = new System.Numerics.Vector2(r.Width, r.Height);
        c.Text = Content;
        c.FontSize = FontSize;
        c.Color = Color;
        c.Align = Align;
        c.VerticalAlign = VerticalAlign;
    }
}
