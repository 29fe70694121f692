using System.Diagnostics;
using System.Globalization;

namespace Bench.Startup;

/// <summary>
/// One launch of a built program for the start-up benchmarks: a fresh data folder and a services address that answers
/// nothing, so no earlier run or live server changes what it does; the process is killed and the folder removed after.
/// </summary>
internal static class IsolatedLaunch
{
    /// <summary>
    /// Launches <c>dotnet</c> with both outputs redirected; <paramref name="configure"/> adds arguments and variables
    /// and is the last thing before the start, <paramref name="watch"/> reads the running process and gives the figures.
    /// </summary>
    public static T? Run<T>(string root, string folderPrefix, Action<ProcessStartInfo> configure, Func<Process, T?> watch)
        where T : struct
    {
        string data = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["XDG_DATA_HOME"] = data;
            start.Environment["XDG_CACHE_HOME"] = data;
            start.Environment["AVATAR_SERVICES_URL"] = "http://127.0.0.1:9/";
            configure(start);
            using var process = Process.Start(start)!;
            try
            {
                return watch(process);
            }
            finally
            {
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The value after <paramref name="name"/> in <paramref name="args"/>, else <paramref name="fallback"/>.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name)
                return args[i + 1];
        return fallback;
    }

    public static int Option(string[] args, string name, int fallback) =>
        int.Parse(Option(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
}
