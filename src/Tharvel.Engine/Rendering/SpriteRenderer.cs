using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Rendering;

/// <summary>Draws a sprite at its object's position, scaled, rotated and tinted; a negative x scale mirrors it.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Material? _material;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>
    /// Placed finer than the art's pixels: for a strip that moves less than a pixel a frame, which
    /// would otherwise step by whole pixels every few frames.
    /// </summary>
    public bool SubPixel { get; set; }

    /// <summary>The renderer's own material instance, made on first use.</summary>
    public Material Material => _material ??= new Material();

    public override Rect? Bounds
    {
        get
        {
            if (Sprite is null) return null;
            var size = Sprite.WorldSize * AbsXY(Transform.LossyScale);
            var p = Transform.Position;
            var pivot = Sprite.Pivot;
            var rotation = Transform.Rotation;
            if (rotation == 0f) return new Rect(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y, size.X, size.Y);
            // The box around the rotated quad.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                var corner = new Vector3(((i & 1) - pivot.X) * size.X, ((i >> 1) - pivot.Y) * size.Y, 0);
                var w = Transform.Rotate(corner, rotation);
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
            }
            return new Rect(p.X + minX, p.Y + minY, maxX - minX, maxY - minY);
        }
    }

    internal override void Draw(DrawList list, Camera camera)
    {
        var sprite = Sprite!;
        var scale = Transform.LossyScale;
        var size = sprite.WorldSize * new Vector2(scale.X, scale.Y) * camera.CanvasScale;
        if (FlipX) size.X = -size.X;
        if (FlipY) size.Y = -size.Y;

        ref var c = ref list.Add(DrawKind.Quad);
        c.Texture = sprite.Texture;
        c.Position = camera.WorldToCanvas(Transform.Position);
        c.Size = size;
        c.Origin = new Vector2(sprite.Pivot.X, 1f - sprite.Pivot.Y);
        c.Rotation = -Transform.Rotation * (MathF.PI / 180f);
        c.Color = Color;
        c.Uv = SpriteUv(sprite, _material);
        c.SubPixel = SubPixel;
    }

    /// <summary>The sprite's rectangle of its texture, moved and scaled by the material (top-down, normalised).</summary>
    internal static Vector4 SpriteUv(Sprite sprite, Material? material)
    {
        var tex = sprite.Texture;
        float u0 = sprite.X / (float)tex.Width, u1 = (sprite.X + sprite.Width) / (float)tex.Width;
        // In the material's space v grows upwards from the texture's bottom row.
        float v0 = 1f - (sprite.Y + sprite.Height) / (float)tex.Height, v1 = 1f - sprite.Y / (float)tex.Height;
        if (material is not null)
        {
            var s = material.TextureScale;
            var o = material.TextureOffset;
            u0 = u0 * s.X + o.X; u1 = u1 * s.X + o.X;
            v0 = v0 * s.Y + o.Y; v1 = v1 * s.Y + o.Y;
        }
        return new Vector4(u0, 1f - v1, u1, 1f - v0);
    }

    internal override void Copied() => _material = _material?.Clone();

    private static Vector2 AbsXY(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
