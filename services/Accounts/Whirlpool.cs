using System.Text;
using Org.BouncyCastle.Crypto.Digests;

namespace LocalServices.Accounts;

/// <summary>The 512-bit Whirlpool digest written as 128 upper-case hexadecimal characters, as tickets carry it.</summary>
internal static class Whirlpool
{
    public static string UpperHex(byte[] data)
    {
        var digest = new WhirlpoolDigest();
        digest.BlockUpdate(data, 0, data.Length);
        var output = new byte[digest.GetDigestSize()];
        digest.DoFinal(output, 0);
        return Convert.ToHexString(output);
    }

    public static string UpperHex(string text) => UpperHex(Encoding.UTF8.GetBytes(text));
}
