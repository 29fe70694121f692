namespace LocalServices.Faults;

/// <summary>
/// A fault injected into the answers of one endpoint (test mode only). Kinds combine: the delay runs first, then a
/// dropped connection, a forced status or error text, or a member removed from the real answer.
/// </summary>
public sealed record FaultRule
{
    /// <summary>Request path the rule applies to, e.g. "/meeting/api/meetingareaselector/v1/newgenavatar/getavatarlist".</summary>
    public string Path { get; init; } = "";

    /// <summary>Answer with this status (and <see cref="Error"/>, or an empty JSON object) instead of calling the endpoint.</summary>
    public int? Status { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public int DelayMs { get; init; }

    /// <summary>Abort the connection without an answer.</summary>
    public bool Drop { get; init; }

    /// <summary>Answer with this error text: {"version", "data": null, "error", "code", "message"} with <see cref="Status"/> or 200.</summary>
    public string? Error { get; init; }

    /// <summary>Remove this member from the real answer (top level, or inside "data").</summary>
    public string? RemoveMember { get; init; }

    /// <summary>Apply only to the first N matching calls; null applies to all.</summary>
    public int? FailFirst { get; init; }
}
