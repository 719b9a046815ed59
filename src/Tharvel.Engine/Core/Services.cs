namespace Tharvel.Engine;

/// <summary>
/// The platform services of a world (ads, cloud store, content packages), found by their interface.
/// The host registers them; tests register stand-ins.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _services = [];

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The service registered as <typeparamref name="T"/>; a missing one is a set-up error naming the interface.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered with the world.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
