using System.Diagnostics;
using System.Globalization;

namespace Bench.Startup;

/// <summary>
/// The glibc malloc trial, measured in the app itself: the built app shows the avatar demo (the customisation
/// screen with an avatar) at its 60 frames per second, and from its /proc figures over a fixed window we take the
/// CPU milliseconds and minor page faults per second, that is the cost of 60 frames. Each round launches it twice,
/// with and without GLIBC_TUNABLES raising the trim and mmap thresholds, in alternating order.
/// </summary>
internal static class AppFrameCostTrial
{
    // High enough that the renderer's per-frame buffers stay mapped; 32 MiB is glibc's ceiling for the mmap threshold.
    internal const string Tunables = "glibc.malloc.trim_threshold=536870912:glibc.malloc.mmap_threshold=33554432";

    public static int Run(string[] args)
    {
        int rounds = IsolatedLaunch.Option(args, "--rounds", 4);
        string configuration = IsolatedLaunch.Option(args, "--configuration", "Debug");

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("malloc trial skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }

        string root = StartupBenchmark.RepositoryRoot();
        string app = Path.Combine(root, "app", "bin", configuration, "net10.0", "App.dll");
        var plainCpu = new List<double>();
        var tunedCpu = new List<double>();
        var plainFaults = new List<double>();
        var tunedFaults = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            for (int side = 0; side < 2; side++)
            {
                bool tuned = (side == 0) == (r % 2 == 0);
                if (Measure(root, app, tuned) is not { } m)
                    return 1;
                (tuned ? tunedCpu : plainCpu).Add(m.CpuMsPerSecond);
                (tuned ? tunedFaults : plainFaults).Add(m.FaultsPerSecond);
            }
        }

        Console.WriteLine();
        Console.WriteLine("== glibc malloc trial in the app (avatar demo, 60 fps) ==");
        Console.WriteLine($"{rounds} rounds in alternating order; medians (spread)");
        Console.WriteLine($"default malloc: {StartupBenchmark.Median(plainCpu):F0} CPU ms/s ({plainCpu.Min():F0}-{plainCpu.Max():F0}), {StartupBenchmark.Median(plainFaults):F0} minor faults/s ({plainFaults.Min():F0}-{plainFaults.Max():F0})");
        Console.WriteLine($"high trim and mmap thresholds: {StartupBenchmark.Median(tunedCpu):F0} CPU ms/s ({tunedCpu.Min():F0}-{tunedCpu.Max():F0}), {StartupBenchmark.Median(tunedFaults):F0} minor faults/s ({tunedFaults.Min():F0}-{tunedFaults.Max():F0})");
        Console.WriteLine($"ratio tuned/default: CPU {StartupBenchmark.Median(tunedCpu) / StartupBenchmark.Median(plainCpu):F2}x, faults {StartupBenchmark.Median(tunedFaults) / StartupBenchmark.Median(plainFaults):F2}x");
        return 0;
    }

    private static (double CpuMsPerSecond, double FaultsPerSecond)? Measure(string root, string app, bool tuned) =>
        IsolatedLaunch.Run(root, "malloc-trial-", start =>
        {
            start.ArgumentList.Add(app);
            start.ArgumentList.Add("--avatar-demo");
            start.ArgumentList.Add("female");
            // The engine leaves malloc alone when the launch gives glibc malloc tunables; perturb=0 is glibc's default.
            start.Environment["GLIBC_TUNABLES"] = tuned ? Tunables : "glibc.malloc.perturb=0";
        }, process =>
        {
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Past start-up and the avatar's build, then a fixed window.
            Thread.Sleep(8000);
            if (process.HasExited)
            {
                Console.WriteLine($"malloc trial: the app exited early (code {process.ExitCode})");
                return ((double, double)?)null;
            }
            var (faults0, ticks0) = Sample(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(10000);
            var (faults1, ticks1) = Sample(process.Id);
            double seconds = clock.Elapsed.TotalSeconds;
            return ((ticks1 - ticks0) * 10.0 / seconds, (faults1 - faults0) / seconds);
        });

    // Minor faults and user plus system time in clock ticks (10 ms), fields 10, 14 and 15 of /proc/<pid>/stat.
    private static (long MinorFaults, long Ticks) Sample(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // f[0] is field 3 (state).
        long minflt = long.Parse(f[7], CultureInfo.InvariantCulture);
        long utime = long.Parse(f[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(f[12], CultureInfo.InvariantCulture);
        return (minflt, utime + stime);
    }
}
