using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Rendering;

/// <summary>
/// Something drawn in the world. It knows whether any camera sees it; when it passes from seen to
/// unseen, its object's <see cref="IBecameInvisible"/> components are told.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Renderers with a higher order draw over those with a lower one; then nearer (lower z) over farther.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Seen by at least one active camera as of the latest frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The world rectangle the renderer covers, or null when it draws nothing.</summary>
    public abstract Rect? Bounds { get; }

    internal abstract void Draw(DrawList list, Camera camera);

    internal override void Attached() => World.Rendering.Add(this);

    internal override void Detached() => World.Rendering.Remove(this);
}
