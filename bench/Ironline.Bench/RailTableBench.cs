using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Game.Rail;

namespace Ironline.Bench;

/// <summary>
/// Time to build a rail's length table and fixed table at 5000 samples, as the rail manager does at scene start. The
/// fixed table is timed three ways: the forward walk the game uses, a binary search per entry, and the plain scan over
/// every entry for each one; all three give the same table.
/// <c>dotnet run -c Release --project bench/Ironline.Bench -- --filter '*RailTableBench*'</c> (BenchmarkDotNet), or
/// the quick runner <see cref="Run"/>, which warms each case up for 3 s so that the tiered compiler has put optimised
/// code in place before it measures.
/// </summary>
[MemoryDiagnoser]
public class RailTableBench
{
    private const int Samples = 5000;
    private EngineHost host = null!;
    private BezierSpline spline = null!;
    private readonly float[] lengths = new float[Samples];
    private readonly float[] fixedTable = new float[Samples];

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        spline = MakeRail(host);
        RailTables.LengthTable(lengths, spline);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Both tables, as built at scene start.</summary>
    [Benchmark(Baseline = true)]
    public float BuildBothTables()
    {
        RailTables.LengthTable(lengths, spline);
        RailTables.FixedTable(fixedTable, lengths, host.Log);
        return fixedTable[Samples - 1];
    }

    /// <summary>Both tables, the fixed one by the plain scan.</summary>
    [Benchmark]
    public float BuildBothTablesByScan()
    {
        RailTables.LengthTable(lengths, spline);
        return FixedTableByScan();
    }

    /// <summary>The fixed table alone, by one forward walk over the length table.</summary>
    [Benchmark]
    public float FixedTableByWalk()
    {
        RailTables.FixedTable(fixedTable, lengths, host.Log);
        return fixedTable[Samples - 1];
    }

    /// <summary>The fixed table alone, with a binary search of the length table per entry.</summary>
    [Benchmark]
    public float FixedTableBySearch()
    {
        float total = RailTables.Sample(lengths, 1f, host.Log);
        for (int k = 0; k < Samples; k++) fixedTable[k] = RailTables.SampleFromLenght(lengths, total / Samples * (k + 1), host.Log);
        return fixedTable[Samples - 1];
    }

    /// <summary>The fixed table alone, with every entry found by scanning the whole length table.</summary>
    [Benchmark]
    public float FixedTableByScan()
    {
        float total = RailTables.Sample(lengths, 1f, host.Log);
        for (int k = 0; k < Samples; k++) fixedTable[k] = ScanLookup(lengths, total / Samples * (k + 1));
        return fixedTable[Samples - 1];
    }

    /// <summary>Quick runner: prints the mean time of each case after a 3 s warm-up, and checks that the tables agree.</summary>
    public static int Run(string[] args)
    {
        var bench = new RailTableBench();
        bench.Setup();
        try
        {
            Console.WriteLine($"rail tables, {Samples} samples, loop of {bench.spline.CurveCount} curves (3 s warm-up per case)");
            if (!bench.TablesAgree())
            {
                Console.WriteLine("  the three fixed tables differ");
                return 1;
            }
            double both = Time(bench.BuildBothTables);
            double bothScan = Time(bench.BuildBothTablesByScan);
            double walk = Time(bench.FixedTableByWalk);
            double search = Time(bench.FixedTableBySearch);
            double scan = Time(bench.FixedTableByScan);
            Console.WriteLine($"  both tables (length + walk):  {both,10:F1} us per rail  ({bothScan / both:F0}x faster than with the scan)");
            Console.WriteLine($"  both tables (length + scan):  {bothScan,10:F1} us per rail");
            Console.WriteLine($"  fixed table, forward walk:    {walk,10:F1} us  ({scan / walk:F0}x faster than the scan)");
            Console.WriteLine($"  fixed table, binary searches: {search,10:F1} us  ({scan / search:F0}x faster than the scan)");
            Console.WriteLine($"  fixed table, plain scan:      {scan,10:F1} us");
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    private bool TablesAgree()
    {
        FixedTableByWalk();
        float[] walk = (float[])fixedTable.Clone();
        FixedTableBySearch();
        float[] search = (float[])fixedTable.Clone();
        FixedTableByScan();
        return walk.AsSpan().SequenceEqual(fixedTable) && search.AsSpan().SequenceEqual(fixedTable);
    }

    /// <summary>Mean microseconds per call: the shared warm-up on the same call, then at least 1 s (and 5 calls) measured.</summary>
    private static double Time(Func<float> build)
    {
        Warmup.Run(() => build());
        int runs = 0;
        var sw = Stopwatch.StartNew();
        while (runs < 5 || sw.Elapsed.TotalSeconds < 1.0)
        {
            build();
            runs++;
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / runs;
    }

    private static float ScanLookup(float[] fArr, float t)
    {
        int n = fArr.Length;
        float result = 0f;
        for (int i = 0; i < n - 1; i++)
        {
            if (t == fArr[i]) result = (float)i / n;
            else if (MathF.Abs(t - fArr[i]) < 1f)
                result = Mathf.Lerp((float)i / n, (float)(i + 1) / n, (t - fArr[i]) / (fArr[i + 1] - fArr[i]));
        }
        return result;
    }

    /// <summary>A closed loop of eight curves about 1.2 km round, the size of the game's rails.</summary>
    private static BezierSpline MakeRail(EngineHost host)
    {
        var points = new Vector3[25];
        for (int c = 0; c < 8; c++)
        {
            float a0 = c * MathF.Tau / 8f, a1 = (c + 1) * MathF.Tau / 8f;
            float r = c % 2 == 0 ? 200f : 170f;
            Vector3 p0 = new(MathF.Cos(a0) * 190f, 0f, MathF.Sin(a0) * 190f);
            Vector3 p3 = new(MathF.Cos(a1) * 190f, 0f, MathF.Sin(a1) * 190f);
            points[c * 3] = p0;
            points[c * 3 + 1] = p0 + new Vector3(-MathF.Sin(a0), 0.02f, MathF.Cos(a0)) * r * 0.26f;
            points[c * 3 + 2] = p3 - new Vector3(-MathF.Sin(a1), -0.02f, MathF.Cos(a1)) * r * 0.26f;
        }
        points[24] = points[0];
        return host.CreateObject("SPLINE_A").AddComponent<BezierSpline>(s => s.SetData(points, null, true));
    }
}
