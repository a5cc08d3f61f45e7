using BenchmarkDotNet.Running;

namespace Ironline.Bench;

/// <summary>
/// Benchmarks. <c>dotnet run -c Release --project bench/Ironline.Bench -- NAME [--warmup S]</c> runs one of the quick
/// runners (loop, ...), each of which warms up on its measured work for S seconds (3 by default, see
/// <see cref="Warmup"/>) before it measures; any other arguments go to BenchmarkDotNet's switcher.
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
        ["shots"] = ShotsBench.Run,
        ["messages"] = MessageBench.Run,
        ["navigation"] = NavigationBench.Run,
        ["ui"] = UiBench.Run,
        ["fps"] = FpsBench.Run,
        ["clone"] = CloneBench.Run,
        ["startup"] = StartupBench.Run,
        ["environments"] = EnvironmentsBench.Run,
        ["menu"] = MenuBench.Run,
        ["turretkit"] = TurretKitBench.Run,
        ["powerups"] = PowerUpsBench.Run,
        ["turret"] = TurretBench.Run,
        ["enemies"] = EnemiesBench.Run,
        ["busiest"] = BusiestBench.Run,
        ["flashes"] = FlashBench.Run,
        ["markers"] = MarkersShot.Run,
        ["pixels"] = PixelsBench.Run,
        ["replay"] = ReplayBench.Run,
        ["dailies"] = DailiesBench.Run,
        ["probe"] = ProbeBench.Run,
        ["winprof"] = WinProf.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Runners.TryGetValue(args[0], out var run))
        {
            var rest = args[1..];
            if (!Warmup.TakeOption(ref rest))
            {
                Console.Error.WriteLine("--warmup needs a number of seconds (0 or more)");
                return 2;
            }
            return run(rest);
        }
        if (args.Length == 0)
        {
            Console.WriteLine("quick runners: " + string.Join(", ", Runners.Keys) + " [--warmup SECONDS, default 3]");
            Console.WriteLine("or BenchmarkDotNet: --filter '*'");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
