using System.Security.Cryptography;
using System.Text;
using LocalServices.Storage;
using Microsoft.Data.Sqlite;

namespace LocalServices.Accounts;

/// <summary>A freshly issued token pair; <see cref="ExpiresIn"/> is the access token's lifetime in seconds.</summary>
internal sealed record TokenPair(string AccessToken, string RefreshToken, long ExpiresIn);

/// <summary>
/// Opaque random tokens, one table for every service: the account service issues and refreshes them, the meeting
/// service checks the "AuthKey" header against the same rows. Only a SHA-256 of each token is stored.
/// </summary>
internal sealed class TokenService(Database db, TimeProvider clock, TimeSpan accessLifetime, TimeSpan refreshLifetime)
{
    private const string Access = "access";
    private const string Refresh = "refresh";

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Issues a pair inside the caller's transaction (a sign-in stores its used ticket in the same one).</summary>
    public TokenPair Issue(SqliteConnection c, long accountId)
    {
        var now = NowMs;
        c.Execute("DELETE FROM tokens WHERE expires_at <= $now", ("$now", now));
        var access = NewToken();
        var refresh = NewToken();
        Store(c, access, Access, accountId, now + (long)accessLifetime.TotalMilliseconds);
        Store(c, refresh, Refresh, accountId, now + (long)refreshLifetime.TotalMilliseconds);
        return new TokenPair(access, refresh, (long)accessLifetime.TotalSeconds);
    }

    public Task<TokenPair> IssueAsync(long accountId) => db.WriteAsync(c => Issue(c, accountId));

    /// <summary>Swaps a live refresh token for a new pair; the old refresh token is spent. Null when it is unknown or expired.</summary>
    public Task<TokenPair?> RefreshAsync(string refreshToken) => db.WriteAsync(c =>
    {
        var hash = Hash(refreshToken);
        var account = c.Scalar("SELECT account_id FROM tokens WHERE hash = $h AND kind = $k AND expires_at > $now",
            ("$h", hash), ("$k", Refresh), ("$now", NowMs));
        if (account == null)
            return null;
        c.Execute("DELETE FROM tokens WHERE hash = $h", ("$h", hash));
        return (TokenPair?)Issue(c, Convert.ToInt64(account));
    });

    /// <summary>The account of a live access token, or null for a missing, unknown or expired one.</summary>
    public long? AccountOf(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken))
            return null;
        var account = db.Read(c => c.Scalar("SELECT account_id FROM tokens WHERE hash = $h AND kind = $k AND expires_at > $now",
            ("$h", Hash(accessToken)), ("$k", Access), ("$now", NowMs)));
        return account == null ? null : Convert.ToInt64(account);
    }

    private static void Store(SqliteConnection c, string token, string kind, long accountId, long expiresAt) =>
        c.Execute("INSERT INTO tokens (hash, kind, account_id, expires_at) VALUES ($h, $k, $a, $e)",
            ("$h", Hash(token)), ("$k", kind), ("$a", accountId), ("$e", expiresAt));

    private static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    internal static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
