/*
 * Converts between colours and hexadecimal text, using Color32 as the middle step in both
 * directions. Parsing validates the prefix, the digits and then the length before anything is
 * assigned; writing inherits the clamping and rounding of the Color32 conversion.
 */
using System.Globalization;

namespace Engine;

/// <summary>HTML colour texts: "#RGB", "#RGBA", "#RRGGBB" and "#RRGGBBAA".</summary>
public static class ColorUtility
{
    /// <summary>Parses an HTML colour text; false (and <paramref name="color"/> opaque black) when it is not one.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // Set first so that each early return leaves a defined colour.
        color = Color.Black;
        if (string.IsNullOrEmpty(htmlString) || htmlString[0] != '#')
            return false;
        ReadOnlySpan<char> hex = htmlString.AsSpan(1);
        // Checking the digits up front means the parse helpers below cannot throw on bad input,
        // nor accept the white space that HexNumber allows.
        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }

        // Alpha stays 255, fully opaque, when the text has no alpha digits.
        byte r, g, b, a = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                r = Short(hex[0]);
                g = Short(hex[1]);
                b = Short(hex[2]);
                if (hex.Length == 4)
                    a = Short(hex[3]);
                break;
            case 6:
            case 8:
                r = Long(hex, 0);
                g = Long(hex, 2);
                b = Long(hex, 4);
                if (hex.Length == 8)
                    a = Long(hex, 6);
                break;
            // Other lengths end here, including a lone "#".
            default:
                return false;
        }

        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>"RRGGBB" in upper case, without "#".</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        // Components above 1 are written as FF and negative ones as 00.
        Color32 c = color;
        return $"{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    /// <summary>"RRGGBBAA" in upper case, without "#".</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }

    private static byte Short(char c)
    {
        int v = int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Multiplying by 17 repeats the digit: A is 10, and 170 is AA.
        return (byte)(v * 17);
    }

    private static byte Long(ReadOnlySpan<char> hex, int at) =>
        byte.Parse(hex.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
