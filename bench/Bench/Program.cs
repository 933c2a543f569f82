using BenchmarkDotNet.Running;

namespace Bladewalk.Bench;

/// <summary>Runs the benchmarks named by the command line, e.g. <c>-- --filter '*FrameLoop*' --job short</c>.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["all", ..]) { Environment.Exit(AllRatios.Run(args)); }
        if (args is ["startup-bare", ..]) { Environment.Exit(StartUp.Bare(args)); }
        if (args is ["startup-game", .. var rest]) { Environment.Exit(StartUp.Game(rest)); }
        if (args is ["render-ratio", ..]) { RenderBench.RunRatio(); return; }
        if (args is ["hazard-budget", ..]) { HazardBench.RunBudget(); return; }
        if (args is ["hazard-alloc", ..]) { HazardBench.RunAllocations(); return; }
        if (args is ["gameplay", ..]) { GameplayBench.Run(args); return; }
        if (args is ["slice-check", ..]) { Environment.Exit(SliceBench.Check(args)); }
        // BenchmarkDotNet's separate-process build looks for a project file named after the assembly
        // (Bladewalk.Bench.csproj), which this project is not; benchmarks run in this process instead.
        if (!args.Any(a => a is "--inProcess" or "-i")) args = [.. args, "--inProcess"];
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
