using Ironline.Game.Model;

namespace Ironline.Game.Records;

/// <summary>
/// What the game keeps of one run: when and how it was played (date, seed, version, the weapons on the three
/// positions, the assist, a daily run's day), how it went (score, seconds survived, the attack phase and the
/// environments reached, kills by tank kind, what the blast took, power-ups used by kind, coins, armour healed, shots
/// and hits), how it ended, and the name of its replay while it keeps one.
/// </summary>
public sealed record RunRecord
{
    /// <summary>The run's number in the records, from 1; 0 until the records take it.</summary>
    public int id { get; init; }
    /// <summary>When the run began, in UTC.</summary>
    public DateTime date { get; init; }
    public int seed { get; init; }
    public string version { get; init; } = GameVersion.Current;
    /// <summary>The weapon on the left, middle and right position (−1 for none).</summary>
    public int[] loadout { get; init; } = [-1, 0, -1];
    public bool assist { get; init; }
    /// <summary>The day of a daily run (UTC), or null.</summary>
    public DateOnly? daily { get; init; }
    /// <summary>True for the one daily run of its day that counts (the first started); the others are practice.</summary>
    public bool dailyCounts { get; init; }
    public int score { get; init; }
    public int secondsSurvived { get; init; }
    /// <summary>The tanks' attack phase reached, 1 to 3.</summary>
    public int phase { get; init; } = 1;
    /// <summary>The environments reached: bit n − 1 for environment n.</summary>
    public int environments { get; init; }
    public int[] tankKills { get; init; } = new int[RunState.TankKinds];
    public int aircraftDowned { get; init; }
    public int tanksBlasted { get; init; }
    public int[] powerUps { get; init; } = new int[4];
    public int coinsTaken { get; init; }
    public float armourHealed { get; init; }
    public int shotsFired { get; init; }
    public int shotsHit { get; init; }
    /// <summary>"destroyed" (the train), "left" (home or restart before the end), "quit" (the game closed).</summary>
    public string end { get; init; } = "destroyed";
    /// <summary>The replay's file name in the replay folder, or null when none is kept.</summary>
    public string? replay { get; init; }

    /// <summary>Environments reached, counted.</summary>
    public int environmentCount => System.Numerics.BitOperations.PopCount((uint)environments);

    /// <summary>The record of the run <paramref name="run"/> holds, begun at <paramref name="date"/>.</summary>
    public static RunRecord Of(RunState run, DateTime date, int seed, int[] loadout, DateOnly? daily, bool dailyCounts, string end)
    {
        var kills = new int[RunState.TankKinds];
        for (int i = 0; i < kills.Length; i++) kills[i] = run.TankKills(i);
        var used = new int[4];
        for (int i = 0; i < used.Length; i++) used[i] = run.PowerUp((PowerUpKind)i).used;
        return new RunRecord
        {
            date = date, seed = seed, loadout = loadout, assist = run.assist, daily = daily, dailyCounts = dailyCounts,
            score = run.score, secondsSurvived = run.secondsSurvived, phase = run.attackPhase, environments = run.environmentsReached,
            tankKills = kills, aircraftDowned = run.aircraftDowned, tanksBlasted = run.tanksBlasted, powerUps = used,
            coinsTaken = run.coinsTaken, armourHealed = run.armourHealed, shotsFired = run.shotsFired, shotsHit = run.shotsHit, end = end,
        };
    }
}

/// <summary>Totals over every run the records ever took, kept or pruned.</summary>
public sealed record RunTotals
{
    public long runs { get; init; }
    public long secondsSurvived { get; init; }
    public long score { get; init; }
    public int bestScore { get; init; }
    public int longestSeconds { get; init; }
    public long[] tankKills { get; init; } = new long[RunState.TankKinds];
    public long aircraftDowned { get; init; }
    public long tanksBlasted { get; init; }
    public long[] powerUps { get; init; } = new long[4];
    public long coinsTaken { get; init; }
    public double armourHealed { get; init; }
    public long shotsFired { get; init; }
    public long shotsHit { get; init; }
    /// <summary>Daily runs that counted (one a day at most).</summary>
    public long dailyRuns { get; init; }

    /// <summary>These totals with <paramref name="r"/> added.</summary>
    public RunTotals With(RunRecord r)
    {
        var kills = (long[])tankKills.Clone();
        for (int i = 0; i < kills.Length && i < r.tankKills.Length; i++) kills[i] += r.tankKills[i];
        var used = (long[])powerUps.Clone();
        for (int i = 0; i < used.Length && i < r.powerUps.Length; i++) used[i] += r.powerUps[i];
        return this with
        {
            runs = runs + 1, secondsSurvived = secondsSurvived + r.secondsSurvived, score = score + r.score,
            bestScore = Math.Max(bestScore, r.score), longestSeconds = Math.Max(longestSeconds, r.secondsSurvived), tankKills = kills,
            aircraftDowned = aircraftDowned + r.aircraftDowned, tanksBlasted = tanksBlasted + r.tanksBlasted, powerUps = used,
            coinsTaken = coinsTaken + r.coinsTaken, armourHealed = armourHealed + r.armourHealed, shotsFired = shotsFired + r.shotsFired,
            shotsHit = shotsHit + r.shotsHit, dailyRuns = dailyRuns + (r.dailyCounts ? 1 : 0),
        };
    }
}
