/*
 * Checks that each host keeps its own services, creates one per type on first request and disposes
 * those it still holds when it is disposed itself.
 */
namespace Ironline.Engine.Tests.Host;

public class ServiceRegistryTests
{
    private sealed class Counter { public int value; }

    private sealed class Closing(List<string> closed, string name) : IDisposable
    {
        public void Dispose() => closed.Add(name);
    }

    [Fact]
    public void Services_belong_to_one_host_and_are_made_once()
    {
        using var a = TestHost.Create();
        using var b = TestHost.Create();
        a.Services.GetOrAdd<Counter>().value = 5;
        Assert.Same(a.Services.GetOrAdd<Counter>(), a.Services.Get<Counter>());
        Assert.Equal(5, a.Services.GetOrAdd<Counter>().value);
        Assert.Null(b.Services.Get<Counter>());
        // The factory receives the host that owns the registry; being handed any other would give
        // -1.
        Assert.Equal(0, b.Services.GetOrAdd(h => new Counter { value = h == b ? 0 : -1 }).value);
    }

    [Fact]
    public void Disposable_services_close_with_their_host_newest_first_and_replaced_ones_stay_open()
    {
        var closed = new List<string>();
        var host = TestHost.Create();
        host.Services.Set(new Closing(closed, "replaced"));
        host.Services.Set(new Closing(closed, "first"));
        host.Services.Set(new Counter());
        // Stored under IDisposable, not Closing, so it sits beside "first" instead of replacing it
        // as "first" replaced the one before.
        host.Services.Set<IDisposable>(new Closing(closed, "second"));
        host.Dispose();
        Assert.Equal(new[] { "second", "first" }, closed);
        Assert.Equal(0, host.Services.Count);
    }
}
