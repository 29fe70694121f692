/*
 * Runs the kill test of the store writer from the command line and turns its report into an exit
 * code: 0 when no round lost a save and no stale temporary stayed behind, otherwise 1. Each run
 * works in a new temporary folder, which the finally block deletes even when the loop throws.
 */
using System.Diagnostics;
using StoreWriter;

namespace Bench;

/// <summary>"kill-loop [rounds]": kills a writer of the three stores at random moments and prints what was lost.</summary>
internal static class KillLoopRun
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        var folder = Directory.CreateTempSubdirectory("kill-loop-").FullName;
        // Kept so the finally block can put it back; if HOME was not set, the null written there
        // removes the variable again.
        var home = Environment.GetEnvironmentVariable("HOME");
        try
        {
            var clock = Stopwatch.StartNew();
            var report = KillLoop.Run(Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll"), folder, rounds,
                new Random(), TimeSpan.FromMilliseconds(200));
            Console.WriteLine($"kill-loop: {report.Rounds} kills in {clock.Elapsed.TotalSeconds:F0} s; " +
                              $"rounds that lost or garbled an acknowledged save: {report.Lost}; stale temporaries left: {report.StaleLeft}");
            if (report.FirstProblem != null)
                Console.WriteLine("first problem: " + report.FirstProblem);
            return report.Lost == 0 && report.StaleLeft == 0 ? 0 : 1;
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Directory.Delete(folder, recursive: true);
        }
    }
}
