/*
 * Exercises EncryptUtility: packing bytes into an envelope that carries its own key and IV,
 * opening it again, checking its header, making keys and comparing arrays. An envelope is four
 * header bytes, the key, the IV and then the cipher text, and the tests slice it by those offsets.
 * Damaged input must come back as null, not as an exception. Tests that look at the log create an
 * AccountsState first and read the entries from it.
 */
using Accounts.Tests.Support;
using Utilities;

namespace Accounts.Tests.Files;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel with one another.
/// </summary>
[Collection(AccountsCollection.Name)]
public class EncryptUtilityTests
{
    [Fact]
    public void A_100_byte_record_makes_a_164_byte_envelope_with_a_fresh_key_each_time()
    {
        var plain = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

        var first = EncryptUtility.AES_EncryptAndPackData(plain, eAESKeySize.KS256)!;
        var second = EncryptUtility.AES_EncryptAndPackData(plain, eAESKeySize.KS256)!;

        // Padding adds 1 to 16 bytes, so 100 bytes become 112 of cipher text; with 4 header, 32
        // key and 16 IV bytes that makes 164.
        Assert.Equal(164, first.Length);
        Assert.Equal(new byte[] { 0x10, 0x20, 0x10, 0x10 }, first[..4]);
        Assert.NotEqual(first[4..36], second[4..36]);
        Assert.NotEqual(first[36..52], second[36..52]);
        // The plain bytes are the same in both envelopes, so a different cipher text shows that
        // the fresh key and IV were really used.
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

        // Byte 1 of the header is the key length in bytes, which is how unpacking can do without a
        // size argument.
        Assert.Equal(keyLength, packed[1]);
        Assert.Equal(new byte[] { 1, 2, 3 }, EncryptUtility.UnPackAndDecrypted(packed));
    }

    // The rows are named, and their bytes made in the test: a fresh envelope differs at every run, and a row
    // must be the same case wherever the tests are listed.
    public static TheoryData<string> Damaged() => new(
        "key length 20", "IV length 8", "first byte", "fourth byte", "empty", "one byte", "two bytes", "three bytes",
        "ends inside the key", "ends inside the IV", "header, key and IV only", "cipher text not a block multiple",
        "last byte changed", "plain JSON");

    /// <summary>
    /// Turns a row name into bytes. The good envelope has 100 bytes, since 40 plain bytes pad to
    /// 48: the key ends at 36, the IV at 52. Cutting at 20 or 44 therefore falls inside the key or
    /// the IV, 52 leaves no cipher text, and 60 leaves half a block.
    /// </summary>
    private static byte[] DamagedEnvelope(string what)
    {
        var good = EncryptUtility.AES_EncryptAndPackData(new byte[40], eAESKeySize.KS256)!;
        byte[] Changed(int index, byte value)
        {
            var copy = (byte[])good.Clone();
            copy[index] = value;
            return copy;
        }
        // The last arm serves "plain JSON", but a misspelt row name would also end there without
        // notice, so keep these names equal to those in Damaged.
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

        // Six bytes are enough for a header, so it is the key length of 20, not one of 16, 24 or
        // 32, that gets this refused.
        Assert.Null(EncryptUtility.UnPackAndDecrypted(new byte[] { 0x10, 20, 0x10, 0x10, 0, 0 }));
        Assert.True(state.Log.Contains(Engine.EngineLogLevel.Warning, "Can't verify encryped information."));
    }

    [Theory]
    [InlineData(new byte[] { 0x10, 32, 16, 0x10 }, true, 32)]  // exactly the header
    [InlineData(new byte[] { 0x10, 24, 16, 0x10, 9 }, true, 24)]
    [InlineData(new byte[] { 0x10, 16, 16, 0x10 }, true, 16)]
    [InlineData(new byte[] { 0x10, 32, 16 }, false, 0)]
    [InlineData(new byte[] { 0x11, 32, 16, 0x10 }, false, 0)]
    [InlineData(new byte[] { 0x10, 32, 16, 0x11 }, false, 0)]
    [InlineData(new byte[] { 0x10, 20, 16, 0x10 }, false, 0)]
    [InlineData(new byte[] { 0x10, 32, 8, 0x10 }, false, 0)]
    public void The_header_check_names_the_key_length_of_a_valid_header_only(byte[] data, bool valid, int keyLength)
    {
        // The length must be 0 after a refusal even if the key length byte itself was valid, as in
        // the row whose IV length is 8.
        Assert.Equal(valid, EncryptUtility.VerifyAESInformation(data, out var length));
        Assert.Equal(keyLength, length);
    }

    [Fact]
    public void A_key_from_a_password_is_its_sha256_and_none_is_random()
    {
        var digest = System.Security.Cryptography.SHA256.HashData("pw"u8);

        EncryptUtility.GenerateAESKey(out var key, out var iv, eAESKeySize.KS256, "pw");
        // An empty and a null password both mean no password. Had both keys been digests of
        // nothing, they would be equal and the last assertion would fail.
        EncryptUtility.GenerateAESKey(out var first, out var firstIv, eAESKeySize.KS128, "");
        EncryptUtility.GenerateAESKey(out var second, out _, eAESKeySize.KS128, null);

        Assert.Equal(digest, key);
        // The IV is the first half of the same digest, so one password gives the same key and IV
        // at each call.
        Assert.Equal(digest[..16], iv);
        Assert.Equal((16, 16), (first.Length, firstIv.Length));
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// Null equals nothing here, neither an empty array nor another null, so two missing arrays
    /// never pass as a match.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2 }, true)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 3 }, false)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2, 3 }, false)]
    [InlineData(null, new byte[] { 1 }, false)]
    [InlineData(new byte[] { 1 }, null, false)]
    [InlineData(null, null, false)]
    [InlineData(new byte[0], null, false)]
    public void Byte_arrays_compare_equal_only_with_the_same_bytes(byte[]? a, byte[]? b, bool same) =>
        Assert.Equal(same, EncryptUtility.ByteArrayCompare(a, b));

    [Fact]
    public void A_key_of_another_size_than_named_decrypts_nothing()
    {
        using var state = new AccountsState();
        var plain = new byte[] { 1, 2, 3 };
        var cipher = EncryptUtility.AES_Encrypt(plain, out var key, out var iv, eAESKeySize.KS128, null)!;

        Assert.Equal(plain, EncryptUtility.AES_Decrypt(cipher, key, iv, eAESKeySize.KS128));
        // The 16-byte key is checked against the named size before use: 16 * 8 = 128 bits is not
        // 256, which gives null and the log line below.
        Assert.Null(EncryptUtility.AES_Decrypt(cipher, key, iv, eAESKeySize.KS256));
        Assert.True(state.Log.Contains(Engine.EngineLogLevel.Error, "The key has 128 bits, not 256."));
    }
}
