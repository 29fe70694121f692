using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Bench.Json;

/// <summary>
/// System.Text.Json's escaping made to write what the SDK's JSON model writes: printable ASCII as it is (HTML
/// characters and "+" included), the short escapes for quote, backslash and the usual control characters, and
/// \uXXXX with upper-case digits for everything else. The baselines use it so both sides write the same bytes.
/// </summary>
internal sealed unsafe class AsciiJsonEncoder : JavaScriptEncoder
{
    public static readonly AsciiJsonEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 12; // a surrogate pair as two \uXXXX

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar is < ' ' or > '~' or '"' or '\\';

    public override int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var span = new ReadOnlySpan<char>(text, textLength);
        int plain = span.IndexOfAnyExceptInRange(' ', '~');
        int special = span.IndexOfAny('"', '\\');
        return plain < 0 ? special : special < 0 ? plain : Math.Min(plain, special);
    }

    // The writer asks with UTF-8; without this the base class would decode and ask per character, slowing the baseline.
    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        int plain = utf8Text.IndexOfAnyExceptInRange((byte)' ', (byte)'~');
        int special = utf8Text.IndexOfAny((byte)'"', (byte)'\\');
        return plain < 0 ? special : special < 0 ? plain : Math.Min(plain, special);
    }

    public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var target = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        if (!WillEncode(unicodeScalar))
        {
            if (target.IsEmpty)
                return false;
            target[0] = (char)unicodeScalar;
            numberOfCharactersWritten = 1;
            return true;
        }
        string? shortForm = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\f' => "\\f",
            '\b' => "\\b",
            _ => null,
        };
        if (shortForm != null)
        {
            if (!shortForm.AsSpan().TryCopyTo(target))
                return false;
            numberOfCharactersWritten = shortForm.Length;
            return true;
        }
        Span<char> units = stackalloc char[2];
        int count = new Rune(unicodeScalar).EncodeToUtf16(units);
        if (target.Length < count * 6)
            return false;
        for (int i = 0; i < count; i++)
        {
            target[i * 6] = '\\';
            target[i * 6 + 1] = 'u';
            ((int)units[i]).TryFormat(target.Slice(i * 6 + 2, 4), out _, "X4", CultureInfo.InvariantCulture);
        }
        numberOfCharactersWritten = count * 6;
        return true;
    }
}
