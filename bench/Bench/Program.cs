using BenchmarkDotNet.Running;

namespace Bladewalk.Bench;

/// <summary>Runs the benchmarks named by the command line, e.g. <c>-- --filter '*FrameLoop*'</c>.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
