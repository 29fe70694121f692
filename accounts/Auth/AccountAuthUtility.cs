using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Org.BouncyCastle.Crypto.Digests;

namespace Utilities;

/// <summary>
/// The authentication ticket that a mail sign-in sends instead of the password, the app's millisecond clock and the
/// margin taken off token lifetimes. Stateless; any thread. Neither the password, its digest nor the ticket is logged.
/// </summary>
public static class AccountAuthUtility
{
    /// <summary>Seconds taken off a token lifetime longer than this.</summary>
    public const int ExpriedTimeBuffer = 3600;

    /// <summary>Milliseconds since 1970-01-01 UTC, the fraction dropped.</summary>
    public static long GetTimestamp() => GetTimestamp(TimeProvider.System);

    /// <summary>Milliseconds since 1970-01-01 UTC on <paramref name="time"/>'s clock.</summary>
    public static long GetTimestamp(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A token's expiry: now plus its lifetime, less the buffer when the lifetime is longer than the buffer.</summary>
    public static long ExpiryOf(long nowMs, long lifetimeSeconds)
    {
        long b = ExpriedTimeBuffer;
        return nowMs + (lifetimeSeconds > b ? lifetimeSeconds - b : lifetimeSeconds) * 1000L;
    }

    public static byte[] GetByte(string text) => Encoding.UTF8.GetBytes(text);

    public static string GeString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>The 64-byte Whirlpool digest of <paramref name="digestBytes"/> (the raw digest, despite the name).</summary>
    public static byte[] CreateHexOutputFromDigest(byte[] digestBytes)
    {
        var digest = new WhirlpoolDigest();
        digest.BlockUpdate(digestBytes, 0, digestBytes.Length);
        var output = new byte[digest.GetDigestSize()];
        digest.DoFinal(output, 0);
        return output;
    }

    public static string GetHexString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>The ticket for now: time stamp, ".", and the upper-case Whirlpool of (upper-case Whirlpool of the password + time stamp).</summary>
    public static string BuildAuthTicket(string p_password) => BuildAuthTicket(p_password, GetTimestamp());

    internal static string BuildAuthTicket(string p_password, long timestamp)
    {
        var h1 = GetHexString(CreateHexOutputFromDigest(GetByte(p_password ?? ""))).ToUpperInvariant();
        var t = timestamp.ToString(CultureInfo.InvariantCulture);
        var h2 = GetHexString(CreateHexOutputFromDigest(GetByte(h1 + t))).ToUpperInvariant();
        return t + "." + h2;
    }

    /// <summary>The sign-in body: "authTicket", "clientId", "emailAddress", in this order.</summary>
    public static JsonObject CreateEmailObject(string? clientID, string? email, string password) =>
        CreateEmailObject(clientID, email, password, GetTimestamp());

    internal static JsonObject CreateEmailObject(string? clientID, string? email, string password, long timestamp) => new()
    {
        ["authTicket"] = BuildAuthTicket(password, timestamp),
        ["clientId"] = clientID,
        ["emailAddress"] = email,
    };

    /// <summary>The phone form of the sign-in body: "authTicket", "clientId", "phoneNumber".</summary>
    public static JsonObject CreatePhoneObject(string? clientID, string? phoneNumber, string password) => new()
    {
        ["authTicket"] = BuildAuthTicket(password),
        ["clientId"] = clientID,
        ["phoneNumber"] = phoneNumber,
    };
}
