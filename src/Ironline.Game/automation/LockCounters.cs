using Ironline.Engine.Hosting;

namespace Ironline.Game.Automation;

/// <summary>
/// How well the turret's locks do, summed over the host's life (every run of it): seconds locked on a live tank, and of
/// those the seconds in which the target took no damage in the last 2 s (the weapon's own window, see
/// <see cref="Turrets.LockWatch.unhurtWindow"/>: longer for the laser, whose pulses come 2.7 s apart), not counting each
/// lock's first 2 s, while the turret swings onto it, nor time the lock ring shows as blocked. The state dump and the
/// counters show them as whole seconds under "lockSeconds" and "lockSecondsUnhurt"; tools and tests read the exact
/// sums here. <see cref="Turrets.LockWatch"/> feeds them.
/// </summary>
public sealed class LockCounters
{
    public const string LockSeconds = "lockSeconds", LockSecondsUnhurt = "lockSecondsUnhurt";
    /// <summary>Seconds at the start of each lock, and without damage to the target, before a lock counts as unhurt.</summary>
    public const float Grace = 2f;

    /// <summary>Seconds locked on a live tank.</summary>
    public double lockSeconds;
    /// <summary>Of <see cref="lockSeconds"/>, the seconds in which the target went unhurt (see the class notes).</summary>
    public double lockSecondsUnhurt;
    /// <summary>Of <see cref="lockSeconds"/>, the seconds shown as blocked.</summary>
    public double blockedSeconds;

    /// <summary>The share of the locked time that went unhurt; 0 before any lock.</summary>
    public double unhurtShare => lockSeconds > 0 ? lockSecondsUnhurt / lockSeconds : 0;

    /// <summary>The counters of <paramref name="host"/>, made (and named in its <see cref="GameCounters"/>) on first use.</summary>
    public static LockCounters Of(EngineHost host) => host.Services.GetOrAdd(h =>
    {
        var counters = GameCounters.Of(h);
        counters.Register(LockSeconds, x => (int)Of(x).lockSeconds);
        counters.Register(LockSecondsUnhurt, x => (int)Of(x).lockSecondsUnhurt);
        return new LockCounters();
    });
}
