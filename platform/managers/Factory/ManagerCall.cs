using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The public side of every manager operation: the hook's result, or the operation's neutral value when the
/// hook throws (one Error record tagged with the operation) or returns nothing (no record). Never throws.
/// </summary>
internal static class ManagerCall
{
    public static TResult Run<TResult>(Logger log, string operation, ClientIdentityInfo? identity, Func<TResult?> hook)
        where TResult : class, new() =>
        Run(log, operation, identity, hook, static () => new TResult());

    public static TResult Run<TResult>(Logger log, string operation, ClientIdentityInfo? identity, Func<TResult?> hook, Func<TResult> neutral)
    {
        try
        {
            TResult? result = hook();
            if (result != null)
                return result;
        }
        catch (Exception e)
        {
            log.Error(Redact(e.ToString(), identity?.ClientSecret), operation);
        }
        return neutral();
    }

    /// <summary>A rejected argument: <c>InvalidData</c> without a hook call or a log record.</summary>
    public static TResult Invalid<TResult>() where TResult : class, IManagerResult, new() =>
        new() { Status = GenericStatus.InvalidData };

    // A failure's text may quote what a transport or hook was handed; the secret must never reach a log.
    internal static string Redact(string text, string? secret) =>
        string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "***", StringComparison.Ordinal);
}
