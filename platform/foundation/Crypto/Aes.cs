using System.Security.Cryptography;
using System.Text;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Crypto;

/// <summary>
/// Symmetric encryption of byte arrays with a key and IV, or with a password as the envelope
/// salt (16 bytes) + AES-256-CBC/PKCS #7 ciphertext, key and IV from PBKDF2-HMAC-SHA1 (1000 iterations).
/// The account files read this layout back, so it never changes. Every operation answers null on failure.
/// Threads: objects share no state; one object may serve several threads while nobody changes its modes.
/// </summary>
public abstract class Aes
{
    public enum CipherMode
    {
        Cbc = 0,
    }

    public enum PaddingMode
    {
        Pkcs7 = 0,
    }

    public static readonly int IvSize128BitInBit = 128;
    public static readonly int IvSize128BitInByte = 16;
    public static readonly int KeySize128BitInBit = 128;
    public static readonly int KeySize128BitInByte = 16;
    public static readonly int KeySize192BitInBit = 192;
    public static readonly int KeySize192BitInByte = 24;
    public static readonly int KeySize256BitInBit = 256;
    public static readonly int KeySize256BitInByte = 32;
    public static readonly int SaltSize128BitInBit = 128;
    public static readonly int SaltSize128BitInByte = 16;

    internal const int Iterations = 1000;

    private CipherMode _cipherMode = CipherMode.Cbc;
    private PaddingMode _paddingMode = PaddingMode.Pkcs7;

    private static Logger Log => Logger.GetInstance(typeof(Aes));

    public CipherMode Cipher
    {
        get => _cipherMode;
        set
        {
            if (value != _cipherMode)
                Log.Info("set cipher mode to " + value, "Cipher");
            _cipherMode = value;
        }
    }

    public PaddingMode Padding
    {
        get => _paddingMode;
        set
        {
            if (value != _paddingMode)
                Log.Info("set padding mode to " + value, "Padding");
            _paddingMode = value;
        }
    }

    /// <summary>The key (32 bytes) and IV (16 bytes) of a password envelope.</summary>
    internal static (byte[] Key, byte[] Iv) DeriveKeyAndIv(string password, byte[] salt)
    {
        byte[] material = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1,
            KeySize256BitInByte + IvSize128BitInByte);
        return (material[..KeySize256BitInByte], material[KeySize256BitInByte..]);
    }

    public byte[]? Encrypt(byte[]? input, string? password)
    {
        if (input == null)
        {
            Log.Warn("Can not find input to encrypt", "Encrypt");
            return null;
        }
        if (password == null)
        {
            Log.Warn("Can not find password to encrypt", "Encrypt");
            return null;
        }
        try
        {
            byte[] salt = RandomNumberGenerator.GetBytes(SaltSize128BitInByte);
            (byte[] key, byte[] iv) = DeriveKeyAndIv(password, salt);
            byte[] body = Encrypt(input, key, iv) ?? throw new CryptographicException("encryption with the derived key and iv gave no result");
            return [.. salt, .. body];
        }
        catch (Exception e)
        {
            Log.Fatal("Encrypt input with password error: " + e, "Encrypt");
            return null;
        }
    }

    public byte[]? Decrypt(byte[]? input, string? password)
    {
        if (input == null)
        {
            Log.Warn("Can not find input to decrypt", "Decrypt");
            return null;
        }
        if (password == null)
        {
            Log.Warn("Can not find password to decrypt", "Decrypt");
            return null;
        }
        if (input.Length - SaltSize128BitInByte <= 0)
        {
            Log.Error("input cipher text is malformed", "Decrypt");
            return null;
        }
        try
        {
            byte[] salt = input[..SaltSize128BitInByte];
            (byte[] key, byte[] iv) = DeriveKeyAndIv(password, salt);
            return Decrypt(input[SaltSize128BitInByte..], key, iv);
        }
        catch (Exception e)
        {
            Log.Fatal("Decrypt input with password error: " + e, "Decrypt");
            return null;
        }
    }

    public byte[]? Encrypt(byte[]? input, byte[]? key, byte[]? iv)
    {
        if (!Check(input, key, iv, "encrypt", "Encrypt"))
            return null;
        try
        {
            return OnEncrypt(input!, key!, iv!);
        }
        catch (Exception e)
        {
            Log.Fatal("Encrypt input with key and iv error: " + e, "Encrypt");
            return null;
        }
    }

    /// <summary>
    /// A wrong key, IV or password nearly always fails on the padding check and gives null; the stored layout has no
    /// integrity tag, so about one wrong key in 256 still passes it and yields other bytes.
    /// </summary>
    public byte[]? Decrypt(byte[]? input, byte[]? key, byte[]? iv)
    {
        if (!Check(input, key, iv, "decrypt", "Decrypt"))
            return null;
        try
        {
            return OnDecrypt(input!, key!, iv!);
        }
        catch (Exception e)
        {
            Log.Fatal("Decrypt input with key and iv error: " + e, "Decrypt");
            return null;
        }
    }

    private static bool Check(byte[]? input, byte[]? key, byte[]? iv, string verb, string tag)
    {
        string? missing = input == null ? "input" : key == null ? "key" : iv == null ? "iv" : null;
        if (missing == null)
            return true;
        Log.Warn("Can not find " + missing + " to " + verb, tag);
        return false;
    }

    protected abstract byte[]? OnDecrypt(byte[] input, byte[] key, byte[] iv);
    protected abstract byte[]? OnEncrypt(byte[] input, byte[] key, byte[] iv);
}
