using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;

namespace Tharvel.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners kept, edges and middle stretched.</summary>
    Sliced,

    /// <summary>A radial fill: a pie of <see cref="Image.FillAmount"/> of the full turn.</summary>
    Filled,
}

public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>An image: a sprite (or a plain colour) in its rectangle, tinted; optionally filled radially.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType ImageType { get; set; } = ImageType.Simple;

    /// <summary>How much of the radial fill is shown, held within 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = System.Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;

    internal override void Draw(DrawList list, Rect r)
    {
        if (Color.A <= 0f) return;
        switch (ImageType)
        {
            case ImageType.Filled: DrawRadial(list, r); break;
            case ImageType.Sliced when Sprite is { Border: var b } && b != Vector4.Zero: DrawSliced(list, r, b); break;
            default: AddQuad(list, r.X, r.Y, r.Width, r.Height, Uv(0, 0, 1, 1)); break;
        }
    }

    private void AddQuad(DrawList list, float x, float y, float w, float h, Vector4 uv)
    {
        if (w <= 0 || h <= 0) return;
        ref var c = ref list.Add(DrawKind.Quad);
        c.Texture = Sprite?.Texture;
        c.Position = new Vector2(x, DrawList.CanvasHeight - (y + h));
        c.Size = new Vector2(w, h);
        c.Uv = uv;
        c.Color = Color;
    }

    /// <summary>The part of the sprite's texture rectangle between fractions (fx0, fy0) and (fx1, fy1), y from the top.</summary>
    private Vector4 Uv(float fx0, float fy0, float fx1, float fy1)
    {
        if (Sprite is null) return new Vector4(0, 0, 1, 1);
        var full = SpriteRenderer.SpriteUv(Sprite, null);
        float w = full.Z - full.X, h = full.W - full.Y;
        return new Vector4(full.X + fx0 * w, full.Y + fy0 * h, full.X + fx1 * w, full.Y + fy1 * h);
    }

    /// <summary>Nine quads: the border keeps its pixel size (two canvas units per pixel), the rest stretches.</summary>
    private void DrawSliced(DrawList list, Rect r, Vector4 border)
    {
        var sprite = Sprite!;
        const float unitsPerPixel = 2f;
        float l = border.X * unitsPerPixel, t = border.Y * unitsPerPixel, rr = border.Z * unitsPerPixel, b = border.W * unitsPerPixel;
        var scale = System.Math.Min(1f, System.Math.Min(r.Width / (l + rr), r.Height / (t + b)));
        l *= scale; rr *= scale; t *= scale; b *= scale;
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.YMax, r.YMax - t, r.Y + b, r.Y]; // top to bottom
        Span<float> us = [0, border.X / sprite.Width, 1 - border.Z / sprite.Width, 1];
        Span<float> vs = [0, border.Y / sprite.Height, 1 - border.W / sprite.Height, 1];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                AddQuad(list, xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1], Uv(us[col], vs[row], us[col + 1], vs[row + 1]));
    }

    /// <summary>A pie from the origin side, turning clockwise or not, of <see cref="FillAmount"/> of the turn, clipped to the rectangle.</summary>
    private void DrawRadial(DrawList list, Rect r)
    {
        if (_fillAmount <= 0f) return;
        var start = FillOrigin switch { FillOrigin.Top => 90f, FillOrigin.Left => 180f, FillOrigin.Bottom => 270f, _ => 0f };
        var sweep = 360f * _fillAmount * (FillClockwise ? -1f : 1f);
        var end = start + sweep;

        var first = list.VertexCount;
        var center = r.Center;
        var previous = Boundary(r, start);
        // Walk the corners crossed by the sweep so every edge of the pie is a straight part of the rectangle.
        var cornerAngle = DeterministicMath.Atan2(r.Height, r.Width) * (180f / MathF.PI);
        Span<float> corners = [cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle];
        var step = FillClockwise ? -1 : 1;
        var angle = start;
        while (true)
        {
            var next = NextCorner(angle, step, corners);
            var done = FillClockwise ? next <= end : next >= end;
            var at = done ? end : next;
            var point = Boundary(r, at);
            AddTriangle(list, r, center, previous, point);
            previous = point;
            angle = at;
            if (done) break;
        }
        ref var c = ref list.Add(DrawKind.Triangles);
        c.Texture = Sprite?.Texture;
        c.Color = Color;
        c.FirstVertex = first;
        c.VertexCount = list.VertexCount - first;
    }

    private static float NextCorner(float angle, int step, ReadOnlySpan<float> corners)
    {
        // The nearest corner angle strictly beyond 'angle' in the direction of the sweep.
        var best = angle + step * 360f;
        for (var turn = -2; turn <= 2; turn++)
            foreach (var corner in corners)
            {
                var a = corner + turn * 360f;
                if (step > 0 ? a > angle + 1e-4f && a < best : a < angle - 1e-4f && a > best) best = a;
            }
        return best;
    }

    private void AddTriangle(DrawList list, Rect r, Vector2 a, Vector2 b, Vector2 c)
    {
        list.AddVertex(ToCanvas(a), UvAt(r, a), Color);
        list.AddVertex(ToCanvas(b), UvAt(r, b), Color);
        list.AddVertex(ToCanvas(c), UvAt(r, c), Color);
    }

    private static Vector2 ToCanvas(Vector2 p) => new(p.X, DrawList.CanvasHeight - p.Y);

    private Vector2 UvAt(Rect r, Vector2 p)
    {
        var uv = Uv((p.X - r.X) / r.Width, (r.YMax - p.Y) / r.Height, 0, 0);
        return new Vector2(uv.X, uv.Y);
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, float degrees)
    {
        var (sin, cos) = DeterministicMath.SinCos(degrees * (MathF.PI / 180f));
        float hw = r.Width / 2, hh = r.Height / 2;
        var tx = MathF.Abs(cos) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cos);
        var ty = MathF.Abs(sin) < 1e-6f ? float.MaxValue : hh / MathF.Abs(sin);
        var t = MathF.Min(tx, ty);
        return r.Center + new Vector2(cos * t, sin * t);
    }
}
