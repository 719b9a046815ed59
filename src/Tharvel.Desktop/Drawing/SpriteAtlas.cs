using Microsoft.Xna.Framework;
using StbImageSharp;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Rendering;
using EngineTexture = Tharvel.Engine.Rendering.Texture;

namespace Tharvel.Desktop.Drawing;

/// <summary>
/// Every image the game draws, on as few square pages as there must be: each image is read and
/// placed when it is first drawn, with its edge pixels repeated once around it, so a sample that
/// strays over the edge (filtering, rounding, a material's offset) still reads the image's own
/// colour and never a neighbour's. A white patch stands for untextured quads, a magenta one for
/// images that cannot be read. The first page keeps its lowest rows free for the font's glyphs,
/// so the interface's sprites and texts share one texture.
/// </summary>
internal sealed class SpriteAtlas
{
    /// <summary>Pixels repeated around each image.</summary>
    public const int Gutter = 1;

    /// <summary>Rows at the bottom of the window's first page kept for the font's glyphs.</summary>
    public const int WindowGlyphRows = 512;

    private readonly Action<int, Rectangle, Color[]> _write;
    private readonly List<SkylinePacker> _pages = [];
    private readonly Dictionary<string, AtlasEntry> _byPath = new(StringComparer.Ordinal);

    /// <param name="pageSize">Width and height of a page in pixels.</param>
    /// <param name="glyphRows">Rows at the bottom of the first page left to the glyphs.</param>
    /// <param name="write">Writes pixels into a page (a page is made on its first write).</param>
    public SpriteAtlas(int pageSize, int glyphRows, Action<int, Rectangle, Color[]> write)
    {
        PageSize = pageSize;
        GlyphRows = glyphRows;
        _write = write;
        _pages.Add(new SkylinePacker(pageSize, pageSize - glyphRows));
        White = Add("white", Solid(Color.White), 4, 4);
        Unreadable = Add("unreadable", Solid(Color.Magenta), 4, 4);
    }

    /// <summary>Where images that cannot be read or placed are reported.</summary>
    public Log? Log { get; set; }

    public int PageSize { get; }
    public int GlyphRows { get; }
    public int PageCount => _pages.Count;

    /// <summary>The rows of the first page the sprites may take; the glyphs have the rest.</summary>
    public Rectangle SpriteSpace => new(0, 0, PageSize, PageSize - GlyphRows);

    /// <summary>A white patch, for quads without a texture.</summary>
    public AtlasEntry White { get; }

    /// <summary>A magenta patch, shown for an image that could not be read (and named in the log).</summary>
    public AtlasEntry Unreadable { get; }

    /// <summary>The image's place, reading and placing it on first use.</summary>
    public AtlasEntry Entry(EngineTexture texture)
    {
        if (texture.DeviceHandle is AtlasEntry placed) return placed;
        if (!_byPath.TryGetValue(texture.Path, out placed!))
        {
            placed = Load(texture);
            _byPath[texture.Path] = placed;
        }
        texture.DeviceHandle = placed;
        return placed;
    }

    /// <summary>Whether the world's quad <paramref name="c"/> is an opaque image over the whole canvas (a sky), drawn without blending.</summary>
    public bool CoversCanvas(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Quad || c.Rotation != 0f || c.Color.A < 1f || c.Texture is null || !Entry(c.Texture).IsOpaque) return false;
        if (c.Uv.X < 0f || c.Uv.Y < 0f || c.Uv.Z > 1f || c.Uv.W > 1f) return false; // a repeated image may leave gaps where it is cut
        float x0 = c.Position.X - c.Origin.X * c.Size.X, x1 = x0 + c.Size.X;
        float y0 = c.Position.Y - c.Origin.Y * c.Size.Y, y1 = y0 + c.Size.Y;
        return MathF.Min(x0, x1) <= 0f && MathF.Max(x0, x1) >= DrawList.CanvasWidth && MathF.Min(y0, y1) <= 0f && MathF.Max(y0, y1) >= DrawList.CanvasHeight;
    }

    private AtlasEntry Load(EngineTexture texture)
    {
        ImageResult image;
        try
        {
            using var file = File.OpenRead(texture.Path);
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log?.Error($"Sprite '{texture.Name}': cannot read '{texture.Path}': {e.Message}");
            return Unreadable;
        }
        return Add(texture.Name, image.Data, image.Width, image.Height);
    }

    private AtlasEntry Add(string name, byte[] rgba, int width, int height)
    {
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        Point? at = null;
        var page = 0;
        for (; page < _pages.Count; page++)
            if ((at = _pages[page].Place(w, h)) is not null) break;
        if (at is null)
        {
            if (w > PageSize || h > PageSize)
            {
                Log?.Error($"Sprite '{name}' ({width}×{height}) is larger than an atlas page ({PageSize}×{PageSize}) and is not drawn.");
                return Unreadable;
            }
            _pages.Add(new SkylinePacker(PageSize, PageSize));
            at = _pages[page].Place(w, h);
        }
        var (pixels, visible, allVisible, opaque) = Extruded(rgba, width, height);
        _write(page, new Rectangle(at!.Value.X, at.Value.Y, w, h), pixels);
        return new AtlasEntry(page, new Rectangle(at.Value.X + Gutter, at.Value.Y + Gutter, width, height), allVisible ? null : visible, opaque);
    }

    // The image premultiplied by alpha, as the blending expects, with its outermost pixels repeated
    // once all round; which of its pixels show at all, and whether every one is opaque.
    private static (Color[] Pixels, byte[] Visible, bool AllVisible, bool Opaque) Extruded(byte[] rgba, int width, int height)
    {
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        var result = new Color[w * h];
        var visible = new byte[width * height];
        bool all = true, opaque = true;
        for (var y = 0; y < height; y++)
        {
            var row = (y + Gutter) * w + Gutter;
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                int a = rgba[i + 3];
                if (a == 255) result[row + x] = new Color(rgba[i], rgba[i + 1], rgba[i + 2], (byte)255);
                else if (a > 0) result[row + x] = new Color((byte)((rgba[i] * a + 127) / 255), (byte)((rgba[i + 1] * a + 127) / 255), (byte)((rgba[i + 2] * a + 127) / 255), (byte)a);
                visible[y * width + x] = a > 0 ? (byte)1 : (byte)0;
                all &= a > 0;
                opaque &= a == 255;
            }
            for (var g = 1; g <= Gutter; g++)
            {
                result[row - g] = result[row];
                result[row + width - 1 + g] = result[row + width - 1];
            }
        }
        for (var g = 1; g <= Gutter; g++)
        {
            result.AsSpan(Gutter * w, w).CopyTo(result.AsSpan((Gutter - g) * w));
            result.AsSpan((Gutter + height - 1) * w, w).CopyTo(result.AsSpan((Gutter + height - 1 + g) * w));
        }
        return (result, visible, all, opaque);
    }

    private static byte[] Solid(Color c)
    {
        var pixels = new byte[16 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
        return pixels;
    }
}
