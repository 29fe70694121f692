using System.Globalization;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Util;

/// <summary>Text conversions with defaults, Base64 and hex, timestamps and enumeration lookups. Stateless; any thread.</summary>
public static class Convert
{
    /// <summary>
    /// The unspecified kind carries over to what ToDateTime returns, so no time zone is attached to
    /// the result.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static Logger Log => Logger.GetInstance(typeof(Convert));

    public static bool ToBool(string? content) => ToBool(content, false);

    /// <summary>
    /// Letter case and surrounding blanks do not matter to the parser, so " TRUE " gives true, but
    /// "1" or "yes" is logged and gives the default.
    /// </summary>
    public static bool ToBool(string? content, bool defaultValue)
    {
        if (string.IsNullOrWhiteSpace(content))
            return defaultValue;
        try
        {
            return bool.Parse(content);
        }
        catch (Exception e)
        {
            Log.Error("Fail parsing \"" + content + "\" to bool: " + e.Message, "ToBool");
            return defaultValue;
        }
    }

    public static double ToDouble(string? content) => ToDouble(content, 0d);

    public static double ToDouble(string? content, double defaultValue) =>
        ToDouble(content, defaultValue, CultureInfo.CurrentCulture, NumberStyles.Float | NumberStyles.AllowThousands);

    /// <summary>
    /// The culture decides what a comma means: with thousands allowed, "1,5" reads as 15 under
    /// en-US and as 1.5 under de-DE.
    /// </summary>
    internal static double ToDouble(string? content, double defaultValue, IFormatProvider culture, NumberStyles styles)
    {
        if (string.IsNullOrWhiteSpace(content))
            return defaultValue;
        try
        {
            // The overflow raised below is caught by this method's own handler, so "1e999" is
            // logged and gives the default, just as unparsable text does.
            double value = double.Parse(content, styles, culture);
            // The parser answers infinity for digits beyond the double range; only the culture's symbol may mean it.
            if (double.IsInfinity(value) && content.AsSpan().IndexOfAnyInRange('0', '9') >= 0)
                throw new OverflowException("Value was either too large or too small for a Double.");
            return value;
        }
        catch (Exception e)
        {
            Log.Error("Fail parsing \"" + content + "\" to double: " + e.Message, "ToDouble");
            return defaultValue;
        }
    }

    public static int ToInt32(string? content) => ToInt32(content, 0);

    public static int ToInt32(string? content, int defaultValue) => ToInt32(content, defaultValue, CultureInfo.CurrentCulture);

    /// <summary>
    /// The integer style takes surrounding blanks and a leading sign only: " -12 " gives -12, while
    /// "1,000", "12.0" and the too large "2147483648" are logged and give the default.
    /// </summary>
    internal static int ToInt32(string? content, int defaultValue, IFormatProvider culture)
    {
        if (string.IsNullOrWhiteSpace(content))
            return defaultValue;
        try
        {
            return int.Parse(content, NumberStyles.Integer, culture);
        }
        catch (Exception e)
        {
            Log.Error("Fail parsing \"" + content + "\" to int/int32: " + e.Message, "ToInt32");
            return defaultValue;
        }
    }

    public static long ToInt64(string? content) => ToInt64(content, 0L);

    public static long ToInt64(string? content, long defaultValue) => ToInt64(content, defaultValue, CultureInfo.CurrentCulture);

    /// <summary>
    /// Works as ToInt32 does with the wider range; 9223372036854775808, one past the maximum, gives
    /// the default.
    /// </summary>
    internal static long ToInt64(string? content, long defaultValue, IFormatProvider culture)
    {
        if (string.IsNullOrWhiteSpace(content))
            return defaultValue;
        try
        {
            return long.Parse(content, NumberStyles.Integer, culture);
        }
        catch (Exception e)
        {
            Log.Error("Fail parsing \"" + content + "\" to long/int64: " + e.Message, "ToInt64");
            return defaultValue;
        }
    }

    /// <summary>
    /// Null stands for both missing and malformed text, so only the log tells them apart. Text of
    /// blanks alone is neither: the decoder skips blanks and returns an empty array.
    /// </summary>
    public static byte[]? FromBase64String(string? content)
    {
        if (string.IsNullOrEmpty(content))
            return null;
        try
        {
            return global::System.Convert.FromBase64String(content);
        }
        catch (Exception e)
        {
            // The payload may be a secret: only its length goes into the line.
            Log.Error($"Fail converting base64 string of {content.Length} characters to byte array: {e}", "FromBase64String");
            return null;
        }
    }

    /// <summary>
    /// Null and an empty array both give the empty string, which FromBase64String reads back as
    /// null.
    /// </summary>
    public static string ToBase64String(byte[]? bytes)
    {
        if (bytes == null)
            return string.Empty;
        try
        {
            return global::System.Convert.ToBase64String(bytes);
        }
        catch (Exception e)
        {
            Log.Error("Fail converting byte array to base64 string: " + e, "ToBase64String");
            return string.Empty;
        }
    }

    /// <summary>Length/2 bytes (a last odd character is ignored); null for null, empty or non-hex text.</summary>
    public static byte[]? FromHexString(string? content)
    {
        if (string.IsNullOrEmpty(content))
            return null;
        // Integer division drops the odd character: "abc" gives the single byte 0xAB, and "a"
        // gives an empty array, not null.
        byte[] result = new byte[content.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            int high = HexDigit(content[2 * i]);
            int low = HexDigit(content[2 * i + 1]);
            // One bad digit discards the whole result, so a caller does not get partly filled
            // bytes.
            if (high < 0 || low < 0)
            {
                // The text may be a key: only its length goes into the line.
                Log.Error($"Fail converting hex string of {content.Length} characters to byte array: not hexadecimal at {2 * i}", "FromHexString");
                return null;
            }
            // The first digit is the upper half: "4F" gives 4 * 16 + 15 = 79.
            result[i] = (byte)(high << 4 | low);
        }
        return result;
    }

    /// <summary>
    /// Two lower-case digits per byte without separators: 10 and 255 give "0aff".
    /// </summary>
    public static string ToHexString(byte[]? bytes) =>
        bytes == null ? string.Empty : global::System.Convert.ToHexStringLower(bytes);

    /// <summary>Milliseconds since 1970-01-01 00:00:00, the value used as it is (its kind is ignored), truncated toward zero.</summary>
    public static long ToTimestampInMilli(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public static DateTime ToDateTime(string? timestampStringInMilli)
    {
        // Text that is blank or unparsable becomes 0 and therefore yields Epoch itself. Parsing
        // follows the current culture.
        double milliseconds = ToDouble(timestampStringInMilli, 0d);
        // Halves round away from zero, so "1500.5" counts as 1501. A number that leads outside the
        // DateTime range, such as 1e15, throws from here, because only the parsing is guarded.
        return Epoch.AddMilliseconds(Math.Round(milliseconds, MidpointRounding.AwayFromZero));
    }

    /// <summary>The first member (in unsigned value order) whose name equals the text exactly; else the zero value.</summary>
    public static T ToTypeByName<T>(string? data) where T : struct, Enum
    {
        // Only names count here: numeric text such as "1" finds nothing, unlike with Enum.Parse.
        // The default returned is the zero value even if the enumeration defines no such member.
        if (string.IsNullOrWhiteSpace(data))
            return default;
        foreach (EnumFacts<T>.Member member in EnumFacts<T>.Members)
        {
            if (string.Equals(member.Name, data, StringComparison.Ordinal))
                return member.Value;
        }
        return default;
    }

    /// <summary>Maps a value onto another enumeration by member name, ignoring letter case; else the zero value.</summary>
    public static TTarget ToTypeByName<TSource, TTarget>(TSource data) where TSource : struct, Enum where TTarget : struct, Enum
    {
        // A value without a member turns into its number, and a combination of flags into a list
        // such as "A, B"; neither equals a single member name, so both end in the default.
        string text = data.ToString();
        if (string.IsNullOrWhiteSpace(text))
            return default;
        foreach (EnumFacts<TTarget>.Member member in EnumFacts<TTarget>.Members)
        {
            if (string.Equals(member.Name, text, StringComparison.OrdinalIgnoreCase))
                return member.Value;
        }
        return default;
    }

    /// <summary>The first member whose description (wire string) equals the text exactly; else the zero value.</summary>
    public static T ToTypeByDescription<T>(string? data) where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(data))
            return default;
        foreach (EnumFacts<T>.Member member in EnumFacts<T>.Members)
        {
            // Members without a description cannot be found this way. If two share one
            // description, the one with the lower unsigned value wins.
            if (member.Description != null && string.Equals(member.Description, data, StringComparison.Ordinal))
                return member.Value;
        }
        return default;
    }

    /// <summary>
    /// Returns 0 to 15, or -1 as a mark no digit can produce; 'c' gives 2 + 10 = 12.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
