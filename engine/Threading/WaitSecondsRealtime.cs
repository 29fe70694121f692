namespace Engine;

/// <summary>Yield value: resume once this many real seconds have passed, whatever the time scale. Reusable.</summary>
public sealed class WaitSecondsRealtime
{
    public WaitSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Length of the wait in real seconds.</summary>
    public float Seconds { get; }
}
