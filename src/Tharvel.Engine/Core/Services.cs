namespace Tharvel.Engine.Core;

/// <summary>A service whose work off the frame loop is handed over to it once a frame, before any game code runs.</summary>
public interface IFramePump
{
    /// <summary>Publishes what finished since the last call.</summary>
    void Pump();
}

/// <summary>
/// The platform services of a world (ads, cloud store, content packages), found by their interface.
/// The host registers them; tests register stand-ins.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<IFramePump> _pumps = [];

    public void Add<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IFramePump pump && !_pumps.Contains(pump)) _pumps.Add(pump);
    }

    /// <summary>Hands every service's finished background work to the frame loop.</summary>
    internal void PumpAll()
    {
        for (var i = 0; i < _pumps.Count; i++) _pumps[i].Pump();
    }

    /// <summary>The service registered as <typeparamref name="T"/>; a missing one is a set-up error naming the interface.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered with the world.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
