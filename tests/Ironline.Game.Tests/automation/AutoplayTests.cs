using Ironline.Game.Automation;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Scenes;
using Ironline.Game.Turrets;
using Xunit.Abstractions;

namespace Ironline.Game.Tests.Automation;

public class AutoplayTests
{
    [Fact]
    public void From_the_first_launch_the_bot_answers_the_terms_starts_a_run_and_fights_it_through_the_pointer()
    {
        using var s = new AutoplaySession(seed: 5);
        bool locked = false, running = false;
        int score = 0;
        for (int i = 0; i < 90 * 60 && !(locked && score > 0 && s.bot.keys > 0); i++)
        {
            s.host.RunFrame(TestHost.Frame);
            var level = s.Level();
            if (level is null) continue;
            running |= RunPhases.Of(level) == RunPhase.Running;
            locked |= s.host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!.isLocked;
            score = Math.Max(score, s.Score());
        }

        Assert.Equal(1, s.host.Settings.GetInt("TermsShown"));
        Assert.True(running, "no run was started");
        Assert.True(locked, "the turret was never locked onto a tank");
        Assert.True(score > 0, "no tank was destroyed");
        Assert.True(s.bot.keys > 0, "no power-up was fired");
        Assert.True(s.bot.worldTaps > 0 && s.bot.buttonTaps >= 2, $"taps: world {s.bot.worldTaps}, buttons {s.bot.buttonTaps}");
        Assert.Empty(s.unexpected);
    }
}

/// <summary>The soak weighs the process's managed heap, so it runs alone: no other test of this assembly allocates meanwhile.</summary>
[CollectionDefinition(nameof(SoakCollection), DisableParallelization = true)]
public sealed class SoakCollection;

[Collection(nameof(SoakCollection))]
public class AutoplaySoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Half an hour of play at a coarse frame step (ten frames a second; physics keeps its own 50 ticks a second, so
    /// every hit, wait and spawn happens as at 60 fps), restarting after every death. The managed heap is weighed after
    /// a forced full, compacting collection at the same point of every run (just after it has started, when every run
    /// looks alike); the first two runs warm the caches, pools and compiled code, and every later run must start within
    /// a tenth (and 2 MB) of the lighter of runs 2 and 3. A leak of a scene or of a run's objects grows the heap by
    /// megabytes a run and fails it; the tolerance covers the pools' and caches' natural spread.
    /// </summary>
    [Fact]
    public void Half_an_hour_of_autoplay_restarts_after_every_death_without_errors_and_the_heap_stays_flat()
    {
        using var s = new AutoplaySession(seed: 11);
        // The log keeps its recent lines for tests; a small window keeps that buffer out of the heap's weight.
        s.host.Log.capacity = 256;
        const float frame = 0.1f;
        var heap = new List<long>();
        int runs = 0;
        var phases = new HashSet<RunPhase>();
        string? phaseDrift = null;
        for (int i = 0; i < 30 * 60 / frame; i++)
        {
            s.host.RunFrame(frame);
            // The run state's phase is the one the level manager's panels show, whatever happens to the run.
            if (s.Level() is { } level)
            {
                var shown = RunPhases.Of(level);
                phases.Add(shown);
                if (RunState.Of(level).phase != shown) phaseDrift ??= $"frame {i}: the panels show {shown}, the run state says {RunState.Of(level).phase}";
            }
            if (s.bot.runsStarted == runs) continue;
            runs = s.bot.runsStarted;
            heap.Add(HeapAfterFullCollection());
        }
        int bestScore = s.host.Settings.GetInt("totalScore");
        output.WriteLine($"runs {runs}, deaths {s.bot.deathsSeen}, best {bestScore}, coins {s.bot.coinTaps}, " +
                         $"heap at each run's start (KB): {string.Join(", ", heap.ConvertAll(h => h / 1024))}");

        Assert.Empty(s.unexpected);
        Assert.Null(phaseDrift);
        Assert.Superset(new HashSet<RunPhase> { RunPhase.Idle, RunPhase.Running, RunPhase.Over, RunPhase.Loading }, phases);
        Assert.True(runs >= 5 && s.bot.deathsSeen >= runs - 1, $"{runs} runs, {s.bot.deathsSeen} deaths");
        Assert.True(bestScore > 0, "no tank was destroyed in half an hour");
        Assert.True(s.bot.coinTaps > 0, "no health coin was tapped");
        long warm = Math.Min(heap[1], heap[2]);
        long limit = warm + warm / 10 + 2 * 1024 * 1024;
        for (int i = 3; i < heap.Count; i++)
            Assert.True(heap[i] <= limit, $"run {i + 1} started with {heap[i] / 1024} KB, over {limit / 1024} KB " +
                                          $"(the lighter of runs 2 and 3: {warm / 1024} KB)");
    }

    /// <summary>The bytes still reachable after full, blocking, compacting collections (large objects included).</summary>
    private static long HeapAfterFullCollection()
    {
        for (int i = 0; i < 2; i++)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}

public class AutoplayDeterminismTests
{
    private static int HashAfterThreeMinutes(int seed)
    {
        using var s = new AutoplaySession(seed);
        s.host.Step(180f, 1f / 20f);
        Assert.Equal(GameScenes.Gameplay, s.host.ActiveScene.buildIndex);
        Assert.True(s.bot.worldTaps > 20, $"only {s.bot.worldTaps} taps");
        Assert.Empty(s.unexpected);
        return s.StateHash();
    }

    [Fact]
    public void Three_minutes_of_autoplay_at_one_seed_end_in_the_same_state_and_another_seed_in_another()
    {
        int first = HashAfterThreeMinutes(21);
        Assert.Equal(first, HashAfterThreeMinutes(21));
        Assert.NotEqual(first, HashAfterThreeMinutes(22));
    }
}
