/*
 * Pins the exact output of AccountAuthUtility: the Whirlpool digest, the ticket built from a
 * password and a millisecond time stamp, the JSON bodies that carry the ticket, and the expiry
 * calculation. The ticket test recomputes its expectation with a private helper that calls the
 * digest library directly, so an error in the utility can't hide in both sides. The tests share no
 * state and can run in any order.
 */
using System.Text;
using System.Text.RegularExpressions;
using Org.BouncyCastle.Crypto.Digests;
using Utilities;

namespace Accounts.Tests.Auth;

public class AccountAuthUtilityTests
{
    [Theory]
    [InlineData("", "19FA61D75522A4669B44E39C1D2E1726C530232130D407F89AFEE0964997F7A73E83BE698B288FEBCF88E3E03C4F0757EA8964E59B63D93708B138CC42A66EB3")]
    [InlineData("abc", "4E2448A4C6F486BB16B6562C73B4020BF3043E3A731BCE721AE1B303D97E6D4C7181EEBDB6C57E277D0E34957114CBD6C797FC9D95D8B582D225292076D4EEF5")]
    [InlineData("a*1000000", "0C99005BEB57EFF50A7CF005560DDF5D29057FD86B20BFD62DECA0F1CCEA4AF51FC15490EDDC47AF32BB2B66C34FF9AD8C6008AD677F77126953B226E4ED8B01")]
    public void Whirlpool_matches_the_ISO_test_vectors(string text, string expected)
    {
        // The row holds a short marker that is expanded here to a million letters; other rows are
        // digested as they stand.
        var input = text == "a*1000000" ? new string('a', 1_000_000) : text;

        var digest = AccountAuthUtility.CreateHexOutputFromDigest(AccountAuthUtility.GetByte(input));

        Assert.Equal(64, digest.Length);
        Assert.Equal(expected.ToLowerInvariant(), AccountAuthUtility.GetHexString(digest));
    }

    [Theory]
    [InlineData("secret", 1766836800123L)]
    [InlineData("", 1766836800123L)]
    [InlineData("pässwörd €", 999L)]
    public void Ticket_is_the_time_stamp_and_the_chained_digest(string password, long timestamp)
    {
        var ticket = AccountAuthUtility.BuildAuthTicket(password, timestamp);

        var t = timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // 129 is the dot plus the 128 hex digits of a 64-byte digest, so the stamp 999 gives 3 +
        // 129 = 132 characters.
        Assert.Equal(t.Length + 129, ticket.Length);
        Assert.Matches(new Regex("^" + t + @"\.[0-9A-F]{128}$"), ticket);
        // Recomputed here straight from the digest, not through the utility.
        var h1 = Convert.ToHexString(Whirlpool(Encoding.UTF8.GetBytes(password)));
        // The second round digests the upper-case hex text of the first digest followed by the
        // decimal stamp, not the raw 64 bytes, so lower-case hex would give another ticket.
        var h2 = Convert.ToHexString(Whirlpool(Encoding.UTF8.GetBytes(h1 + t)));
        Assert.Equal(t + "." + h2, ticket);
    }

    [Fact]
    public void Tickets_a_millisecond_apart_differ_in_both_parts()
    {
        var a = AccountAuthUtility.BuildAuthTicket("pw", 1766836800000).Split('.');
        var b = AccountAuthUtility.BuildAuthTicket("pw", 1766836800001).Split('.');

        Assert.NotEqual(a[0], b[0]);
        Assert.NotEqual(a[1], b[1]);
    }

    [Fact]
    public void A_ticket_of_now_has_thirteen_digits_and_142_characters()
    {
        var ticket = AccountAuthUtility.BuildAuthTicket("pw");

        Assert.Equal(142, ticket.Length);
        Assert.InRange(long.Parse(ticket[..13]), AccountAuthUtility.GetTimestamp() - 60_000, AccountAuthUtility.GetTimestamp());
    }

    [Fact]
    public void Sign_in_body_keeps_its_member_order()
    {
        var body = AccountAuthUtility.CreateEmailObject("client", "a@b.c", "pw", 1766836800000).ToJsonString();

        // The patterns are anchored at both ends and match the raw text, so an added, renamed or
        // reordered member fails.
        Assert.Matches(new Regex("^\\{\"authTicket\":\"1766836800000\\.[0-9A-F]{128}\",\"clientId\":\"client\",\"emailAddress\":\"a@b.c\"\\}$"), body);
        Assert.Matches(new Regex("^\\{\"authTicket\":\"[0-9]{13}\\.[0-9A-F]{128}\",\"clientId\":\"c\",\"phoneNumber\":\"123\"\\}$"),
            AccountAuthUtility.CreatePhoneObject("c", "123", "pw").ToJsonString());
    }

    [Fact]
    public void A_missing_password_is_digested_as_the_empty_one() =>
        Assert.Equal(AccountAuthUtility.BuildAuthTicket("", 1766836800000), AccountAuthUtility.BuildAuthTicket(null!, 1766836800000));

    /// <summary>
    /// Lifetimes are in seconds, offsets in milliseconds. Above 3600 an hour is taken off: 86400
    /// leaves 82800 seconds and 3601 leaves one, while 3600 itself is kept whole.
    /// </summary>
    [Theory]
    [InlineData(86400, 82_800_000)]
    [InlineData(3600, 3_600_000)]
    [InlineData(3601, 1_000)]
    [InlineData(1800, 1_800_000)]
    [InlineData(2_592_000, 2_588_400_000)]
    public void Expiry_takes_the_buffer_off_long_lifetimes_only(long lifetime, long expectedOffset)
    {
        const long now = 1766836800000;

        Assert.Equal(now + expectedOffset, AccountAuthUtility.ExpiryOf(now, lifetime));
    }

    private static byte[] Whirlpool(byte[] data)
    {
        var d = new WhirlpoolDigest();
        d.BlockUpdate(data, 0, data.Length);
        var output = new byte[64];
        d.DoFinal(output, 0);
        return output;
    }
}
