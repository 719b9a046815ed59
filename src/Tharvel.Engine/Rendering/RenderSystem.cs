using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Rendering;

/// <summary>
/// The world's drawing model: cameras, renderers and what each camera sees. Builds the frame's
/// <see cref="DrawList"/>: every active camera in depth order, world renderers sorted, then the UI.
/// </summary>
public sealed class RenderSystem : IVisibilityPhase
{
    private static readonly Comparison<Renderer> DrawOrder = CompareDrawOrder;
    private static readonly Comparison<Camera> CameraOrder = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence);

    private readonly World _world;
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _sorted = [];
    private readonly List<IBecameInvisible> _notices = [];

    internal RenderSystem(World world) => _world = world;

    /// <summary>What is drawn over every camera's picture: the interface.</summary>
    internal IOverlay? Overlay { get; set; }

    public DrawList Frame { get; } = new();

    /// <summary>The active cameras, in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public int RendererCount => _renderers.Count;

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void SetCamera(Camera camera, bool live)
    {
        _cameras.Remove(camera);
        if (!live) return;
        _cameras.Add(camera);
        _cameras.Sort(CameraOrder);
    }

    /// <summary>Seen by a camera: enabled on an active object, drawing something, and overlapping an active camera's view.</summary>
    public bool IsSeen(Renderer r)
    {
        if (!r.IsActiveAndEnabled || r.Bounds is not { } bounds) return false;
        foreach (var camera in _cameras)
            if (camera.View.Overlaps(bounds)) return true;
        return false;
    }

    /// <summary>Updates every renderer's visibility, then tells those that left every camera.</summary>
    void IVisibilityPhase.UpdateVisibility() => UpdateVisibility();

    internal void UpdateVisibility()
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var seen = IsSeen(r);
            if (r.IsVisible && !seen) r.GameObject.GetComponents(_notices);
            r.IsVisible = seen;
        }
        for (var i = 0; i < _notices.Count; i++)
        {
            var notice = _notices[i];
            if (notice is Component { IsDestroyed: true }) continue;
            try { notice.OnBecameInvisible(); }
            catch (Exception e) { _world.ReportError((Component)notice, e); }
        }
        _notices.Clear();
    }

    /// <summary>
    /// Builds the frame's draw list and hands it to the device. An object whose start step has not run
    /// yet (or one below it) is not drawn, and such a camera films nothing: a scene is drawn only as its
    /// starts have set it up, never as its file has it. In the frame a scene was loaded in, none of it
    /// has started, so the picture of the frame before stays up instead of a blank one.
    /// </summary>
    internal void Draw(IDrawTarget target)
    {
        var frame = Frame;
        if (_world.Scenes.HasJustLoaded)
        {
            target.Submit(frame);
            return;
        }
        frame.Clear();
        var checkStarts = _world.AnyAwaitingStart;
        var cleared = false;
        frame.ClearColor = Color.Black;
        foreach (var camera in _cameras)
        {
            if (checkStarts && !camera.GameObject.HasStartedInHierarchy) continue;
            if (!cleared) frame.ClearColor = camera.Background;
            cleared = true;
            var view = camera.View;
            _sorted.Clear();
            foreach (var r in _renderers)
                if (r.IsActiveAndEnabled && r.Bounds is { } b && view.Overlaps(b) && (!checkStarts || r.GameObject.HasStartedInHierarchy)) _sorted.Add(r);
            _sorted.Sort(DrawOrder);
            foreach (var r in _sorted) r.Draw(frame, camera);
        }
        frame.WorldCount = frame.Count;
        Overlay?.Draw(frame, checkStarts);
        target.Submit(frame);
    }

    private static int CompareDrawOrder(Renderer a, Renderer b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        if (za != zb) return zb.CompareTo(za); // farther first
        return a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>Drawn over the cameras' pictures (the interface), after them in the frame's list.</summary>
internal interface IOverlay
{
    /// <summary>Adds its drawing to <paramref name="list"/>, leaving out objects that have not started when <paramref name="skipUnstarted"/>.</summary>
    void Draw(DrawList list, bool skipUnstarted);
}

public static class WorldRendering
{
    extension(World world)
    {
        /// <summary>The world's drawing model.</summary>
        public RenderSystem Rendering => world.Services.Get<RenderSystem>();

        /// <summary>Draws the frame just stepped into <paramref name="target"/>, as the thread's running world.</summary>
        public void Draw(IDrawTarget target)
        {
            using var running = world.Enter();
            world.Rendering.Draw(target);
        }
    }
}
