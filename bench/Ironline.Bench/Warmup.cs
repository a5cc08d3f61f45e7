using System.Diagnostics;

namespace Ironline.Bench;

/// <summary>
/// The time-based warm-up every quick runner does before it measures: the measured work itself, over and over, for at
/// least <see cref="seconds"/> of wall time. The runtime first runs methods as quickly compiled, instrumented code and
/// only replaces the hot ones with fully optimised code after they have run a while (call counts, loop counts, a
/// background compile); a runner that measures after a fixed few hundred frames still times partly unoptimised code
/// and reports two to three times the steady cost. Three seconds of the real work is ample for that and short enough
/// to run often; <c>--warmup S</c> on the command line changes it for every runner.
/// </summary>
public static class Warmup
{
    /// <summary>Seconds of warm-up per measured piece of work.</summary>
    public static double seconds { get; set; } = 3.0;

    /// <summary>
    /// Runs <paramref name="work"/> until <see cref="seconds"/> have passed and it has run at least
    /// <paramref name="minimumRuns"/> times; returns how many times it ran.
    /// </summary>
    public static int Run(Action work, int minimumRuns = 1)
    {
        var clock = Stopwatch.StartNew();
        int runs = 0;
        while (runs < minimumRuns || clock.Elapsed.TotalSeconds < seconds)
        {
            work();
            runs++;
        }
        return runs;
    }

    /// <summary>Takes a <c>--warmup S</c> option out of <paramref name="args"/> and applies it; false when S is not a number ≥ 0.</summary>
    public static bool TakeOption(ref string[] args)
    {
        int at = Array.IndexOf(args, "--warmup");
        if (at < 0) return true;
        if (at + 1 >= args.Length ||
            !double.TryParse(args[at + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) ||
            s < 0)
            return false;
        seconds = s;
        args = [.. args[..at], .. args[(at + 2)..]];
        return true;
    }
}
