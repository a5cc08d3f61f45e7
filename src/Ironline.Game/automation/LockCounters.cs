using Ironline.Engine.Hosting;
using Ironline.Game.Model;

namespace Ironline.Game.Automation;

/// <summary>
/// How well the turret's locks do, summed over the host's life (every run of it), read live from the host's counters:
/// seconds locked on a live tank, and of those the seconds in which the target took no damage in the last 2 s (the
/// weapon's own window, see <see cref="Turrets.LockWatch.unhurtWindow"/>: longer for the laser, whose pulses come 2.7 s
/// apart), not counting each lock's first 2 s, while the turret swings onto it, nor time the lock ring shows as blocked.
/// The state dump shows them as whole seconds under "lockSeconds" and "lockSecondsUnhurt" (and a run's own in its
/// stats); tools and tests read the exact sums here. The run state feeds them (<see cref="RunState.LockTime"/>).
/// </summary>
public sealed class LockCounters
{
    private readonly GameCounters _counters;

    private LockCounters(GameCounters counters) { _counters = counters; }

    /// <summary>The lock counters of <paramref name="host"/>.</summary>
    public static LockCounters Of(EngineHost host) => new(GameCounters.Of(host));

    /// <summary>Seconds locked on a live tank.</summary>
    public double lockSeconds => _counters.ReadExact(GameCounters.LockSeconds);
    /// <summary>Of <see cref="lockSeconds"/>, the seconds in which the target went unhurt (see the class notes).</summary>
    public double lockSecondsUnhurt => _counters.ReadExact(GameCounters.LockSecondsUnhurt);
    /// <summary>Of <see cref="lockSeconds"/>, the seconds shown as blocked.</summary>
    public double blockedSeconds => _counters.ReadExact(GameCounters.LockSecondsBlocked);

    /// <summary>The share of the locked time that went unhurt; 0 before any lock.</summary>
    public double unhurtShare => lockSeconds > 0 ? lockSecondsUnhurt / lockSeconds : 0;
}
