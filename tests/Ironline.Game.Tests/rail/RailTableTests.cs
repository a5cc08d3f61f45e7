using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Game.Rail;

namespace Ironline.Game.Tests.Rail;

public class RailTableTests
{
    private const int Samples = 5000;

    /// <summary>A spline of length 100 along +X whose parameter is proportional to distance.</summary>
    internal static BezierSpline Straight(EngineHost host, string name = "straight") =>
        host.CreateObject(name).AddComponent<BezierSpline>(s =>
            s.SetData([new(0, 0, 0), new(100f / 3f, 0, 0), new(200f / 3f, 0, 0), new(100, 0, 0)]));

    /// <summary>A closed, bumpy loop of four uneven curves, scaled by its object: a rail like the game's.</summary>
    internal static BezierSpline Loop(EngineHost host, string name = "loop")
    {
        var spline = host.CreateObject(name).AddComponent<BezierSpline>(s => s.SetData(
        [
            new(0, 0, 0), new(20, 0, 15), new(60, 3, 20), new(80, 2, 0),
            new(100, 1, -20), new(70, 0, -60), new(40, -2, -50),
            new(20, -1, -45), new(5, 0, -30), new(-10, 1, -20),
            new(-25, 2, -10), new(-20, 0, -15), new(0, 0, 0),
        ], null, true));
        spline.transform.position = new Vector3(-30, 0, 10);
        spline.transform.localScale = new Vector3(1.5f, 1f, 1.5f);
        return spline;
    }

    private static float[] Lengths(BezierSpline spline, int n = Samples)
    {
        var table = new float[n];
        RailTables.LengthTable(table, spline);
        return table;
    }

    /// <summary>The plain scan over every entry that the binary search stands in for; the last match wins.</summary>
    private static float LinearSampleFromLenght(float[] fArr, float t)
    {
        int n = fArr.Length;
        if (n == 0) return 0f;
        if (n == 1) return 1f;
        float result = 0f;
        for (int i = 0; i < n - 1; i++)
        {
            if (t == fArr[i]) result = (float)i / n;
            else if (MathF.Abs(t - fArr[i]) < 1f)
                result = Mathf.Lerp((float)i / n, (float)(i + 1) / n, (t - fArr[i]) / (fArr[i + 1] - fArr[i]));
        }
        return result;
    }

    [Fact]
    public void Straight_rail_of_length_100_gives_the_lookup_one_unit_ahead()
    {
        using var host = TestHost.Create();
        float[] lengths = Lengths(Straight(host));
        var fixedTable = new float[Samples];
        RailTables.FixedTable(fixedTable, lengths, host.Log);

        Assert.Equal(0f, lengths[0]);
        Assert.Equal(100f, RailTables.Sample(lengths, 1f, host.Log), 3);
        Assert.Equal(50f, RailTables.Sample(lengths, 0.5f, host.Log), 2);
        // The last entry less than 51 units along is entry 2549 (entries are 100/4999 apart).
        Assert.Equal(2549f / 5000f, RailTables.SampleFromLenght(lengths, 50f, host.Log), 6);
        Assert.Equal(49f / 5000f, RailTables.SampleFromLenght(lengths, 0f, host.Log), 6);
        Assert.Equal(0.01f, fixedTable[0], 6);
        Assert.Equal(1f - 1f / 5000f, fixedTable[^1], 6);
        for (int k = 1; k < Samples; k++) Assert.True(fixedTable[k] >= fixedTable[k - 1]);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Binary_search_agrees_with_the_plain_scan_on_a_real_rail()
    {
        using var host = TestHost.Create();
        float[] lengths = Lengths(Loop(host));
        float total = RailTables.Sample(lengths, 1f, host.Log);
        Assert.InRange(total, 300f, 2000f);

        var fast = new float[Samples];
        RailTables.FixedTable(fast, lengths, host.Log);
        for (int k = 0; k < Samples; k++)
            Assert.Equal(LinearSampleFromLenght(lengths, total / Samples * (k + 1)), fast[k]);

        // Exact entries, points between them, the ends and well outside the table.
        var random = new Random(7);
        var queries = new List<float> { -5f, -1f, -0.5f, 0f, total - 1f, total, total + 0.5f, total + 1f, total + 3f, float.NaN };
        for (int i = 0; i < 300; i++) queries.Add(lengths[random.Next(Samples)]);
        for (int i = 0; i < 300; i++) queries.Add((float)(random.NextDouble() * (total + 4) - 2));
        foreach (float d in queries)
            Assert.Equal(LinearSampleFromLenght(lengths, d), RailTables.SampleFromLenght(lengths, d, host.Log));
    }

    [Theory]
    // Spacing of two units or more: a distance with no entry within a unit keeps the earlier match or 0.
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 3f, 0f)]
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 0f, 0f)]
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 2.5f, 0.3125f)]
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 4f, 0.5f)]
    // The last entry is never a match of its own.
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 5.9f, 0f)]
    [InlineData(new[] { 0f, 2f, 4f, 6f }, 6f, 0f)]
    // Entries closer than a unit: the last one below d + 1 wins, with the factor clamped to 0.
    [InlineData(new[] { 0f, 0.5f, 1f, 1.5f, 2f }, 0.2f, 0.4f)]
    // Repeated entries (a flat stretch) must not produce NaN.
    [InlineData(new[] { 0f, 0f, 0f, 3f }, 0f, 0.5f)]
    [InlineData(new[] { 0f, 0f, 0f, 3f }, 0.5f, 0.5f + 0.25f / 6f)]
    [InlineData(new[] { 7f }, 123f, 1f)]
    public void Lookup_by_length_on_small_tables(float[] table, float d, float expected)
    {
        using var host = TestHost.Create();
        Assert.Equal(expected, RailTables.SampleFromLenght(table, d, host.Log), 5);
        Assert.Equal(LinearSampleFromLenght(table, d), RailTables.SampleFromLenght(table, d, host.Log));
    }

    [Theory]
    // Wide spacing (gaps with no entry within a unit), flat stretches, a two-entry table, and a fixed table of
    // another size than the length table it reads.
    [InlineData(new[] { 0f, 2f, 4f, 6f, 9f, 15f }, 6)]
    [InlineData(new[] { 0f, 0f, 0f, 3f, 3f, 3.5f, 3.5f, 8f }, 8)]
    [InlineData(new[] { 0f, 0.5f, 1f, 1.5f, 2f }, 11)]
    [InlineData(new[] { 0f, 4f }, 3)]
    [InlineData(new[] { 0f, 0.3f, 0.6f, 5f, 5.1f, 5.2f, 12f }, 2)]
    public void Fixed_table_walk_gives_what_the_plain_scan_gives_per_entry(float[] lengths, int size)
    {
        using var host = TestHost.Create();
        var table = new float[size];
        RailTables.FixedTable(table, lengths, host.Log);
        float total = RailTables.Sample(lengths, 1f, host.Log);
        for (int k = 0; k < size; k++) Assert.Equal(LinearSampleFromLenght(lengths, total / size * (k + 1)), table[k]);
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 40f)]
    [InlineData(-0.2f, 10f)]
    [InlineData(-1e9f, 10f)]
    [InlineData(1.5f, 40f)]
    [InlineData(1e30f, 40f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.375f, 25f)]
    [InlineData(0.875f, 40f)]
    public void Sample_interpolates_and_clamps_to_the_ends(float t, float expected)
    {
        using var host = TestHost.Create();
        Assert.Equal(expected, RailTables.Sample([10f, 20f, 30f, 40f, 40f], t, host.Log), 4);
    }

    [Fact]
    public void One_entry_and_empty_tables()
    {
        using var host = TestHost.Create();
        Assert.Equal(5f, RailTables.Sample([5f], -3f, host.Log));
        Assert.Equal(5f, RailTables.Sample([5f], 0.5f, host.Log));
        Assert.Equal(5f, RailTables.Sample([5f], 9f, host.Log));
        Assert.Equal(1f, RailTables.SampleFromLenght([5f], 0f, host.Log));
        Assert.Empty(host.Errors());

        Assert.Equal(0f, RailTables.Sample([], 0.5f, host.Log));
        Assert.Equal(0f, RailTables.SampleFromLenght([], 3f, host.Log));
        Assert.Equal(new[] { "Unable to samle array - it has no elements", "Unable to samle array - it has no elements" },
            host.DebugLines());
        Assert.Empty(host.Errors());

        // Filling an empty table is a no-op rather than an index fault.
        RailTables.LengthTable([], Straight(host));
        var one = new float[] { 9f };
        RailTables.LengthTable(one, Straight(host, "other"));
        Assert.Equal(0f, one[0]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.123456789f)]
    [InlineData(1e-5f)]
    [InlineData(3.5e-12f)]
    [InlineData(1f / 3f)]
    [InlineData(12345.678f)]
    public void Car_names_bring_their_offset_back_unchanged_and_without_a_dash(float value)
    {
        string name = CloneNames.Car("Wagon", "SPLINE_B", value, 7);
        Assert.Equal(3, name.Count(c => c == '-'));
        Assert.True(CloneNames.TryReadCar(name, out var car));
        Assert.Equal(new CarCloneName("Wagon", "SPLINE_B", value, 7), car);
    }

    [Fact]
    public void Clone_names_read_back_what_was_written_and_refuse_names_that_do_not_fit()
    {
        Assert.True(CloneNames.TryReadItem(CloneNames.Item("Pole", "SPLINE_A", 28, 28), out var item));
        Assert.Equal(new ItemCloneName("Pole", "SPLINE_A", 28, 28), item);
        Assert.Equal(1f, item.offset);
        Assert.True(CloneNames.TryReadHealthBar(CloneNames.HealthBar("SPLINE_A", 3), out string rail, out int copy));
        Assert.Equal(("SPLINE_A", 3), (rail, copy));
        Assert.True(CloneNames.IsHealthBar("HealthBar"));
        Assert.True(CloneNames.IsHealthBar("HealthBar-SPLINE_A-0"));
        Assert.False(CloneNames.IsHealthBar("HealthBarX-SPLINE_A-0"));

        // Parts past the ones a reader needs are ignored.
        Assert.True(CloneNames.TryReadItem("Cloud1-Path-4-2-extra", out item));
        Assert.Equal(0.5f, item.offset);
        foreach (string bad in new[] { "Sleeper", "Sleeper-SPLINE_A-5", "Sleeper-SPLINE_A-x-1", "Sleeper-SPLINE_A-0-1", "Sleeper-SPLINE_A-5-" })
            Assert.False(CloneNames.TryReadItem(bad, out _), bad);
        Assert.False(CloneNames.TryReadHealthBar("HealthBar-SPLINE_A", out _, out _));
        Assert.False(CloneNames.TryReadHealthBar("Bar-SPLINE_A-1", out _, out _));

        // A car keeps its rail when the rest does not read: the offset is then 0, the copy index −1.
        Assert.False(CloneNames.TryReadCar("Wagon-SPLINE_A", out _));
        Assert.True(CloneNames.TryReadCar("Wagon-SPLINE_A-far", out var car));
        Assert.Equal(new CarCloneName("Wagon", "SPLINE_A", 0f, -1), car);
    }
}
