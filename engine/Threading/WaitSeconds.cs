namespace Engine;

/// <summary>Yield value: resume once this many seconds of scaled time have passed. Reusable.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>Length of the wait in scaled seconds.</summary>
    public float Seconds { get; }
}
