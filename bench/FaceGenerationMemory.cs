using System.Globalization;
using System.IO.Compression;
using Engine;
using Morphic.Request;

namespace Bench;

/// <summary>
/// What face generations leave behind: the app's generator (a context, the photo's face, its shapes and texture,
/// as the chat screen runs it) twenty times in a row on the portrait, with the process's resident memory and the
/// managed heap after a full collection read after the first and after the twentieth. The first is the baseline;
/// goal: twenty leave at most 10 MB more than one. Needs scripts/setup.sh (library, photos).
/// </summary>
internal static class FaceGenerationMemory
{
    public static int Run(string[] args)
    {
        var count = args.SkipWhile(a => a != "--runs").Skip(1).Select(int.Parse).FirstOrDefault(20);
        var folder = Directory.CreateTempSubdirectory("bench-face-memory-").FullName;
        try
        {
            EngineRuntime.Reset();
            AppPaths.Override(folder, null);
            ZipFile.ExtractToDirectory(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Assets.zip"), Path.Combine(folder, LocalRequest.ASSET_PACK_NAME));
            File.Copy(Path.Combine(Startup.StartupBenchmark.RepositoryRoot(), ".cache", "skimage", "astronaut.png"), Path.Combine(folder, "photo"));
            var request = new SceneObject("Generator").AddComponent<LocalRequest>();
            FaceData? last = null;
            var failed = false;
            using var done = new AutoResetEvent(false);
            request.OnRequestSuccessful += face => { last = face; done.Set(); };
            request.OnRequestFailed += () => { failed = true; done.Set(); };

            (double Rss, double Managed) after1 = default;
            for (var i = 1; i <= count; i++)
            {
                request.MakeAvatarRequest(null);
                if (!done.WaitOne(TimeSpan.FromMinutes(2)) || failed || last == null)
                {
                    Console.WriteLine($"face memory benchmark: generation {i} failed or took over 2 minutes");
                    return 1;
                }
                last = null;
                var now = Settled();
                if (i == 1)
                    after1 = now;
                if (i == 1 || i == count || i % 5 == 0)
                    Console.WriteLine($"after {i,2}: resident {now.Rss:F1} MB, managed heap {now.Managed:F1} MB");
                if (i == count)
                {
                    var grown = now.Rss - after1.Rss;
                    Console.WriteLine();
                    Console.WriteLine("== Face generation memory ==");
                    Console.WriteLine($"{count} generations in a row leave {grown:F1} MB more resident memory than one ({now.Managed - after1.Managed:F1} MB of it managed); goal at most 10 MB: {(grown <= 10 ? "met" : "missed")}");
                }
            }
            return 0;
        }
        finally
        {
            EngineRuntime.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    // After a full, compacting collection: the resident set (VmRSS) and the managed heap, in MB.
    private static (double Rss, double Managed) Settled()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var rss = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var kb = double.Parse(rss["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return (kb / 1024, GC.GetTotalMemory(false) / 1024.0 / 1024);
    }
}
