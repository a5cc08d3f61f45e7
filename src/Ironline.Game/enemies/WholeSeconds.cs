using Ironline.Engine.Core;

namespace Ironline.Game.Enemies;

/// <summary>
/// Shared waits of whole seconds for the enemies' routines. A wait is immutable, so every routine of every host may
/// yield the same one.
/// </summary>
internal static class WholeSeconds
{
    // PERF: the enemies' waits are whole seconds up to a minute; cached, a waiting routine allocates no wait.
    private static readonly WaitForSeconds[] Waits = Make(61);

    private static WaitForSeconds[] Make(int n)
    {
        var w = new WaitForSeconds[n];
        for (int i = 0; i < n; i++) w[i] = new WaitForSeconds(i);
        return w;
    }

    /// <summary>A wait of <paramref name="seconds"/> scaled seconds (a new one outside 0 to 60).</summary>
    public static WaitForSeconds Of(int seconds) => (uint)seconds < (uint)Waits.Length ? Waits[seconds] : new WaitForSeconds(seconds);
}
