/*
 * Opens a window while its X server is still missing and checks that the window comes up once the
 * server does. The test thread constructs WindowTestHost while a background task launches Xvfb 300
 * ms later on a display number found free.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using TestSupport;

namespace Engine.Tests.Window;

/// <summary>Windowed: a display server that takes its first connection a moment late.</summary>
public sealed partial class LateDisplayWindowTests : EngineTest
{
    [WindowFact]
    public void A_display_that_answers_a_moment_late_still_gets_the_window()
    {
        Skip.IfNot(File.Exists("/usr/bin/Xvfb"), "no Xvfb");
        // A number is free when it has neither a socket nor a lock file; First throws if 150 to
        // 249 are all taken.
        var number = Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Process? server = null;
        // The display's name is read by the native window library, so the process environment itself changes.
        setenv("DISPLAY", $":{number}", 1);
        var late = Task.Run(async () =>
        {
            await Task.Delay(300);
            server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{number} -screen 0 640x480x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
        });
        try
        {
            using var host = new WindowTestHost(160, 120);
            host.StepFrames(2);
            Assert.True(host.Invoke(() => WindowHost.IsOpen));
        }
        finally
        {
            // The task assigns server, so it is waited for first; otherwise a server started late
            // would be left running.
            late.Wait(TimeSpan.FromSeconds(10));
            setenv("DISPLAY", before ?? "", 1);
            server?.Kill();
            server?.WaitForExit(5000);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
