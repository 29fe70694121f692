using System.Security.Authentication;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Net;

/// <summary>
/// The TLS versions the SDK's requests may negotiate. Only TLS 1.2 and later are ever offered; older versions
/// are never turned on. Until <see cref="ApplyAvailableProtocol"/> runs, the system's own choice applies.
/// Threads: a process-wide start-up setting; handlers built before a change keep their setting.
/// </summary>
public static class SecurityProtocolManager
{
    private const SslProtocols Available = SslProtocols.Tls12 | SslProtocols.Tls13;

    private static SslProtocols _current = SslProtocols.None;

    /// <summary>Test seam: the system's own protocols again.</summary>
    internal static void Reset()
    {
        _current = SslProtocols.None;
    }

    /// <summary>None means the system's defaults.</summary>
    internal static SslProtocols CurrentProtocols => _current;

    private static Logger Log => Logger.GetInstance(typeof(SecurityProtocolManager));

    public static SslProtocols GetAvailableProtocol() => Available;

    public static void ApplyAvailableProtocol()
    {
        SslProtocols former = _current;
        if (former == Available)
        {
            Log.Info($"Current: {Names(former)}. All have been applied.", "ApplyAvailableProtocol");
            return;
        }
        _current = Available;
        Log.Info($"Current: {Names(Available)}, new-applied: {Names(Available & ~former)}", "ApplyAvailableProtocol");
    }

    internal static string Names(SslProtocols protocols) =>
        protocols == SslProtocols.None
            ? "SystemDefault"
            : string.Join(", ", new[] { SslProtocols.Tls12, SslProtocols.Tls13 }.Where(p => protocols.HasFlag(p)));
}
