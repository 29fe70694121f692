namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No response: unresolved host, refused connection, time-out, TLS failure, unreadable file.</summary>
    ConnectionError,
    /// <summary>A response arrived with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The response arrived but its body could not be handled (e.g. a texture that does not decode).</summary>
    DataProcessingError,
}
