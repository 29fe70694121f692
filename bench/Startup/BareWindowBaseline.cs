using Raylib_cs;

namespace Bench.Startup;

/// <summary>
/// The start-up baseline: a console app that opens an empty raylib window of the app's size and presents one frame,
/// printing the time since its process started as the app does, so the two are read the same way.
/// </summary>
internal static class BareWindowBaseline
{
    public const string Mode = "startup-baseline";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "baseline");
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.EndDrawing();
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"first frame after {sinceStart.TotalMilliseconds:F0} ms");
            // Held open until the benchmark has read the line and ends the process, as it does with the app.
            Thread.Sleep(TimeSpan.FromSeconds(30));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
