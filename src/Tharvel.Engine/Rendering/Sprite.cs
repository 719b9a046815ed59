namespace Tharvel.Engine.Rendering;

/// <summary>An image file of the content folder. The drawing device loads its pixels; the engine knows only its size.</summary>
public sealed class Texture(string name, string path, int width, int height)
{
    public string Name { get; } = name;

    /// <summary>Absolute path of the PNG file.</summary>
    public string Path { get; } = path;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The drawing device's own handle for this texture, made on first use.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>A rectangle of a texture with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite(string name, Texture texture, int x, int y, int width, int height, Vector2 pivot, float pixelsPerUnit, Vector4 border)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;

    /// <summary>Left edge in texture pixels.</summary>
    public int X { get; } = x;

    /// <summary>Top edge in texture pixels (the texture's rows run downwards).</summary>
    public int Y { get; } = y;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The pivot within the sprite, normalised, with (0, 0) the bottom-left corner.</summary>
    public Vector2 Pivot { get; } = pivot;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Nine-slice border in pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; } = border;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}
