using Microsoft.Xna.Framework.Graphics;
using Tharvel.Desktop.Drawing;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Rendering;
using EngineColor = Tharvel.Engine.Maths.Color;
using EngineTexture = Tharvel.Engine.Rendering.Texture;
using NumericsVector2 = System.Numerics.Vector2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tharvel.Desktop;

/// <summary>
/// Draws the engine's frame into the window (or into <see cref="Target"/>): the world on the art's
/// pixel grid, each of its quads placed on whole art pixels (640 × 360 of them) and enlarged by the
/// letterbox's whole-number zoom, so the picture is the art's own enlarged; then the interface and
/// texts at the window's own resolution over it. Every sprite and glyph comes from one
/// <see cref="SpriteAtlas"/> page, sampled point by point, and each quad is cut down to the parts of
/// its image that show: a frame of play is one draw call for an opaque sky and one for the rest.
/// </summary>
internal sealed class CanvasRenderer : IDrawTarget, IDisposable
{

    private readonly GraphicsDevice _device;
    private readonly PrimitiveBatch _batch;
    private readonly int _pageSize;
    private readonly SpriteAtlas _atlas;
    private readonly List<Texture2D> _pages = [];
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly QuadPiece[] _pieces = new QuadPiece[QuadPieces.Capacity];

    // The pass being drawn: canvas units to window pixels, where the quad being drawn is moved to, and the canvas's pixels.
    private float _scale;
    private NumericsVector2 _offset;
    private Rectangle _canvasPixels;

    public CanvasRenderer(GraphicsDevice device, string fontFile)
    {
        _device = device;
        _batch = new PrimitiveBatch(device);
        _pageSize = device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
        _atlas = new SpriteAtlas(_pageSize, SpriteAtlas.WindowGlyphRows, WritePage);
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
        var filled = box.Viewport == new Rectangle(0, 0, width, height);
        _device.SetRenderTarget(Target);
        _device.Viewport = new Viewport(0, 0, width, height);
        // A letterbox with no bars starts from the frame's colour; one with bars from black, its picture filled below.
        _device.Clear(filled ? background : XnaColor.Black);
        if (!box.IsEmpty)
        {
            _device.Viewport = new Viewport(box.Viewport);
            _device.RasterizerState = _scissored;
            _canvasPixels = box.Viewport;
            _device.ScissorRectangle = _canvasPixels;
            _batch.Begin(box.Viewport.Width, box.Viewport.Height);
            _scale = box.Scale;
            DrawWorld(commands[..frame.WorldCount], filled ? null : background);
            _offset = NumericsVector2.Zero;
            DrawInterface(commands[frame.WorldCount..], frame.Vertices);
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
        _scissored.Dispose();
        foreach (var page in _pages) page.Dispose();
    }

    // --- The world, on the art's pixel grid

    // An opaque sky is drawn without blending; the picture behind the world is the frame's colour.
    private void DrawWorld(ReadOnlySpan<DrawCommand> world, XnaColor? background)
    {
        // An opaque image over the whole canvas (a sky) hides the frame's colour: no need to fill it first.
        var covered = world.Length > 0 && _atlas.CoversCanvas(world[0]);
        _batch.Blend = BlendState.Opaque;
        if (background is { } colour && !covered) FillCanvas(colour);
        if (covered) DrawWorldQuad(world[0]);
        _batch.Blend = BlendState.AlphaBlend;
        foreach (ref readonly var command in world[(covered ? 1 : 0)..])
            if (command.Kind == DrawKind.Quad) DrawWorldQuad(command);
    }

    // A world quad moves to the nearest whole art pixel, as it would land drawn at the art's
    // resolution; a slow strip only to the nearest window pixel, so that it glides instead of stepping.
    private void DrawWorldQuad(in DrawCommand c)
    {
        var grid = c.SubPixel ? 1f : _scale * DrawList.CanvasWidth / Letterbox.PictureWidth;
        var corner = (c.Position - c.Origin * c.Size) * _scale;
        _offset = new NumericsVector2(MathF.Round(corner.X / grid) * grid - corner.X, MathF.Round(corner.Y / grid) * grid - corner.Y);
        DrawQuad(c);
    }

    // The canvas of a letterboxed window starts from the frame's colour (a clear would reach the bars too).
    private void FillCanvas(XnaColor c)
    {
        var white = _atlas.White.Bounds.Center;
        float u = white.X / (float)_pageSize, v = white.Y / (float)_pageSize;
        float w = _canvasPixels.Width, h = _canvasPixels.Height;
        _batch.Quad(_pages[0], SamplerState.PointClamp, Vertex(0, 0, c, u, v), Vertex(w, 0, c, u, v), Vertex(0, h, c, u, v), Vertex(w, h, c, u, v));
    }

    // --- The interface, at the window's resolution

    private void DrawInterface(ReadOnlySpan<DrawCommand> commands, ReadOnlySpan<DrawVertex> vertices)
    {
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
        var color = Premultiplied(c.Color);
        foreach (var line in Fonts.Lines(c, _scale)) line.Font.DrawText(_batch, line.Text, line.Position, color);
    }

    // --- Quads: cut to what shows, repeated where the texture rectangle leaves the image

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
            _batch.Quad(page, SamplerState.PointClamp,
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
