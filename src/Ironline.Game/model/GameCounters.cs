using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Model;

namespace Ironline.Game.Model;

/// <summary>
/// Named counts of what is in play, for the state dump and for tests and bots: one per host, in its services. A
/// count comes either from a reader (<see cref="Register"/>, asked when read) or from a tally that game parts move
/// with <see cref="Add"/> (typically +1 when a thing comes into play and −1 when it leaves, in OnEnable/OnDisable);
/// a reader wins over a tally of the same name. A name nothing feeds reads 0.
/// <para>Readers are kept for the host's life: register them from scene data or a type's set-up, never capturing a
/// scene object (that would keep its scene alive after unloading). Out of the box: "enemies" (live objects tagged
/// "Enemy"), "shots" (shots of the turret kit in flight or on, of every weapon: the kit registers its reader when it is
/// first made, and the name reads 0 until then) and "objects" (active objects of the loaded scenes). The run state of a
/// scene hands out its host's counters too (<see cref="RunState.counters"/>), so there is one source of every count.</para>
/// <para>A tally may also take fractions (<see cref="Add(string, double)"/>): the lock times, "lockSeconds",
/// "lockSecondsUnhurt" and "lockSecondsBlocked", are seconds summed over every run of the host (the run state moves
/// them; see <see cref="RunState.LockTime"/>), named from the start so every dump shows them. <see cref="Read"/> gives
/// whole units, rounded down; <see cref="ReadExact"/> the sum itself.</para>
/// </summary>
public sealed class GameCounters
{
    public const string Enemies = "enemies", Shots = "shots", Objects = "objects";
    /// <summary>Seconds locked on a live tank, of those the seconds unhurt, and the seconds shown as blocked (see <see cref="RunState.lockSeconds"/>).</summary>
    public const string LockSeconds = "lockSeconds", LockSecondsUnhurt = "lockSecondsUnhurt", LockSecondsBlocked = "lockSecondsBlocked";

    private readonly EngineHost _host;
    private readonly Dictionary<string, Func<EngineHost, int>> _readers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _tallies = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly List<GameObject> _scratch = new();

    private GameCounters(EngineHost host)
    {
        _host = host;
        Register(Enemies, h => CountTagged(h, TagNames.Enemy));
        // Named now so the names keep their order; the turret kit brings the reader when it is first made.
        _names.Add(Shots);
        Register(Objects, CountActive);
        foreach (string name in new[] { LockSeconds, LockSecondsUnhurt, LockSecondsBlocked }) Add(name, 0);
    }

    /// <summary>The counters of <paramref name="host"/>, made on first use.</summary>
    public static GameCounters Of(EngineHost host) => host.Services.GetOrAdd(h => new GameCounters(h));

    /// <summary>Every name with a reader or a tally, in the order first fed.</summary>
    public IReadOnlyList<string> names => _names;

    /// <summary>Makes <paramref name="read"/> the source of <paramref name="name"/>, replacing an earlier reader.</summary>
    public void Register(string name, Func<EngineHost, int> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (!_names.Contains(name)) _names.Add(name);
        _readers[name] = read;
    }

    /// <summary>Moves the tally of <paramref name="name"/> by <paramref name="delta"/>. Cheap enough for every spawn.</summary>
    public void Add(string name, int delta) => Add(name, (double)delta);

    /// <summary>Moves the tally of <paramref name="name"/> by a fraction, say seconds of a frame.</summary>
    public void Add(string name, double delta)
    {
        if (_tallies.TryGetValue(name, out double n)) _tallies[name] = n + delta;
        else
        {
            if (!_names.Contains(name)) _names.Add(name);
            _tallies[name] = delta;
        }
    }

    /// <summary>The count of <paramref name="name"/>: its reader's answer, else its tally in whole units (rounded down), else 0.</summary>
    public int Read(string name)
    {
        if (_readers.TryGetValue(name, out var read)) return read(_host);
        return _tallies.TryGetValue(name, out double n) ? (int)Math.Floor(n) : 0;
    }

    /// <summary>The count of <paramref name="name"/> with its fraction: its reader's answer, else its tally, else 0.</summary>
    public double ReadExact(string name)
    {
        if (_readers.TryGetValue(name, out var read)) return read(_host);
        return _tallies.TryGetValue(name, out double n) ? n : 0;
    }

    private int CountTagged(EngineHost host, string tag)
    {
        host.Scenes.FindGameObjectsWithTag(tag, _scratch);
        int n = _scratch.Count;
        _scratch.Clear();
        return n;
    }

    private static int CountActive(EngineHost host)
    {
        int n = 0;
        host.Scenes.ForEachActive(_ => n++);
        return n;
    }
}
