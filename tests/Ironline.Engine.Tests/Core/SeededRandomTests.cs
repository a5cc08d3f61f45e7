/*
 * Compares SeededRandom with System.Random call by call: given one seed both must return equal
 * values, and bad ranges must raise the same exception type.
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
        // The calls are mixed on one pair of generators, so a method that used up a different
        // number of draws would shift the values after it.
        for (int i = 0; i < 2000; i++)
        {
            switch (i % 7)
            {
                case 0: Assert.Equal(theirs.Next(), ours.Next()); break;
                case 1: Assert.Equal(theirs.Next(256), ours.Next(256)); break;
                case 2: Assert.Equal(theirs.Next(-8, 8), ours.Next(-8, 8)); break;
                // This span is 2^32 - 1, more than an int can hold.
                case 3: Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue)); break;
                case 4: Assert.Equal(theirs.NextDouble(), ours.NextDouble()); break;
                case 5: Assert.Equal(theirs.NextSingle(), ours.NextSingle()); break;
                // Equal bounds are legal and return the lower one, here 5.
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
}
