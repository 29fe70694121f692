namespace Orvo.Halyard.Apis.Event;

/// <summary>
/// The clock, tick count, pauses and random numbers the telemetry reads, and whether its background worker starts
/// on first use; tests replace them before they use the telemetry.
/// </summary>
/// <remarks>Threads: plain start-up settings, set before the telemetry is used and only read afterwards.</remarks>
internal static class TelemetryEnvironment
{
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The local wall-clock time of a UTC instant; the zone offset comes from one instant, never from a second clock read.</summary>
    public static Func<DateTime, DateTime> ToLocalTime { get; set; } = utc => utc.ToLocalTime();

    /// <summary>Milliseconds since the device started, wrapping at the 32-bit range.</summary>
    public static Func<int> TickCount { get; set; } = () => Environment.TickCount;

    public static Action<int> Sleep { get; set; } = Thread.Sleep;

    /// <summary>A random number from 0 to 99.</summary>
    public static Func<int> RandomPeriodInMilli { get; set; } = () => new Random().Next(0, 100);

    /// <summary>False keeps the upload worker from starting when the agent is first used.</summary>
    public static bool StartsWorkerOnFirstUse { get; set; } = true;

    public static void Reset()
    {
        UtcNow = () => DateTime.UtcNow;
        ToLocalTime = utc => utc.ToLocalTime();
        TickCount = () => Environment.TickCount;
        Sleep = Thread.Sleep;
        RandomPeriodInMilli = () => new Random().Next(0, 100);
    }
}
