namespace Utilities;

/// <summary>AES key size in bits.</summary>
public enum eAESKeySize
{
    KS256 = 256,
    KS128 = 128,
    KS192 = 192,
}
