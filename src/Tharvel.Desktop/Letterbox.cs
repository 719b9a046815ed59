using Microsoft.Xna.Framework;
using Tharvel.Engine.Rendering;
using NumericsVector2 = System.Numerics.Vector2;

namespace Tharvel.Desktop;

/// <summary>
/// Where the canvas sits in a window: the pixel-art picture (640 × 360) scaled by the largest whole
/// number that fits, centred, with black bars around it. A window smaller than the picture gets the
/// fractional fit instead. The canvas is 1280 × 720 units, so one unit is half a picture pixel.
/// </summary>
internal readonly record struct Letterbox(Rectangle Viewport, float Scale)
{
    public const int PictureWidth = 640;
    public const int PictureHeight = 360;

    public static Letterbox Fit(int width, int height)
    {
        var whole = Math.Min(width / PictureWidth, height / PictureHeight);
        var zoom = whole >= 1 ? whole : Math.Min(width / (float)PictureWidth, height / (float)PictureHeight);
        if (zoom <= 0) return default;
        var w = (int)MathF.Round(PictureWidth * zoom);
        var h = (int)MathF.Round(PictureHeight * zoom);
        return new Letterbox(new Rectangle((width - w) / 2, (height - h) / 2, w, h), zoom * PictureWidth / DrawList.CanvasWidth);
    }

    public bool IsEmpty => Scale <= 0;

    /// <summary>A window pixel as a canvas point, or null outside the picture.</summary>
    public NumericsVector2? ToCanvas(Point pixel) =>
        !IsEmpty && Viewport.Contains(pixel)
            ? new NumericsVector2((pixel.X - Viewport.X) / Scale, (pixel.Y - Viewport.Y) / Scale)
            : null;
}
