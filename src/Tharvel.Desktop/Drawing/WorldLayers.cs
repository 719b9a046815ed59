using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tharvel.Engine.Rendering;

namespace Tharvel.Desktop.Drawing;

/// <summary>
/// The world's picture at the art's own resolution (640 × 360), in up to three layers stacked on one
/// render target: what lies behind the slow strips, the slow strips themselves, and what lies in
/// front of them. The slow layer is drawn on whole pixels and its enlarged picture moved by the
/// fraction of a pixel it was drawn off by, so a strip creeping under a pixel a frame glides instead
/// of stepping; the other layers stay on the art's pixels. Without slow strips the whole world is
/// the back layer.
/// </summary>
internal sealed class WorldLayers : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    /// <summary>Art pixels around each layer's picture, where the slow layer's fraction goes.</summary>
    private const int Margin = 1;

    private const int RegionWidth = Width + 2 * Margin;
    private const int RegionHeight = Height + 2 * Margin;
    private const float ArtPixelsPerCanvasUnit = Width / DrawList.CanvasWidth;

    private readonly Layer[] _layers = [new(0), new(1), new(2)];

    public WorldLayers(GraphicsDevice device) =>
        Target = new RenderTarget2D(device, RegionWidth, RegionHeight * _layers.Length, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents); // cleared by the renderer, once

    public RenderTarget2D Target { get; }

    public Layer Back => _layers[0];
    public Layer Slow => _layers[1];
    public Layer Front => _layers[2];

    /// <summary>
    /// Splits the frame's world commands into the layers: the slow layer runs from the first to the
    /// last sub-pixel command, with its fraction taken from the first. Returns the slow layer's range.
    /// </summary>
    public Range Split(ReadOnlySpan<DrawCommand> world)
    {
        int first = -1, last = -1;
        for (var i = 0; i < world.Length; i++)
        {
            if (!world[i].SubPixel) continue;
            if (first < 0) first = i;
            last = i;
        }
        foreach (var layer in _layers) layer.Reset();
        if (first < 0) return 0..0;
        var p = world[first].Position * ArtPixelsPerCanvasUnit;
        Slow.Fraction = new Vector2(p.X - MathF.Floor(p.X), p.Y - MathF.Floor(p.Y));
        return first..(last + 1);
    }


    public void Dispose() => Target.Dispose();

    /// <summary>One layer's part of the render target and what was drawn into it this frame.</summary>
    internal sealed class Layer(int index)
    {
        private float _minX, _minY, _maxX, _maxY;

        /// <summary>The layer's part of the render target, margin included.</summary>
        public Rectangle Region { get; } = new(0, index * RegionHeight, RegionWidth, RegionHeight);

        /// <summary>Where the canvas's (0, 0) lands on the render target.</summary>
        public Vector2 Origin => new(Region.X + Margin, Region.Y + Margin);

        /// <summary>The sub-pixel part of the layer's placement, in art pixels (zero but for the slow layer).</summary>
        public Vector2 Fraction { get; set; }

        public bool IsEmpty => _maxX <= _minX || _maxY <= _minY;

        public void Reset()
        {
            (_minX, _minY, _maxX, _maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            Fraction = Vector2.Zero;
        }

        public void Include(float x, float y)
        {
            _minX = MathF.Min(_minX, x); _maxX = MathF.Max(_maxX, x);
            _minY = MathF.Min(_minY, y); _maxY = MathF.Max(_maxY, y);
        }

        /// <summary>The whole pixels of the layer that were drawn into, within what the view can show of it.</summary>
        public Rectangle Drawn(bool whole)
        {
            var view = new Rectangle(Region.X + Margin, Region.Y + Margin, Width, Height);
            if (Fraction != Vector2.Zero) view.Inflate(Margin, Margin);
            if (whole) return view;
            if (IsEmpty) return Rectangle.Empty;
            var drawn = new Rectangle((int)MathF.Floor(_minX), (int)MathF.Floor(_minY), 0, 0);
            drawn.Width = (int)MathF.Ceiling(_maxX) - drawn.X;
            drawn.Height = (int)MathF.Ceiling(_maxY) - drawn.Y;
            return Rectangle.Intersect(drawn, view);
        }
    }
}
