/*
 * Encodes text byte by byte for use in a query or form body.
 */
using System.Text;

namespace Orvo.Halyard.Apis.Util;

/// <summary>Form-URL-encoding of a text's UTF-8 bytes: A-Z a-z 0-9 - _ . ! * ( ) kept, blank as "+", the rest %XX.</summary>
internal static class FormUrlEncoding
{
    public static string Encode(string text)
    {
        // Going through UTF-8 first means one character beyond ASCII yields several escapes: "é"
        // becomes %C3%A9.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var builder = new StringBuilder(bytes.Length);
        foreach (byte b in bytes)
        {
            // Bytes from 0x80 up match no kept character and are escaped.
            char c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '!' or '*' or '(' or ')')
                builder.Append(c);
            else if (c == ' ')
                builder.Append('+');
            else
                builder.Append('%').Append(b.ToString("X2"));
        }
        return builder.ToString();
    }
}
