using Ironline.Game.Automation;
using Ironline.Game.Level;
using Ironline.Game.Scenes;
using Ironline.Game.Turrets;
using Xunit.Abstractions;

namespace Ironline.Game.Tests.Automation;

/// <summary>
/// Tests that weigh the managed heap run on their own, after every other test: the heap is the whole process's, and
/// tests running beside them would weigh in too.
/// </summary>
[CollectionDefinition(nameof(HeapWeighing), DisableParallelization = true)]
public sealed class HeapWeighing;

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

[Collection(nameof(HeapWeighing))]
public class AutoplayHeapTests(ITestOutputHelper output)
{
    /// <summary>
    /// Half an hour of play at a coarse frame step (ten frames a second; physics keeps its own 50 ticks a second, so
    /// every hit, wait and spawn happens as at 60 fps), restarting after every death. The managed heap is weighed just
    /// after each new run has started, when every run looks alike; the first two runs warm the caches, pools and JIT.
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
        for (int i = 0; i < 30 * 60 / frame; i++)
        {
            s.host.RunFrame(frame);
            if (s.bot.runsStarted == runs) continue;
            runs = s.bot.runsStarted;
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        int bestScore = s.host.Settings.GetInt("totalScore");
        output.WriteLine($"runs {runs}, deaths {s.bot.deathsSeen}, best {bestScore}, coins {s.bot.coinTaps}, " +
                         $"heap at each run's start (KB): {string.Join(", ", heap.ConvertAll(h => h / 1024))}");

        Assert.Empty(s.unexpected);
        Assert.True(runs >= 5 && s.bot.deathsSeen >= runs - 1, $"{runs} runs, {s.bot.deathsSeen} deaths");
        Assert.True(bestScore > 0, "no tank was destroyed in half an hour");
        Assert.True(s.bot.coinTaps > 0, "no health coin was tapped");
        long warm = heap[1];
        for (int i = 2; i < heap.Count; i++)
            Assert.True(heap[i] <= warm * 1.05, $"run {i + 1} started with {heap[i] / 1024} KB, the second with {warm / 1024} KB");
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
