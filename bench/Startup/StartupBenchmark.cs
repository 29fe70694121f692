using System.Diagnostics;
using System.Globalization;

namespace Bench.Startup;

/// <summary>
/// Start-up of the built app, as the README's run command launches it: milliseconds from the process's start to
/// its first presented frame (the engine prints the figure when ENGINE_REPORT_FIRST_FRAME is set), over several
/// launches, with the median and spread. Each launch gets a fresh data folder and a services address that answers
/// nothing, so no earlier run or live server changes what the first screen does. Beside it, in alternating launches,
/// the baseline: an empty raylib window from a console app (<see cref="BareWindowBaseline"/>), and the same app
/// started through scripts/run.sh with nothing to build, against the direct launch. Goals: both within 2 times.
/// </summary>
internal static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        int runs = IsolatedLaunch.Option(args, "--runs", 7);
        string configuration = IsolatedLaunch.Option(args, "--configuration", "Debug");

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("start-up benchmark skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }

        string root = RepositoryRoot();
        string app = Path.Combine(root, "app", "bin", configuration, "net10.0", "App.dll");
        if (!File.Exists(app))
        {
            Console.WriteLine($"start-up benchmark: {app} is not built; run bash scripts/setup.sh (or CONFIGURATION={configuration} bash scripts/run.sh) first");
            return 1;
        }

        var inApp = new List<double>();
        var wall = new List<double>();
        var bare = new List<double>();
        var runCommand = new List<double>();
        var runCommandRatio = new List<double>();
        var bareRatio = new List<double>();
        // Warm the file cache and check the run command's build is current, so no launch below pays for a build.
        if (LaunchRunCommand(root, configuration) is not { } warm)
            return 1;
        if (warm.Built)
        {
            Console.WriteLine("start-up benchmark: the run command built first; measuring with everything built now");
            if (LaunchRunCommand(root, configuration) is not { Built: false })
                return 1;
        }
        // Alternating launches, so a slower stretch of the shared machine weighs on all alike.
        for (int r = 0; r < runs; r++)
        {
            if (Launch(root, app) is not { } figures)
                return 1;
            inApp.Add(figures.InApp);
            wall.Add(figures.Wall);
            if (Launch(root, typeof(StartupBenchmark).Assembly.Location, BareWindowBaseline.Mode) is not { } baseline)
                return 1;
            bare.Add(baseline.InApp);
            bareRatio.Add(figures.InApp / baseline.InApp);
            if (LaunchRunCommand(root, configuration) is not { } viaScript)
                return 1;
            runCommand.Add(viaScript.Wall);
            runCommandRatio.Add(viaScript.Wall / figures.Wall);
        }

        Console.WriteLine();
        Console.WriteLine("== Start-up ==");
        Console.WriteLine($"built app ({configuration}), {runs} launches: first frame {Median(inApp):F0} ms after the process started (median; spread {inApp.Min():F0}-{inApp.Max():F0} ms), {Median(wall):F0} ms after the launch call (spread {wall.Min():F0}-{wall.Max():F0} ms)");
        Console.WriteLine($"baseline, an empty raylib window from a console app: first frame {Median(bare):F0} ms after its process started (median; spread {bare.Min():F0}-{bare.Max():F0} ms)");
        Console.WriteLine($"app / empty window, per pair of launches: median {Median(bareRatio):F2}x, spread {bareRatio.Min():F2}-{bareRatio.Max():F2}x; goal within 2x ({(Median(bareRatio) <= 2 ? "met" : "missed")})");
        Console.WriteLine($"through the run command (scripts/run.sh, nothing to build, local services started): first frame {Median(runCommand):F0} ms after the launch call (median; spread {runCommand.Min():F0}-{runCommand.Max():F0} ms)");
        Console.WriteLine($"run command / app launched directly, per pair of launches: median {Median(runCommandRatio):F2}x, spread {runCommandRatio.Min():F2}-{runCommandRatio.Max():F2}x; goal within 2x ({(Median(runCommandRatio) <= 2 ? "met" : "missed")})");
        return 0;
    }

    // scripts/run.sh as a person starts it, with its own local services on a free port; Built when it built first.
    private static (double Wall, bool Built)? LaunchRunCommand(string root, string configuration)
    {
        var clock = new Stopwatch();
        var built = false;
        return IsolatedLaunch.Run(root, "startup-bench-run-", start =>
        {
            start.FileName = "bash";
            start.ArgumentList.Add(Path.Combine(root, "scripts", "run.sh"));
            start.Environment.Remove("AVATAR_SERVICES_URL");
            start.Environment["SERVICES_PORT"] = FreePort().ToString(CultureInfo.InvariantCulture);
            start.Environment["CONFIGURATION"] = configuration;
            start.Environment["ENGINE_REPORT_FIRST_FRAME"] = "1";
            clock.Start();
        }, process =>
        {
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith("First start", StringComparison.Ordinal) || line.StartsWith("Changed since", StringComparison.Ordinal))
                        built = true;
                    if (line.Contains("first frame after ", StringComparison.Ordinal))
                        return true;
                }
                return false;
            });
            // A build may come first.
            if (!read.Wait(TimeSpan.FromMinutes(5)) || !read.Result)
            {
                Console.WriteLine("start-up benchmark: the run command showed no first frame within 5 minutes (or exited first)");
                return ((double, bool)?)null;
            }
            return (clock.Elapsed.TotalMilliseconds, built);
        });
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static (double InApp, double Wall)? Launch(string root, string app, string? mode = null)
    {
        var clock = new Stopwatch();
        return IsolatedLaunch.Run(root, "startup-bench-", start =>
        {
            start.ArgumentList.Add(app);
            if (mode != null)
                start.ArgumentList.Add(mode);
            start.Environment["ENGINE_REPORT_FIRST_FRAME"] = "1";
            // The wall figure counts from the launch call, which follows at once.
            clock.Start();
        }, process =>
        {
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    const string mark = "first frame after ";
                    int at = line.IndexOf(mark, StringComparison.Ordinal);
                    if (at >= 0)
                        return double.Parse(line[(at + mark.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
                }
                return -1;
            });
            if (!read.Wait(TimeSpan.FromSeconds(60)) || read.Result < 0)
            {
                Console.WriteLine("start-up benchmark: the app showed no first frame within 60 s (or exited first)");
                return ((double, double)?)null;
            }
            return (read.Result, clock.Elapsed.TotalMilliseconds);
        });
    }

    internal static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "AvatarCreator.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (AvatarCreator.slnx) is not above the benchmark.");
    }
}
