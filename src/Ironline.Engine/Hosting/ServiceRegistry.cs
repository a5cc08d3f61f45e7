using System.Diagnostics.CodeAnalysis;

namespace Ironline.Engine.Hosting;

/// <summary>
/// Objects of one host keyed by their type: the game's platform stand-ins (application services, effect kits,
/// screen filters, the advert layer, the remote-config client) keep their per-host state here rather than in static
/// tables, so hosts side by side never see each other's state and it goes away with its host.
/// <para>One object per type. Services that are <see cref="IDisposable"/> are disposed with the host, newest first.
/// Look-ups are a dictionary probe: fetch a service once (at creation) rather than in every tick.</para>
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly EngineHost _host;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();

    internal ServiceRegistry(EngineHost host) { _host = host; }

    /// <summary>Number of services held.</summary>
    public int Count => _services.Count;

    /// <summary>The service registered under <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service registered under <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        service = Get<T>();
        return service is not null;
    }

    /// <summary>
    /// Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing (not disposing) any earlier one:
    /// the caller that replaces a service owns the old one.
    /// </summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_services.TryGetValue(typeof(T), out var old)) _order.Remove(old);
        _services[typeof(T)] = service;
        _order.Add(service);
    }

    /// <summary>The service under <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        Set(made);
        return made;
    }

    /// <summary>The service under <typeparamref name="T"/>, made by <paramref name="create"/> (given the host) on first use.</summary>
    public T GetOrAdd<T>(Func<EngineHost, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(_host) ?? throw new InvalidOperationException($"the factory of service {typeof(T).Name} returned null");
        Set(made);
        return made;
    }

    /// <summary>Forgets the service under <typeparamref name="T"/> without disposing it; false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        if (!_services.Remove(typeof(T), out var old)) return false;
        _order.Remove(old);
        return true;
    }

    /// <summary>Disposes the disposable services, newest first, and forgets them all.</summary>
    public void Dispose()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { _host.Log.Error($"{e.GetType().Name} disposing service {_order[i].GetType().Name}: {e.Message}"); }
        }
        _order.Clear();
        _services.Clear();
    }
}
