/*
 * Picks a hand-written run by the first argument, matched exactly and with case, and returns that
 * run's exit code. A command line that names none of them goes whole to BenchmarkDotNet's
 * switcher, which finds the benchmark classes in this assembly.
 */
using BenchmarkDotNet.Running;

namespace Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "graphics")
            return Graphics.GraphicsBenchmarks.Run(args[1..]);
        if (args.Length > 0 && args[0] == "kill-loop")
            return KillLoopRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == Startup.BareWindowBaseline.Mode)
            return Startup.BareWindowBaseline.Run();
        if (args.Length > 0 && args[0] == Startup.SignInBenchmark.Mode)
            return Startup.SignInBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup")
            return Startup.StartupBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "malloc-trial")
            return Startup.AppFrameCostTrial.Run(args[1..]);
        // Main is synchronous, so it blocks on the task; GetResult rethrows the run's own
        // exception instead of an AggregateException.
        if (args.Length > 0 && args[0] == "services-load")
            return Services.ServicesLoadBenchmark.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "meeting-queue")
            return Meeting.RequestQueueBenchmark.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "face-memory")
            return FaceGenerationMemory.Run(args[1..]);
        if (args.Length > 0 && args[0] == "customization")
            return Graphics.GraphicsBenchmarks.RunCustomization(args[1..]);
        // The returned summaries are not examined, so this path gives 0 unless the switcher
        // throws.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
