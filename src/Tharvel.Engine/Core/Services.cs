namespace Tharvel.Engine.Core;

/// <summary>A service whose work off the frame loop is handed over to it once a frame, before any game code runs.</summary>
public interface IFramePump
{
    /// <summary>Publishes what finished since the last call.</summary>
    void Pump();
}

/// <summary>
/// What a world holds, found by type: its own systems (physics, drawing, interface, sound, input,
/// content), which its builder adds, and the platform services (ads, cloud store, content packages)
/// that the host adds by their interface. Tests register stand-ins.
/// </summary>
public sealed class Services
{
    private object?[] _byKind = [];
    private readonly List<IFramePump> _pumps = [];

    public void Add<T>(T service) where T : class
    {
        var slot = Slot<T>.Index;
        if (slot >= _byKind.Length) Array.Resize(ref _byKind, slot + 8);
        _byKind[slot] = service;
        if (service is IFramePump pump && !_pumps.Contains(pump)) _pumps.Add(pump);
    }

    /// <summary>Hands every service's finished background work to the frame loop.</summary>
    internal void PumpAll()
    {
        for (var i = 0; i < _pumps.Count; i++) _pumps[i].Pump();
    }

    /// <summary>The service registered as <typeparamref name="T"/>; a missing one is a set-up error naming the interface.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered with the world.");

    public T? Find<T>() where T : class
    {
        var slot = Slot<T>.Index;
        return slot < _byKind.Length ? (T?)_byKind[slot] : null;
    }

    // Every kind that any world holds has one place, the same in all worlds, so that a system read in
    // the frame (world.Physics) is one array read. The places are handed out as kinds are first used;
    // which kind has which place is never seen.
    private static int _kinds;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _kinds) - 1;
    }
}
