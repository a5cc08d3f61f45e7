/*
 * Gives an EngineHost a Services property that holds one object per type. The getter searches
 * host.Systems for a ServiceBag, adding one on first use, and wraps it with the host in a
 * ServiceBagView that forwards to the bag. Callers on one host therefore share the same instances.
 */
using Ironline.Engine.Hosting;

namespace Ironline.Game.Platform;

// Interim per-host registry kept in the host's own system list until the host exposes its service registry.
internal sealed class ServiceBag : IEngineSystem
{
    private readonly Dictionary<Type, object> _services = new();
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>
    /// Keyed by the type argument, not the object's runtime type, so Set and Get must name the same
    /// T; a second Set replaces the first.
    /// </summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T GetOrAdd<T>(Func<EngineHost, T> create, EngineHost host) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        // Stored only after create returns, so a factory asking for its own T would recurse.
        var made = create(host);
        _services[typeof(T)] = made;
        return made;
    }
}

internal static class HostServicesShim
{
    extension(EngineHost host)
    {
        public ServiceBagView Services
        {
            get
            {
                foreach (var s in host.Systems) if (s is ServiceBag b) return new ServiceBagView(host, b);
                var bag = new ServiceBag();
                host.Systems.Add(bag);
                return new ServiceBagView(host, bag);
            }
        }
    }
}

internal readonly struct ServiceBagView(EngineHost host, ServiceBag bag)
{
    public T? Get<T>() where T : class => bag.Get<T>();
    public void Set<T>(T service) where T : class => bag.Set(service);
    public T GetOrAdd<T>() where T : class, new() => bag.GetOrAdd(static _ => new T(), host);
    public T GetOrAdd<T>(Func<EngineHost, T> create) where T : class => bag.GetOrAdd(create, host);
}
