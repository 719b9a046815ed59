using Microsoft.Xna.Framework.Graphics;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Rendering;
using EngineColor = Tharvel.Engine.Color;
using EngineTexture = Tharvel.Engine.Rendering.Texture;
using NumericsVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tharvel.Desktop;

/// <summary>
/// Draws the engine's frame into the window (or into <see cref="Target"/>): the canvas letterboxed
/// as <see cref="Letterbox"/> says, sprites with point sampling, texts rasterised at their final
/// pixel size. Textures load on first use and stay on their <see cref="EngineTexture.DeviceHandle"/>.
/// </summary>
internal sealed class CanvasRenderer : IDrawTarget, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly PrimitiveBatch _batch;
    private readonly GameFonts _fonts;
    private readonly Log _log;
    private readonly Texture2D _white;
    private readonly Texture2D _unreadable;
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private float _scale;
    private Microsoft.Xna.Framework.Rectangle _canvasPixels;

    public CanvasRenderer(GraphicsDevice device, GameFonts fonts, Log log)
    {
        _device = device;
        _fonts = fonts;
        _log = log;
        _batch = new PrimitiveBatch(device);
        _white = SolidTexture(XnaColor.White);
        _unreadable = SolidTexture(XnaColor.Magenta); // loud on screen, named in the log
    }

    /// <summary>Where the next frames go: a render target, or the window when null.</summary>
    public RenderTarget2D? Target { get; set; }

    public void Submit(DrawList frame)
    {
        _device.SetRenderTarget(Target);
        var pp = _device.PresentationParameters;
        var (width, height) = Target is { } t ? (t.Width, t.Height) : (pp.BackBufferWidth, pp.BackBufferHeight);
        _device.Viewport = new Viewport(0, 0, width, height);
        var box = Letterbox.Fit(width, height);
        // A window of the canvas's own shape has no bars: clearing to the camera's colour fills it
        // at once, sparing a blended full-canvas quad (which a software rasteriser feels).
        var barless = box.Viewport.Width == width && box.Viewport.Height == height;
        var background = Premultiplied(frame.ClearColor with { A = 1f });
        _device.Clear(barless ? background : XnaColor.Black);
        if (box.IsEmpty) return;

        _device.Viewport = new Viewport(box.Viewport);
        _scale = box.Scale;
        _batch.Begin(box.Viewport.Width, box.Viewport.Height);
        _canvasPixels = box.Viewport;
        _device.RasterizerState = _scissored;
        _device.ScissorRectangle = _canvasPixels;
        if (!barless) FillCanvas(background);
        var vertices = frame.Vertices;
        foreach (ref readonly var command in frame.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Quad: DrawQuad(command); break;
                case DrawKind.Text: DrawText(command); break;
                case DrawKind.Triangles: DrawTriangles(command, vertices); break;
                case DrawKind.ClipBegin or DrawKind.ClipEnd: Clip(command); break;
            }
        }
        _batch.Flush();
        _device.RasterizerState = RasterizerState.CullNone;
        _device.Viewport = new Viewport(0, 0, width, height);
    }

    /// <summary>Copies a finished picture onto the window, pixel for pixel.</summary>
    public void Present(Texture2D picture)
    {
        _device.SetRenderTarget(null);
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _batch.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        var white = XnaColor.White;
        _batch.Quad(picture, SamplerState.PointClamp,
            Vertex(0, 0, white, 0, 0), Vertex(picture.Width, 0, white, 1, 0),
            Vertex(0, picture.Height, white, 0, 1), Vertex(picture.Width, picture.Height, white, 1, 1));
        _batch.Flush();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _scissored.Dispose();
        _white.Dispose();
        _unreadable.Dispose();
    }

    private void FillCanvas(XnaColor c)
    {
        float w = DrawList.CanvasWidth * _scale, h = DrawList.CanvasHeight * _scale;
        _batch.Quad(_white, SamplerState.PointClamp, Vertex(0, 0, c, 0, 0), Vertex(w, 0, c, 1, 0), Vertex(0, h, c, 0, 1), Vertex(w, h, c, 1, 1));
    }

    private void DrawQuad(in DrawCommand c)
    {
        var texture = c.Texture is null ? _white : TextureOf(c.Texture);
        var color = Premultiplied(c.Color);
        var (sin, cos) = MathF.SinCos(c.Rotation);
        _batch.Quad(texture, SamplerState.PointWrap,
            QuadCorner(c, 0, 0, sin, cos, color, c.Uv.X, c.Uv.Y),
            QuadCorner(c, 1, 0, sin, cos, color, c.Uv.Z, c.Uv.Y),
            QuadCorner(c, 0, 1, sin, cos, color, c.Uv.X, c.Uv.W),
            QuadCorner(c, 1, 1, sin, cos, color, c.Uv.Z, c.Uv.W));
    }

    // A corner (u, v) of the unit square, placed about the origin: a negative size mirrors across it.
    private VertexPositionColorTexture QuadCorner(in DrawCommand c, float u, float v, float sin, float cos, XnaColor color, float texU, float texV)
    {
        var local = new NumericsVector2((u - c.Origin.X) * c.Size.X, (v - c.Origin.Y) * c.Size.Y);
        var turned = new NumericsVector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos); // clockwise with y down
        var p = (c.Position + turned) * _scale;
        return Vertex(p.X, p.Y, color, texU, texV);
    }

    // The scissor box is in pixels of the render target, so the letterbox offset is added to the scaled canvas box.
    private void Clip(in DrawCommand c)
    {
        _batch.Flush();
        int x0 = (int)MathF.Round(c.Position.X * _scale), y0 = (int)MathF.Round(c.Position.Y * _scale);
        int x1 = (int)MathF.Round((c.Position.X + c.Size.X) * _scale), y1 = (int)MathF.Round((c.Position.Y + c.Size.Y) * _scale);
        var box = new Microsoft.Xna.Framework.Rectangle(_canvasPixels.X + x0, _canvasPixels.Y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _device.ScissorRectangle = Microsoft.Xna.Framework.Rectangle.Intersect(box, _canvasPixels);
    }

    private void DrawTriangles(in DrawCommand c, ReadOnlySpan<DrawVertex> vertices)
    {
        var texture = c.Texture is null ? _white : TextureOf(c.Texture);
        var end = Math.Min(c.FirstVertex + c.VertexCount, vertices.Length);
        for (var i = c.FirstVertex; i + 2 < end; i += 3)
            _batch.Triangle(texture, SamplerState.PointWrap, Vertex(vertices[i]), Vertex(vertices[i + 1]), Vertex(vertices[i + 2]));
    }

    private void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0 || !_fonts.HasFont) return;
        var font = _fonts.At(c.FontSize * _scale);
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
                var room = boxSize.X - _fonts.LineWidth(font, text, start, length);
                var x = box.X + c.Align switch { TextAlign.Center => room / 2, TextAlign.Right => room, _ => 0f };
                // Whole pixels keep the glyphs as sharp as they were rasterised.
                font.DrawText(_batch, _fonts.Line(text, start, length), new XnaVector2(MathF.Round(x), MathF.Round(y)), color);
            }
            start = end + 1;
        }
    }

    private Texture2D TextureOf(EngineTexture texture)
    {
        if (texture.DeviceHandle is Texture2D loaded) return loaded;
        try
        {
            loaded = Texture2D.FromFile(_device, texture.Path, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) // a broken image shows as a magenta patch, not a crash
        {
            _log.Error($"Sprite '{texture.Name}': cannot read '{texture.Path}': {e.Message}");
            loaded = _unreadable;
        }
        texture.DeviceHandle = loaded;
        return loaded;
    }

    private VertexPositionColorTexture Vertex(in DrawVertex v)
    {
        var p = v.Position * _scale;
        return Vertex(p.X, p.Y, Premultiplied(v.Color), v.Uv.X, v.Uv.Y);
    }

    private static VertexPositionColorTexture Vertex(float x, float y, XnaColor color, float u, float v) =>
        new(new XnaVector3(x, y, 0), color, new XnaVector2(u, v));

    private static XnaColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    private Texture2D SolidTexture(XnaColor color)
    {
        var texture = new Texture2D(_device, 1, 1);
        texture.SetData([color]);
        return texture;
    }
}
