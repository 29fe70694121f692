using BenchmarkDotNet.Running;

namespace Bench;

internal static class Program
{
    // Runs the benchmarks chosen on the command line (or asks); every benchmark class of this assembly is offered.
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
