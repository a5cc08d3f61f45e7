using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Game.Rail;

namespace Ironline.Bench;

/// <summary>
/// Time to build a rail's length table and fixed table at 5000 samples, as the rail manager does at scene start,
/// against the plain per-entry scan that the binary search replaced.
/// <c>dotnet run -c Release --project bench/Ironline.Bench -- --filter '*RailTableBench*'</c>, or the quick runner
/// <see cref="Run"/>.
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

    /// <summary>The same tables with every fixed entry found by scanning the whole length table.</summary>
    [Benchmark]
    public float BuildBothTablesByScan()
    {
        RailTables.LengthTable(lengths, spline);
        float total = RailTables.Sample(lengths, 1f, host.Log);
        for (int k = 0; k < Samples; k++) fixedTable[k] = ScanLookup(lengths, total / Samples * (k + 1));
        return fixedTable[Samples - 1];
    }

    /// <summary>Quick runner: prints the mean build time of both ways over a few hundred builds.</summary>
    public static int Run(string[] args)
    {
        var bench = new RailTableBench();
        bench.Setup();
        try
        {
            Console.WriteLine($"rail tables, {Samples} samples, loop of {bench.spline.CurveCount} curves");
            Console.WriteLine($"  binary search: {Time(bench.BuildBothTables, 300):F1} us per rail");
            Console.WriteLine($"  plain scan:    {Time(bench.BuildBothTablesByScan, 5):F1} us per rail");
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    private static double Time(Func<float> build, int runs)
    {
        build();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) build();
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
