namespace Engine;

/// <summary>Severity of an engine log entry.</summary>
public enum EngineLogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
