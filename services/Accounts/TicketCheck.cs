using System.Security.Cryptography;
using System.Text;
using LocalServices.Storage;
using Microsoft.Data.Sqlite;

namespace LocalServices.Accounts;

/// <summary>The outcome of checking an authentication ticket.</summary>
internal enum TicketVerdict
{
    Valid,
    Malformed,
    WrongPassword,
    Stale,
    Replayed,
}

/// <summary>
/// Checks a sign-in ticket "t.H": t is the client's millisecond clock and H = upper-hex Whirlpool(P + t), where P is
/// the stored upper-hex Whirlpool of the password. A ticket outside the freshness window, or one seen before, is
/// refused, so a captured ticket cannot be replayed.
/// </summary>
internal sealed class TicketCheck(TimeSpan freshness)
{
    public TicketVerdict Check(string ticket, string storedWhirlpool, long nowMs, out long timestamp)
    {
        timestamp = 0;
        var dot = ticket.IndexOf('.');
        if (dot < 1 || dot > 19 || ticket.Length - dot - 1 != 128)
            return TicketVerdict.Malformed;
        var digits = ticket.AsSpan(0, dot);
        foreach (var ch in digits)
        {
            if (ch is < '0' or > '9')
                return TicketVerdict.Malformed;
        }
        if (!long.TryParse(digits, out timestamp))
            return TicketVerdict.Malformed;
        var expected = Encoding.ASCII.GetBytes(Whirlpool.UpperHex(storedWhirlpool + digits.ToString()));
        var given = Encoding.ASCII.GetBytes(ticket[(dot + 1)..].ToUpperInvariant());
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
            return TicketVerdict.WrongPassword;
        return Math.Abs(nowMs - timestamp) > (long)freshness.TotalMilliseconds ? TicketVerdict.Stale : TicketVerdict.Valid;
    }

    /// <summary>Records a valid ticket of the account as spent inside the caller's transaction; false when it was spent before.</summary>
    /// <remarks>Keyed by account too: accounts that share a password send the same ticket in the same millisecond.</remarks>
    public bool Spend(SqliteConnection c, long accountId, string ticket, long timestamp, long nowMs)
    {
        c.Execute("DELETE FROM used_tickets WHERE expires_at <= $now", ("$now", nowMs));
        return c.Execute("INSERT OR IGNORE INTO used_tickets (hash, expires_at) VALUES ($h, $e)",
            ("$h", TokenService.Hash(accountId + ":" + ticket.ToUpperInvariant())), ("$e", timestamp + 2 * (long)freshness.TotalMilliseconds)) == 1;
    }
}
