namespace Engine;

/// <summary>Receives engine log entries. Called from whichever thread logged, so implementations must be thread-safe.</summary>
public interface IEngineLogSink
{
    /// <summary>Writes one entry.</summary>
    void Write(EngineLogLevel level, string message);
}
