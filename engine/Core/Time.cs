using System.Diagnostics;

namespace Engine;

/// <summary>Frame time. Advanced by <see cref="EngineRuntime.Step"/>: by hand in tests, by the real clock in the window.</summary>
/// <remarks>Threads: main thread only. Sums are kept in double so that many small steps add up exactly enough for waits.</remarks>
public static class Time
{
    private static float _timeScale = 1f;
    private static Stopwatch? _realClock;

    internal static double ScaledTime;
    internal static double Unscaled;
    internal static double SteppedRealtime;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Duration of the current frame in seconds, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, as of the current frame.</summary>
    public static float TimeSinceStart => (float)ScaledTime;

    /// <summary>Unscaled seconds since start-up, as of the current frame.</summary>
    public static float UnscaledTime => (float)Unscaled;

    /// <summary>Factor applied to frame time; 0 freezes scaled time.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Number of frames stepped since start-up (1 during the first frame).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Real seconds since start-up: the wall clock in the window, the sum of stepped frame times in tests.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeExact;

    internal static double RealtimeExact => _realClock != null ? _realClock.Elapsed.TotalSeconds : SteppedRealtime;

    internal static void Advance(float deltaSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = deltaSeconds;
        DeltaTime = deltaSeconds * _timeScale;
        Unscaled += deltaSeconds;
        ScaledTime += (double)deltaSeconds * _timeScale;
        SteppedRealtime += deltaSeconds;
    }

    internal static void UseRealClock() => _realClock ??= Stopwatch.StartNew();

    internal static void Reset()
    {
        _timeScale = 1f;
        _realClock = null;
        ScaledTime = Unscaled = SteppedRealtime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
    }
}
