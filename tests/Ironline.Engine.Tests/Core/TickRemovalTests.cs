using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class TickRemovalTests
{
    private sealed class Ticker : Behaviour
    {
        public List<int> log = null!;
        public int id;
        protected override void Update() => log.Add(id);
    }

    [Theory]
    [InlineData(3)]   // a few holes: closed after the next walk
    [InlineData(30)]  // most of the list: closed by the removals themselves
    public void Behaviours_leaving_between_walks_keep_the_others_in_the_order_they_became_enabled(int leaving)
    {
        using var host = TestHost.Create();
        var log = new List<int>();
        var tickers = new List<Ticker>();
        for (int i = 0; i < 40; i++)
            tickers.Add(host.CreateObject("t" + i).AddComponent<Ticker>(t => { t.log = log; t.id = i; }));
        host.RunFrame(TestHost.Frame);

        // Scattered leavers (7 and 40 share no factor, so these are distinct).
        var gone = new HashSet<int>();
        for (int i = 0; i < leaving; i++) gone.Add(i * 7 % 40);
        foreach (int id in gone) host.DestroyImmediate(tickers[id].gameObject);
        var survivor = tickers.First(t => !gone.Contains(t.id));
        survivor.enabled = false;
        survivor.enabled = true; // back at the end, after the ones enabled before it
        for (int i = 40; i < 43; i++)
            host.CreateObject("t" + i).AddComponent<Ticker>(t => { t.log = log; t.id = i; });

        var expected = new List<int>();
        for (int i = 0; i < 40; i++) if (!gone.Contains(i) && i != survivor.id) expected.Add(i);
        expected.Add(survivor.id);
        expected.AddRange(new[] { 40, 41, 42 });
        log.Clear();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(expected, log);
        log.Clear();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(expected, log);
    }
}
