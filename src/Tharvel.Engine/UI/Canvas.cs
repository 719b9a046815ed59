using Tharvel.Engine.Core;

namespace Tharvel.Engine.UI;

/// <summary>
/// The root of a user interface: its children are drawn over the world, in hierarchy order, on a
/// 1280 × 720 canvas that the device scales into the window.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw over those with a lower one.</summary>
    public int SortingOrder { get; set; }

    internal override void LiveChanged(bool live) => World.UI.SetCanvas(this, live);
}
