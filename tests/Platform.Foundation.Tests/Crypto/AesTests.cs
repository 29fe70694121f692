/*
 * Exercises the password envelope and the raw key-and-iv calls of the Halyard `Aes` wrapper, using
 * the platform's own cryptography as an independent reference. An envelope is a 16-byte salt
 * followed by CBC blocks with PKCS7 padding, and the key and iv are derived from the password and
 * that salt. Failures come back as null plus a log line, so the tests check both the return value
 * and the captured `OutLines`. Each test gets its instances from the factory through `NewAes`.
 */
using System.Security.Cryptography;
using System.Text;
using Orvo.Halyard.Apis.Crypto;
using Aes = Orvo.Halyard.Apis.Crypto.Aes;

namespace Platform.Foundation.Tests.Crypto;

public sealed class AesTests : SdkTest
{
    private static Aes NewAes() => AesFactory.GetInstance().Get()!;

    /// <summary>
    /// PKCS7 always adds 1 to 16 bytes, so a length that already fills a block gains another one:
    /// 16 bytes give 16 of salt + 32 of cipher = 48, while 15 give 16 + 16 = 32.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    [InlineData(100, 128)]
    public void Envelopes_are_salt_plus_padded_blocks_and_decrypt(int length, int envelopeLength)
    {
        byte[] plain = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        Aes aes = NewAes();

        byte[] first = aes.Encrypt(plain, "pw")!;
        byte[] second = aes.Encrypt(plain, "pw")!;

        Assert.Equal(envelopeLength, first.Length);
        // The same text and password must still differ, because each call draws a new salt and so
        // derives another key and iv.
        Assert.NotEqual(first, second);
        Assert.Equal(plain, aes.Decrypt(first, "pw"));
        Assert.Equal(plain, aes.Decrypt(second, "pw"));
    }

    [Fact]
    public void An_envelope_built_by_an_independent_implementation_decrypts()
    {
        byte[] salt = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        byte[] plain = Encoding.UTF8.GetBytes("account secret");
        // One 48-byte derivation supplies both parts: the first 32 bytes are the key and the last
        // 16 the iv. Changing the iteration count, hash or split would make stored envelopes
        // unreadable.
        byte[] material = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(""), salt, 1000, HashAlgorithmName.SHA1, 48);
        byte[] key = material[..32];
        byte[] iv = material[32..];
        using var engine = System.Security.Cryptography.Aes.Create();
        engine.Key = key;
        byte[] body = engine.EncryptCbc(plain, iv, PaddingMode.PKCS7);

        Assert.Equal(plain, NewAes().Decrypt([.. salt, .. body], ""));
    }

    [Fact]
    public void Pbkdf2_hmac_sha1_known_answers()
    {
        // Published test vectors: password "password", salt "salt".
        byte[] password = Encoding.UTF8.GetBytes("password");
        byte[] salt = Encoding.UTF8.GetBytes("salt");

        // The known answers pin the platform's PBKDF2 first, so that it can serve as the reference
        // for `DeriveKeyAndIv` below.
        Assert.Equal("0c60c80f961f0e71f3a9b524af6012062fe037a6",
            Convert.ToHexStringLower(Rfc2898DeriveBytes.Pbkdf2(password, salt, 1, HashAlgorithmName.SHA1, 20)));
        Assert.Equal("4b007901b765489abead49d926f721d065a429c1",
            Convert.ToHexStringLower(Rfc2898DeriveBytes.Pbkdf2(password, salt, 4096, HashAlgorithmName.SHA1, 20)));

        (byte[] derivedKey, byte[] derivedIv) = Aes.DeriveKeyAndIv("password", salt);
        byte[] expected = Rfc2898DeriveBytes.Pbkdf2(password, salt, 1000, HashAlgorithmName.SHA1, 48);
        Assert.Equal(expected[..32], derivedKey);
        Assert.Equal(expected[32..], derivedIv);
    }

    [Fact]
    public void Aes256_cbc_known_answer()
    {
        byte[] key = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
        byte[] iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        byte[] plain = Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a");

        byte[] cipher = NewAes().Encrypt(plain, key, iv)!;

        // Only the first block has a known answer; the 16-byte input fills it, so the second block
        // is pure padding.
        Assert.Equal("f58c4c04d6e5f1ba779eabfb5f7bfbd6", Convert.ToHexStringLower(cipher[..16]));
        Assert.Equal(32, cipher.Length);
        Assert.Equal(plain, NewAes().Decrypt(cipher, key, iv));
    }

    [Fact]
    public void A_wrong_password_or_key_fails_instead_of_giving_bytes()
    {
        Aes aes = NewAes();
        int failures = 0;
        // With about 1 in 256 wrong passwords passing the padding check, 50 tries expect some 0.2
        // passes; the threshold of 45 tolerates 5.
        for (int i = 0; i < 50; i++)
        {
            byte[] envelope = aes.Encrypt(Encoding.UTF8.GetBytes("secret number " + i), "right")!;
            if (aes.Decrypt(envelope, "wrong") == null)
                failures++;
        }
        byte[] key = new byte[32];
        byte[] iv = new byte[16];
        byte[] cipher = aes.Encrypt([1, 2, 3], key, iv)!;
        key[0] = 1;

        // Without an integrity tag a wrong key passes the padding check about once in 256 tries.
        Assert.True(failures >= 45);
        // Key, iv and text are fixed here, so this outcome is the same on every run, unlike the
        // salted loop above.
        Assert.Null(aes.Decrypt(cipher, key, iv));
        Assert.Contains(OutLines, line => line.StartsWith("[Aes][Fatal][Decrypt] Decrypt input with key and iv error: "));
    }

    /// <summary>
    /// Lengths 16 and 5 leave no cipher text after the salt and are rejected up front; 20 leaves 4
    /// bytes, which is not a whole block, so the failure comes from the decryption itself.
    /// </summary>
    [Theory]
    [InlineData(16, "[Aes][Error][Decrypt] input cipher text is malformed")]
    [InlineData(5, "[Aes][Error][Decrypt] input cipher text is malformed")]
    [InlineData(20, "[Aes][Fatal][Decrypt] Decrypt input with key and iv error: ")]
    public void Malformed_envelopes_give_null(int length, string line)
    {
        Assert.Null(NewAes().Decrypt(new byte[length], "pw"));
        Assert.Contains(OutLines, l => l.StartsWith(line));
    }

    [Fact]
    public void Missing_arguments_are_warned_in_order()
    {
        Aes aes = NewAes();

        Assert.Null(aes.Encrypt(null, (string?)null));
        // An empty array counts as present input, so the check moves on to the password.
        Assert.Null(aes.Encrypt([], (string?)null));
        Assert.Null(aes.Decrypt(null, [1], null));
        Assert.Null(aes.Decrypt([1], [1], null));
        // The whole sequence is compared, so an extra or reordered warning fails; only the
        // factory's own lines are filtered out.
        Assert.Equal(
        [
            "[Aes][Warn][Encrypt] Can not find input to encrypt",
            "[Aes][Warn][Encrypt] Can not find password to encrypt",
            "[Aes][Warn][Decrypt] Can not find input to decrypt",
            "[Aes][Warn][Decrypt] Can not find iv to decrypt",
        ], OutLines.Where(l => !l.Contains("[DoGetInstance]")));
    }

    [Theory]
    [InlineData(20, 16, "key size is not match")]
    [InlineData(32, 8, "iv size is not match")]
    public void Bad_key_or_iv_sizes_are_refused(int keyLength, int ivLength, string reason)
    {
        Assert.Null(NewAes().Encrypt([1], new byte[keyLength], new byte[ivLength]));
        string output = string.Join("\n", OutLines);
        Assert.Contains("[Aes][Fatal][Encrypt] Encrypt input with key and iv error: ", output);
        Assert.Contains(reason, output);
        // A 16-byte key is accepted too, so the raw-key call is not limited to the 32 bytes that
        // password derivation yields.
        Assert.NotNull(NewAes().Encrypt([1], new byte[16], new byte[16]));
    }

    [Fact]
    public void The_factory_builds_cbc_pkcs7_without_mode_lines_and_reports_changes()
    {
        Aes aes = NewAes();
        Assert.Equal(Aes.CipherMode.Cbc, aes.Cipher);
        Assert.Equal(Aes.PaddingMode.Pkcs7, aes.Padding);
        Assert.NotSame(aes, NewAes());
        // This must run before the setter below, which logs a line containing the same words.
        Assert.DoesNotContain(OutLines, line => line.Contains("set cipher"));

        aes.Cipher = (Aes.CipherMode)3;
        // An unknown mode is logged as an error but does not stop the work: both directions still
        // agree and the text survives the round trip.
        Assert.Equal([1], aes.Decrypt(aes.Encrypt([1], "p"), "p"));
        Assert.Contains("[Aes][Info][Cipher] set cipher mode to 3", OutLines);
        Assert.Contains("[DefaultAes][Error][ConvertToImpl] unknown cipher mode: 3", OutLines);
        Assert.Equal(16, Aes.SaltSize128BitInByte);
        Assert.Equal(256, Aes.KeySize256BitInBit);
    }
}
