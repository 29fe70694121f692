/*
 * Does the cipher work behind Aes.Encrypt and Aes.Decrypt. Both overrides meet in Transform, which
 * checks the key and IV lengths, builds a platform engine for this one call and pushes the whole
 * input through in a single step. What it throws is caught by the base class, which answers null.
 */
using System.Security.Cryptography;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Crypto;

/// <summary>AES on the platform engine, always CBC with PKCS #7. No state of its own; any thread.</summary>
public class DefaultAes : Aes
{
    private static Logger Log => Logger.GetInstance(typeof(DefaultAes));

    protected override byte[]? OnEncrypt(byte[] input, byte[] key, byte[] iv) => Transform(input, key, iv, true);

    protected override byte[]? OnDecrypt(byte[] input, byte[] key, byte[] iv) => Transform(input, key, iv, false);

    // Transform failures (a length that is no multiple of 16, bad padding) reach the wrapper, which logs them.
    private byte[]? Transform(byte[] input, byte[] key, byte[] iv, bool encrypt)
    {
        // The IV in CBC is one AES block, 16 bytes, whatever the key size.
        if (iv == null || iv.Length != IvSize128BitInByte)
            throw new ArgumentException("iv size is not match");
        if (key.Length != KeySize128BitInByte && key.Length != KeySize192BitInByte && key.Length != KeySize256BitInByte)
            throw new ArgumentException("key size is not match");
        using System.Security.Cryptography.Aes? engine = System.Security.Cryptography.Aes.Create();
        if (engine == null)
        {
            Log.Info("can not create aes instance", encrypt ? "OnEncrypt" : "OnDecrypt");
            return null;
        }
        // Mode and padding must be set before the transform is created, which takes them from the
        // engine.
        engine.Mode = ConvertToImpl(Cipher);
        engine.Padding = ConvertToImpl(Padding);
        using ICryptoTransform transform = encrypt ? engine.CreateEncryptor(key, iv) : engine.CreateDecryptor(key, iv);
        // PKCS #7 always adds padding: 16 input bytes encrypt to 32, and an empty input to 16.
        return transform.TransformFinalBlock(input, 0, input.Length);
    }

    /// <summary>
    /// Another mode value is logged as an error, and CBC is still returned.
    /// </summary>
    public System.Security.Cryptography.CipherMode ConvertToImpl(CipherMode cipherMode)
    {
        if (cipherMode != CipherMode.Cbc)
            Log.Error("unknown cipher mode: " + cipherMode, "ConvertToImpl");
        return System.Security.Cryptography.CipherMode.CBC;
    }

    public System.Security.Cryptography.PaddingMode ConvertToImpl(PaddingMode paddingMode)
    {
        if (paddingMode != PaddingMode.Pkcs7)
            Log.Error("unknown padding mode: " + paddingMode, "ConvertToImpl");
        return System.Security.Cryptography.PaddingMode.PKCS7;
    }
}
