using Accounts.Tests.Support;
using Utilities;

namespace Accounts.Tests.Files;

[Collection(AccountsCollection.Name)]
public class EncryptUtilityTests
{
    [Fact]
    public void A_100_byte_record_makes_a_164_byte_envelope_with_a_fresh_key_each_time()
    {
        var plain = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

        var first = EncryptUtility.AES_EncryptAndPackData(plain, eAESKeySize.KS256)!;
        var second = EncryptUtility.AES_EncryptAndPackData(plain, eAESKeySize.KS256)!;

        Assert.Equal(164, first.Length);
        Assert.Equal(new byte[] { 0x10, 0x20, 0x10, 0x10 }, first[..4]);
        Assert.NotEqual(first[4..36], second[4..36]);
        Assert.NotEqual(first[36..52], second[36..52]);
        Assert.NotEqual(first[52..], second[52..]);
        Assert.Equal(plain, EncryptUtility.UnPackAndDecrypted(first));
        Assert.Equal(plain, EncryptUtility.UnPackAndDecrypted(second));
    }

    [Theory]
    [InlineData(eAESKeySize.KS128, 16)]
    [InlineData(eAESKeySize.KS192, 24)]
    public void Other_key_sizes_round_trip(eAESKeySize size, int keyLength)
    {
        var packed = EncryptUtility.AES_EncryptAndPackData(new byte[] { 1, 2, 3 }, size)!;

        Assert.Equal(keyLength, packed[1]);
        Assert.Equal(new byte[] { 1, 2, 3 }, EncryptUtility.UnPackAndDecrypted(packed));
    }

    // The rows are named, and their bytes made in the test: a fresh envelope differs at every run, and a row
    // must be the same case wherever the tests are listed.
    public static TheoryData<string> Damaged() => new(
        "key length 20", "IV length 8", "first byte", "fourth byte", "empty", "one byte", "two bytes", "three bytes",
        "ends inside the key", "ends inside the IV", "header, key and IV only", "cipher text not a block multiple",
        "last byte changed", "plain JSON");

    private static byte[] DamagedEnvelope(string what)
    {
        var good = EncryptUtility.AES_EncryptAndPackData(new byte[40], eAESKeySize.KS256)!;
        byte[] Changed(int index, byte value)
        {
            var copy = (byte[])good.Clone();
            copy[index] = value;
            return copy;
        }
        return what switch
        {
            "key length 20" => Changed(1, 20),
            "IV length 8" => Changed(2, 8),
            "first byte" => Changed(0, 0x11),
            "fourth byte" => Changed(3, 0),
            "empty" => [],
            "one byte" => [0x10],
            "two bytes" => [0x10, 0x20],
            "three bytes" => [0x10, 0x20, 0x10],
            "ends inside the key" => good[..20],
            "ends inside the IV" => good[..44],
            "header, key and IV only" => good[..52],
            "cipher text not a block multiple" => good[..60],
            "last byte changed" => Changed(good.Length - 1, (byte)(good[^1] ^ 0x5A)),
            _ => "{\"Token\":\"x\"}"u8.ToArray(),
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_envelope_reads_as_null(string what)
    {
        using var state = new AccountsState();

        var plain = EncryptUtility.UnPackAndDecrypted(DamagedEnvelope(what));

        // A changed last byte still passes the padding check about once in 256 keys; then the plain text is garbage.
        if (what == "last byte changed" && plain != null)
            Assert.NotEqual(new byte[40], plain);
        else
            Assert.Null(plain);
    }

    [Fact]
    public void A_wrong_header_logs_that_it_cannot_verify()
    {
        using var state = new AccountsState();

        Assert.Null(EncryptUtility.UnPackAndDecrypted(new byte[] { 0x10, 20, 0x10, 0x10, 0, 0 }));
        Assert.True(state.Log.Contains(Engine.EngineLogLevel.Warning, "Can't verify encryped information."));
    }
}
