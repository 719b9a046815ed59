using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z at its object's position. Active cameras draw in order
/// of <see cref="Depth"/>; switching cameras is switching their objects on and off. The view keeps
/// the canvas's 16:9 shape.
/// </summary>
public sealed class Camera : Component
{
    public const float Aspect = DrawList.CanvasWidth / DrawList.CanvasHeight;

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize { get; set; } = 11.25f;

    public Color Background { get; set; } = new(0.1f, 0.1f, 0.15f);

    /// <summary>Cameras with a lower depth draw first; the first clears the frame with its background.</summary>
    public int Depth { get; set; }

    /// <summary>The part of the world the camera sees.</summary>
    public Rect View
    {
        get
        {
            var p = Transform.Position;
            return Rect.FromCenter(new Vector2(p.X, p.Y), new Vector2(OrthographicSize * 2 * Aspect, OrthographicSize * 2));
        }
    }

    /// <summary>A world point on the canvas (1280 × 720, y downwards).</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var view = View;
        return new Vector2((world.X - view.X) / view.Width * DrawList.CanvasWidth, (view.YMax - world.Y) / view.Height * DrawList.CanvasHeight);
    }

    /// <summary>Canvas units per world unit.</summary>
    public float CanvasScale => DrawList.CanvasHeight / (OrthographicSize * 2);

    internal override void LiveChanged(bool live) => World.Rendering.SetCamera(this, live);
}
