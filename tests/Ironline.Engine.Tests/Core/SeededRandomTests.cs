/*
 * Checks the seeded generator against System.Random, and the state handling of the game-level
 * generator. The first class is compared by running both generators side by side from one seed, so
 * a single surplus or missing draw shifts the later values and fails the test. GameRandom is
 * tested through pairs of instances, where one draws and the other must catch up by restoring a
 * state, skipping or rewinding.
 */
using Ironline.Engine.Core;

namespace Ironline.Engine.Tests.Core;

public class SeededRandomTests
{
    // Procedural textures and scenery were first made with seeded System.Random: the same draws keep them identical.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-77)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_match_a_seeded_system_random_draw_for_draw(int seed)
    {
        var ours = new SeededRandom(seed);
        var theirs = new Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            // The calls are interleaved on one stream, so an overload that returns the right value
            // but consumes a different number of draws is caught by the calls after it.
            switch (i % 7)
            {
                case 0: Assert.Equal(theirs.Next(), ours.Next()); break;
                case 1: Assert.Equal(theirs.Next(256), ours.Next(256)); break;
                case 2: Assert.Equal(theirs.Next(-8, 8), ours.Next(-8, 8)); break;
                // This span is wider than int.MaxValue, so max - min overflows an int and
                // System.Random takes a separate path for it.
                case 3: Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue)); break;
                case 4: Assert.Equal(theirs.NextDouble(), ours.NextDouble()); break;
                case 5: Assert.Equal(theirs.NextSingle(), ours.NextSingle()); break;
                default: Assert.Equal(theirs.Next(5, 5), ours.Next(5, 5)); break;
            }
        }
    }

    [Fact]
    public void Bad_ranges_are_refused_as_system_random_refuses_them()
    {
        var r = new SeededRandom(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(3, 2));
    }

    [Fact]
    public void A_game_random_goes_on_exactly_from_a_captured_state_skips_what_others_drew_and_counts_its_draws()
    {
        var a = new GameRandom(17);
        for (int i = 0; i < 100; i++) a.Range(0, 10);
        Assert.Equal(100, a.draws);
        var state = a.Capture();
        var expected = Enumerable.Range(0, 50).Select(_ => a.Range(0f, 1f)).ToArray();

        // Restoring must replace the seed as well as the position: b starts from 999 and reports
        // 17 afterwards.
        var b = new GameRandom(999);
        Assert.True(b.Restore(state));
        Assert.Equal(17, b.seed);
        Assert.Equal(expected, Enumerable.Range(0, 50).Select(_ => b.Range(0f, 1f)));

        // Draws made elsewhere are made up for with a skip, or undone with a rewind.
        var c = new GameRandom(5);
        var d = new GameRandom(5);
        long before = c.draws;
        c.insideUnitSphere.ToString();
        // The skip is measured from the counter, so the test does not depend on how many draws a
        // sphere point takes.
        d.Skip(c.draws - before);
        Assert.Equal(c.Range(0, 1000), d.Range(0, 1000));
        var mark = new int[SeededRandom.StateLength];
        c.Mark(mark);
        int next = c.Range(0, 1000);
        c.Rewind(mark);
        Assert.Equal(next, c.Range(0, 1000));

        // A state of the wrong length, or of the right length with impossible contents, yields
        // false and no exception.
        Assert.False(b.Restore(new RandomState(1, new int[3])));
        Assert.False(b.Restore(new RandomState(1, Enumerable.Repeat(99, SeededRandom.StateLength).ToArray())));
    }
}
