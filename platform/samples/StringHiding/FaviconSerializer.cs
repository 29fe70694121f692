using System.Text;
using Orvo.Halyard.Apis.Crypto;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Halyard.Example;

/// <summary>Encrypts a short text with the sample password and writes it as Base64 or as byte literals. Stateless; any thread.</summary>
public static class FaviconSerializer
{
    public static string GetName() => SampleSettings.StringHidingPassword;

    public static string? Serialize(string? text) =>
        string.IsNullOrEmpty(text) ? null : Serialize(Encoding.UTF8.GetBytes(text));

    public static string Serialize(byte[] bytes)
    {
        byte[]? cipher = Encrypt(bytes);
        return cipher == null ? string.Empty : UtilConvert.ToBase64String(cipher);
    }

    public static string? SerializeToByteString(string? text) =>
        string.IsNullOrEmpty(text) ? null : SerializeToByteString(Encoding.UTF8.GetBytes(text));

    /// <summary>The cipher text as "0x1f, 0xa0, ..." (empty text when encryption fails).</summary>
    public static string SerializeToByteString(byte[] bytes)
    {
        string hex = UtilConvert.ToHexString(Encrypt(bytes));
        var literals = new StringBuilder(hex.Length * 3);
        for (int i = 0; i + 1 < hex.Length; i += 2)
        {
            if (i > 0)
                literals.Append(", ");
            literals.Append("0x").Append(hex, i, 2);
        }
        return literals.ToString();
    }

    private static byte[]? Encrypt(byte[] bytes) => AesFactory.GetInstance().Get()?.Encrypt(bytes, GetName());
}
