using BenchmarkDotNet.Running;

namespace Ironline.Bench;

/// <summary>
/// Benchmarks. <c>dotnet run -c Release --project bench/Ironline.Bench -- NAME</c> runs one of the quick runners
/// (loop, ...); any other arguments go to BenchmarkDotNet's switcher.
/// </summary>
public static class Program
{
    /// <summary>Quick runners by name: each prints its figures and returns an exit code.</summary>
    public static readonly Dictionary<string, Func<string[], int>> Runners = new(StringComparer.OrdinalIgnoreCase)
    {
        ["loop"] = LoopBench.Run,
        ["gameplay"] = GameplayBench.Run,
        ["railtables"] = RailTableBench.Run,
        ["railscene"] = RailSceneBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["navigation"] = NavigationBench.Run,
        ["ui"] = UiBench.Run,
        ["fps"] = FpsBench.Run,
        ["clone"] = CloneBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Runners.TryGetValue(args[0], out var run)) return run(args[1..]);
        if (args.Length == 0)
        {
            Console.WriteLine("quick runners: " + string.Join(", ", Runners.Keys));
            Console.WriteLine("or BenchmarkDotNet: --filter '*'");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
