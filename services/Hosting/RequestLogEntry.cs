namespace LocalServices;

/// <summary>One answered request: method, path (secret query values redacted), header names, body size and status.</summary>
public sealed record RequestLogEntry(DateTimeOffset At, string Method, string Path, IReadOnlyList<string> HeaderNames,
    long BodySize, int Status);
