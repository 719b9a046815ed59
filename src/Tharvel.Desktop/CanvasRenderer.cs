using Microsoft.Xna.Framework.Graphics;
using Tharvel.Desktop.Drawing;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Rendering;
using EngineColor = Tharvel.Engine.Color;
using EngineTexture = Tharvel.Engine.Rendering.Texture;
using NumericsVector2 = System.Numerics.Vector2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tharvel.Desktop;

/// <summary>
/// Draws the engine's frame into the window (or into <see cref="Target"/>): the world at the art's
/// resolution into <see cref="WorldLayers"/>, their pictures enlarged by whole pixels into the
/// letterbox, then the interface and texts at the window's own resolution over them. Every sprite
/// and glyph comes from one <see cref="SpriteAtlas"/> page, sampled point by point, and each quad is
/// cut down to the parts of its image that show: a frame of play is one draw call for the world,
/// one for its back picture, one for the slow strips and what covers them, one for the interface.
/// </summary>
internal sealed class CanvasRenderer : IDrawTarget, IDisposable
{
    private const int GlyphRows = 512;

    private readonly GraphicsDevice _device;
    private readonly PrimitiveBatch _batch;
    private readonly int _pageSize;
    private readonly SpriteAtlas _atlas;
    private readonly List<Texture2D> _pages = [];
    private readonly WorldLayers _layers;
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly VertexPositionColorTexture[] _clipped = new VertexPositionColorTexture[8];
    private readonly VertexPositionColorTexture[] _clipScratch = new VertexPositionColorTexture[8];
    private readonly QuadPiece[] _pieces = new QuadPiece[QuadPieces.Capacity];

    // The pass being drawn: canvas units to target pixels, and, for a world layer, the part of the target it may draw into.
    private float _scale;
    private NumericsVector2 _offset;
    private WorldLayers.Layer? _layer;
    private Rectangle _canvasPixels;

    public CanvasRenderer(GraphicsDevice device, string fontFile)
    {
        _device = device;
        _batch = new PrimitiveBatch(device);
        _pageSize = device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
        _atlas = new SpriteAtlas(_pageSize, GlyphRows, WritePage);
        _layers = new WorldLayers(device);
        Fonts = new GameFonts(fontFile, _pages[0], _atlas.SpriteSpace);
    }

    /// <summary>The game's fonts, their glyphs on the atlas's first page.</summary>
    public GameFonts Fonts { get; }

    /// <summary>Where an image that cannot be read is reported.</summary>
    public Log? Log { get => _atlas.Log; set => _atlas.Log = value; }

    /// <summary>Where the next frames go: a render target, or the window when null.</summary>
    public RenderTarget2D? Target { get; set; }

    /// <summary>Draw calls of the latest frame.</summary>
    public int DrawCalls { get; private set; }

    public void Submit(DrawList frame)
    {
        var pp = _device.PresentationParameters;
        var (width, height) = Target is { } t ? (t.Width, t.Height) : (pp.BackBufferWidth, pp.BackBufferHeight);
        var box = Letterbox.Fit(width, height);
        var commands = frame.Commands;
        var background = Premultiplied(frame.ClearColor with { A = 1f });
        if (!box.IsEmpty) DrawWorld(commands[..frame.WorldCount], background);

        _device.SetRenderTarget(Target);
        _device.Viewport = new Viewport(0, 0, width, height);
        _device.Clear(XnaColor.Black);
        if (!box.IsEmpty)
        {
            _device.Viewport = new Viewport(box.Viewport);
            _device.RasterizerState = _scissored;
            _canvasPixels = box.Viewport;
            _device.ScissorRectangle = _canvasPixels;
            _batch.Begin(box.Viewport.Width, box.Viewport.Height);
            Enlarge(box.Scale * DrawList.CanvasWidth / WorldLayers.Width);
            DrawInterface(commands[frame.WorldCount..], frame.Vertices, box.Scale);
            _batch.Flush();
            _device.RasterizerState = RasterizerState.CullNone;
            _device.Viewport = new Viewport(0, 0, width, height);
        }
        DrawCalls = _batch.TakeDrawCalls();
    }

    /// <summary>Copies a finished picture onto the window, pixel for pixel.</summary>
    public void Present(Texture2D picture)
    {
        _device.SetRenderTarget(null);
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _batch.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        _batch.Blend = BlendState.Opaque;
        var white = XnaColor.White;
        _batch.Quad(picture, SamplerState.PointClamp,
            Vertex(0, 0, white, 0, 0), Vertex(picture.Width, 0, white, 1, 0),
            Vertex(0, picture.Height, white, 0, 1), Vertex(picture.Width, picture.Height, white, 1, 1));
        _batch.Flush();
        _batch.TakeDrawCalls();
    }

    public void Dispose()
    {
        Fonts.Dispose();
        _batch.Dispose();
        _layers.Dispose();
        _scissored.Dispose();
        foreach (var page in _pages) page.Dispose();
    }

    // --- The world, at the art's resolution

    private void DrawWorld(ReadOnlySpan<DrawCommand> world, XnaColor background)
    {
        var slow = _layers.Split(world);
        _device.SetRenderTarget(_layers.Target);
        _device.Viewport = new Viewport(0, 0, _layers.Target.Width, _layers.Target.Height);
        _device.Clear(XnaColor.Transparent);
        _device.RasterizerState = RasterizerState.CullNone; // quads are clipped to their layer as they are made
        _batch.Begin(_layers.Target.Width, _layers.Target.Height);
        _scale = WorldLayers.Width / DrawList.CanvasWidth;
        if (world.Length == 0 || !CoversCanvas(world[0])) FillBack(background);
        var (first, end) = (slow.Start.Value, slow.End.Value);
        if (end == 0) DrawWorldLayer(world, _layers.Back);
        else
        {
            DrawWorldLayer(world[..first], _layers.Back);
            DrawWorldLayer(world[first..end], _layers.Slow);
            DrawFront(world[end..], SlowStripBox(world[first..end]));
        }
        _batch.Flush();
        _layer = null;
    }

    // What lies in front of the slow strips goes onto the back layer unless it overlaps them, or
    // overlaps something before it that does: only what must cover the strips costs a picture of its own.
    private void DrawFront(ReadOnlySpan<DrawCommand> front, CanvasBox slowStrips)
    {
        var covering = CanvasBox.Empty;
        foreach (ref readonly var command in front)
        {
            if (command.Kind != DrawKind.Quad) continue;
            var box = CanvasBox.Of(command);
            var overStrips = box.Overlaps(slowStrips) || box.Overlaps(covering);
            if (overStrips) covering = covering.Union(box);
            DrawInLayer(command, overStrips ? _layers.Front : _layers.Back);
        }
    }

    // Where the slow strips may show, their fraction of a pixel included.
    private static CanvasBox SlowStripBox(ReadOnlySpan<DrawCommand> strips)
    {
        var box = CanvasBox.Empty;
        foreach (ref readonly var strip in strips) box = box.Union(CanvasBox.Of(strip));
        return box.Inflated(DrawList.CanvasWidth / WorldLayers.Width);
    }

    // An opaque image over the whole canvas (a sky) hides the frame's colour: no need to fill it first.
    private bool CoversCanvas(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Quad || c.Rotation != 0f || c.Color.A < 1f || c.Texture is null || !_atlas.Entry(c.Texture).IsOpaque) return false;
        if (c.Uv.X < 0f || c.Uv.Y < 0f || c.Uv.Z > 1f || c.Uv.W > 1f) return false; // a repeated image may leave gaps where it is cut
        float x0 = c.Position.X - c.Origin.X * c.Size.X, x1 = x0 + c.Size.X;
        float y0 = c.Position.Y - c.Origin.Y * c.Size.Y, y1 = y0 + c.Size.Y;
        return MathF.Min(x0, x1) <= 0f && MathF.Max(x0, x1) >= DrawList.CanvasWidth && MathF.Min(y0, y1) <= 0f && MathF.Max(y0, y1) >= DrawList.CanvasHeight;
    }

    // The back layer starts from the frame's colour (a clear of a part of a target does not keep to it everywhere).
    private void FillBack(XnaColor c)
    {
        var box = _layers.Back.Region;
        var white = _atlas.White.Bounds.Center;
        float u = white.X / (float)_pageSize, v = white.Y / (float)_pageSize;
        _batch.Quad(_pages[0], SamplerState.PointClamp,
            Vertex(box.Left, box.Top, c, u, v), Vertex(box.Right, box.Top, c, u, v),
            Vertex(box.Left, box.Bottom, c, u, v), Vertex(box.Right, box.Bottom, c, u, v));
    }

    private void DrawWorldLayer(ReadOnlySpan<DrawCommand> commands, WorldLayers.Layer layer)
    {
        foreach (ref readonly var command in commands)
            if (command.Kind == DrawKind.Quad) DrawInLayer(command, layer);
    }

    private void DrawInLayer(in DrawCommand command, WorldLayers.Layer layer)
    {
        _layer = layer;
        _offset = new NumericsVector2(layer.Origin.X - layer.Fraction.X, layer.Origin.Y - layer.Fraction.Y);
        DrawQuad(command);
    }

    // The layers' pictures, enlarged into the letterbox: the back one whole, the others where they were drawn into.
    private void Enlarge(float zoom)
    {
        _batch.Blend = BlendState.Opaque;
        EnlargeLayer(_layers.Back, zoom, whole: true);
        _batch.Blend = BlendState.AlphaBlend;
        EnlargeLayer(_layers.Slow, zoom, whole: false);
        EnlargeLayer(_layers.Front, zoom, whole: false);
    }

    private void EnlargeLayer(WorldLayers.Layer layer, float zoom, bool whole)
    {
        var source = layer.Drawn(whole);
        if (source.IsEmpty) return;
        // Whole window pixels: the slow layer's fraction, enlarged, rounded to the nearest.
        var shiftX = MathF.Round(layer.Fraction.X * zoom);
        var shiftY = MathF.Round(layer.Fraction.Y * zoom);
        var origin = layer.Origin;
        float x0 = (source.X - origin.X) * zoom + shiftX, y0 = (source.Y - origin.Y) * zoom + shiftY;
        float x1 = x0 + source.Width * zoom, y1 = y0 + source.Height * zoom;
        var texture = _layers.Target;
        float u0 = source.X / (float)texture.Width, v0 = source.Y / (float)texture.Height;
        float u1 = source.Right / (float)texture.Width, v1 = source.Bottom / (float)texture.Height;
        var white = XnaColor.White;
        _batch.Quad(texture, SamplerState.PointClamp,
            Vertex(x0, y0, white, u0, v0), Vertex(x1, y0, white, u1, v0),
            Vertex(x0, y1, white, u0, v1), Vertex(x1, y1, white, u1, v1));
    }

    // --- The interface, at the window's resolution

    private void DrawInterface(ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<DrawVertex> vertices, float scale)
    {
        _scale = scale;
        _offset = NumericsVector2.Zero;
        foreach (ref readonly var command in commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Quad: DrawQuad(command); break;
                case DrawKind.Text: DrawText(command); break;
                case DrawKind.Triangles: DrawTriangles(command, vertices); break;
                case DrawKind.ClipBegin or DrawKind.ClipEnd: Clip(command); break;
            }
        }
    }

    // The scissor box is in pixels of the render target, so the letterbox offset is added to the scaled canvas box.
    private void Clip(in DrawCommand c)
    {
        _batch.Flush();
        int x0 = (int)MathF.Round(c.Position.X * _scale), y0 = (int)MathF.Round(c.Position.Y * _scale);
        int x1 = (int)MathF.Round((c.Position.X + c.Size.X) * _scale), y1 = (int)MathF.Round((c.Position.Y + c.Size.Y) * _scale);
        var box = new Rectangle(_canvasPixels.X + x0, _canvasPixels.Y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _device.ScissorRectangle = Rectangle.Intersect(box, _canvasPixels);
    }

    private void DrawTriangles(in DrawCommand c, ReadOnlySpan<DrawVertex> vertices)
    {
        var entry = EntryOf(c.Texture);
        var end = Math.Min(c.FirstVertex + c.VertexCount, vertices.Length);
        for (var i = c.FirstVertex; i + 2 < end; i += 3)
            _batch.Triangle(_pages[entry.Page], SamplerState.PointClamp, Vertex(vertices[i], entry), Vertex(vertices[i + 1], entry), Vertex(vertices[i + 2], entry));
    }

    private void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        var fonts = Fonts;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0 || !fonts.HasFont) return;
        var font = fonts.At(c.FontSize * _scale);
        var lineHeight = font.LineHeight;
        var box = c.Position * _scale;
        var boxSize = c.Size * _scale;
        var slack = boxSize.Y - GameFonts.LineCount(text) * lineHeight;
        var y = box.Y + c.VerticalAlign switch { TextVerticalAlign.Middle => slack / 2, TextVerticalAlign.Bottom => slack, _ => 0f };
        var color = Premultiplied(c.Color);
        for (var start = 0; start <= text.Length; y += lineHeight)
        {
            var end = GameFonts.LineEnd(text, start);
            var length = end - start;
            if (length > 0)
            {
                var room = boxSize.X - fonts.LineWidth(font, text, start, length);
                var x = box.X + c.Align switch { TextAlign.Center => room / 2, TextAlign.Right => room, _ => 0f };
                // Whole pixels keep the glyphs as sharp as they were rasterised.
                font.DrawText(_batch, fonts.Line(text, start, length), new XnaVector2(MathF.Round(x), MathF.Round(y)), color);
            }
            start = end + 1;
        }
    }

    // --- Quads: cut to what shows, repeated where the texture rectangle leaves the image, clipped to a world layer

    private void DrawQuad(in DrawCommand c)
    {
        var entry = EntryOf(c.Texture);
        var page = _pages[entry.Page];
        var color = Premultiplied(c.Color);
        var (sin, cos) = MathF.SinCos(c.Rotation);
        var count = QuadPieces.Cut(entry, c.Uv, _pieces);
        float pageWidth = page.Width, pageHeight = page.Height;
        for (var i = 0; i < count; i++)
        {
            var p = _pieces[i];
            float u0 = p.U0 / pageWidth, u1 = p.U1 / pageWidth, v0 = p.V0 / pageHeight, v1 = p.V1 / pageHeight;
            EmitQuad(page,
                QuadCorner(c, p.S0, p.T0, sin, cos, color, u0, v0),
                QuadCorner(c, p.S1, p.T0, sin, cos, color, u1, v0),
                QuadCorner(c, p.S0, p.T1, sin, cos, color, u0, v1),
                QuadCorner(c, p.S1, p.T1, sin, cos, color, u1, v1));
        }
    }

    // A point (u, v) of the unit square, placed about the origin: a negative size mirrors across it.
    private VertexPositionColorTexture QuadCorner(in DrawCommand c, float u, float v, float sin, float cos, XnaColor color, float texU, float texV)
    {
        var local = new NumericsVector2((u - c.Origin.X) * c.Size.X, (v - c.Origin.Y) * c.Size.Y);
        var turned = new NumericsVector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos); // clockwise with y down
        var p = (c.Position + turned) * _scale + _offset;
        return Vertex(p.X, p.Y, color, texU, texV);
    }

    // Straight to the batch on the interface; in a world layer, clipped to the layer's part of the render target.
    private void EmitQuad(Texture2D page, in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c, in VertexPositionColorTexture d)
    {
        if (_layer is not { } layer)
        {
            _batch.Quad(page, SamplerState.PointClamp, a, b, c, d);
            return;
        }
        var region = layer.Region;
        if (Inside(a, region) && Inside(b, region) && Inside(c, region) && Inside(d, region))
        {
            Include(layer, a); Include(layer, b); Include(layer, c); Include(layer, d);
            _batch.Quad(page, SamplerState.PointClamp, a, b, c, d);
            return;
        }
        // Around the quad in order (top-left, top-right, bottom-right, bottom-left), then cut edge by edge.
        _clipped[0] = a; _clipped[1] = b; _clipped[2] = d; _clipped[3] = c;
        var count = PolygonClip.ToRectangle(_clipped, 4, _clipScratch, region);
        for (var i = 0; i < count; i++) Include(layer, _clipped[i]);
        for (var i = 1; i + 1 < count; i++) _batch.Triangle(page, SamplerState.PointClamp, _clipped[0], _clipped[i], _clipped[i + 1]);
    }

    private static bool Inside(in VertexPositionColorTexture v, Rectangle r) =>
        v.Position.X >= r.X && v.Position.X <= r.Right && v.Position.Y >= r.Y && v.Position.Y <= r.Bottom;

    private static void Include(WorldLayers.Layer layer, in VertexPositionColorTexture v) => layer.Include(v.Position.X, v.Position.Y);

    // --- Images

    private AtlasEntry EntryOf(EngineTexture? texture) => texture is null ? _atlas.White : _atlas.Entry(texture);

    private void WritePage(int page, Rectangle box, XnaColor[] pixels)
    {
        while (_pages.Count <= page) _pages.Add(new Texture2D(_device, _pageSize, _pageSize, false, SurfaceFormat.Color));
        _pages[page].SetData(0, box, pixels, 0, pixels.Length);
    }

    private VertexPositionColorTexture Vertex(in DrawVertex v, AtlasEntry entry)
    {
        var p = v.Position * _scale + _offset;
        var page = _pages[entry.Page];
        var image = entry.Bounds;
        var u = (image.X + Math.Clamp(v.Uv.X, 0f, 1f) * image.Width) / page.Width;
        var w = (image.Y + Math.Clamp(v.Uv.Y, 0f, 1f) * image.Height) / page.Height;
        return Vertex(p.X, p.Y, Premultiplied(v.Color), u, w);
    }

    private static VertexPositionColorTexture Vertex(float x, float y, XnaColor color, float u, float v) =>
        new(new XnaVector3(x, y, 0), color, new XnaVector2(u, v));

    private static XnaColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }
}
