/*
 * Turns a byte array into one self-describing blob and back again. Packing goes from
 * AES_EncryptAndPackData through AES_Encrypt to GenerateAESKey, then joins header, key, IV and
 * cipher text. UnPackAndDecrypted checks the header first, cuts the parts out at the same offsets
 * and hands them to AES_Decrypt. Cipher failures are logged and come back as null instead of being
 * thrown, so callers have to test for null. LocalFileUtility uses the two outer methods when its
 * bEncrypt flag is set.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Utilities;

/// <summary>
/// The envelope of the encrypted account files: a 4-byte header [0x10, key length, IV length, 0x10], the AES key, the
/// IV, then the AES-CBC/PKCS#7 cipher text. The key travels in the file: that is the stored format, so the envelope
/// only keeps the data from being read as plain text. Stateless; any thread.
/// </summary>
internal static class EncryptUtility
{
    public const int _AESInfoLen = 4;
    public const int _DefaultIVLen = 16;
    public const byte _AESInfoStart = 0x10;
    public const byte _AESInfoEnd = 0x10;

    /// <summary>
    /// Passes no password on, so each call draws a new random key and IV and equal input gives
    /// different blobs. With KS256, 100 source bytes are padded to 112 and the result is 4 + 32 +
    /// 16 + 112 = 164 bytes long.
    /// </summary>
    public static byte[]? AES_EncryptAndPackData(byte[]? btSrc, eAESKeySize eKeySize)
    {
        if (btSrc == null)
            return null;
        var cipher = AES_Encrypt(btSrc, out var key, out var iv, eKeySize, null);
        if (cipher == null)
        {
            EngineLog.Info(string.Format("{0} ecnryped failed.", "[EncryptUtil:AES_EncryptAndPackData]"));
            return null;
        }
        var packed = new byte[_AESInfoLen + key.Length + iv.Length + cipher.Length];
        GenerateAESInfromation(key.Length, iv.Length).CopyTo(packed, 0);
        key.CopyTo(packed, _AESInfoLen);
        iv.CopyTo(packed, _AESInfoLen + key.Length);
        cipher.CopyTo(packed, _AESInfoLen + key.Length + iv.Length);
        return packed;
    }

    public static byte[]? UnPackAndDecrypted(byte[]? btSrc)
    {
        const string tag = "[EncryptUtil:UnPackAndDecrypted]";
        if (btSrc == null)
            return null;
        // The header check has to come first because it supplies keyLen for the length test. A
        // 16-byte key needs at least 4 + 16 + 16 = 36 bytes; a shorter blob would make the slices
        // below throw.
        if (!VerifyAESInformation(btSrc, out var keyLen) || btSrc.Length < _AESInfoLen + keyLen + _DefaultIVLen)
        {
            EngineLog.Warning(string.Format("{0} Can't verify encryped information.", tag));
            return null;
        }
        EngineLog.Info(string.Format("{0} srcLen: {1}, KeyLen: {2}", tag, btSrc.Length, keyLen));
        var key = btSrc.AsSpan(_AESInfoLen, keyLen).ToArray();
        var iv = btSrc.AsSpan(_AESInfoLen + keyLen, _DefaultIVLen).ToArray();
        var cipher = btSrc.AsSpan(_AESInfoLen + keyLen + _DefaultIVLen).ToArray();
        // The header stores the key length in bytes and the enum counts bits: 32 * 8 = 256 gives
        // KS256. Only 16, 24 and 32 pass the header check, so the cast always lands on a defined
        // value.
        var plain = AES_Decrypt(cipher, key, iv, (eAESKeySize)(keyLen * 8));
        if (plain != null)
            EngineLog.Info(string.Format("{0} Decryped data size: {1}", tag, plain.Length));
        return plain;
    }

    /// <summary>
    /// A null or empty password means random bytes. Otherwise the key is cut from the password's
    /// SHA-256 digest, whose 32 bytes are just enough for KS256.
    /// </summary>
    public static void GenerateAESKey(out byte[] btKey, out byte[] btIv, eAESKeySize eKeySize, string? szPwd)
    {
        const string tag = "[EncryptUtility:GenerateAESKey]";
        var keyLength = (int)eKeySize / 8;
        if (string.IsNullOrEmpty(szPwd))
        {
            btKey = RandomNumberGenerator.GetBytes(keyLength);
            btIv = RandomNumberGenerator.GetBytes(_DefaultIVLen);
            EngineLog.Info(string.Format("{0} KeySize: {1}, randomPwd:true", tag, (int)eKeySize));
            return;
        }
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(szPwd));
        btKey = digest.AsSpan(0, keyLength).ToArray();
        btIv = digest.AsSpan(0, _DefaultIVLen).ToArray();
        EngineLog.Info(string.Format("{0} KeySize: {1}, randomPwd:false", tag, (int)eKeySize));
    }

    public static byte[]? AES_Encrypt(byte[] btSrc, out byte[] btKey, out byte[] btIv, eAESKeySize eKeySize, string? szPwd)
    {
        // Stays outside the try so that both out values are set even when encryption fails and
        // null is returned.
        GenerateAESKey(out btKey, out btIv, eKeySize, szPwd);
        try
        {
            using var aes = Aes.Create();
            aes.Key = btKey;
            return aes.EncryptCbc(btSrc, btIv, PaddingMode.PKCS7);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            EngineLog.Error(string.Format("{0} exception: {1}", "[EncryptUtil:AES_Encrypt]", e.Message));
            return null;
        }
    }

    public static byte[]? AES_Decrypt(byte[] btSrc, byte[] btKey, byte[] btIV, eAESKeySize eKeySize)
    {
        try
        {
            // Thrown inside the try on purpose: a size mismatch is logged and returned as null,
            // like any other decryption failure.
            if (btKey.Length * 8 != (int)eKeySize)
                throw new CryptographicException($"The key has {btKey.Length * 8} bits, not {(int)eKeySize}.");
            using var aes = Aes.Create();
            aes.Key = btKey;
            return aes.DecryptCbc(btSrc, btIV, PaddingMode.PKCS7);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            EngineLog.Error(string.Format("{0} exception: {1}", "[EncryptUtil:AES_Decrypt]", e.Message));
            return null;
        }
    }

    /// <summary>
    /// Each length must fit in one byte, which the supported sizes do: a 256-bit key gives [0x10,
    /// 32, 16, 0x10].
    /// </summary>
    public static byte[] GenerateAESInfromation(int nKeyLen, int nIvLen) =>
        [_AESInfoStart, (byte)nKeyLen, (byte)nIvLen, _AESInfoEnd];

    /// <summary>
    /// The length is tested before any index is read, so an empty or very short array yields false,
    /// not an exception. KeyLen is 0 whenever the result is false.
    /// </summary>
    public static bool VerifyAESInformation(byte[] btSrc, out int KeyLen)
    {
        KeyLen = 0;
        if (btSrc.Length < _AESInfoLen || btSrc[0] != _AESInfoStart || btSrc[3] != _AESInfoEnd ||
            btSrc[1] is not (16 or 24 or 32) || btSrc[2] != _DefaultIVLen)
            return false;
        KeyLen = btSrc[1];
        return true;
    }

    /// <summary>
    /// Null equals nothing here, not even another null; arrays of different lengths are unequal.
    /// </summary>
    public static bool ByteArrayCompare(byte[]? a1, byte[]? a2) =>
        a1 != null && a2 != null && a1.AsSpan().SequenceEqual(a2);
}
