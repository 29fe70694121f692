using System.Buffers;
using System.Globalization;
using System.Text;

namespace Morphic.Common.Serialization;

/// <summary>
/// Writes the JSON text of our records in a fixed form that other holders of these files compare byte for byte:
/// members in the order they are written, floats with 7 (else 9) significant digits and ".0" on integral values,
/// "+" and "/" left unescaped, absent values as null. Not thread-safe; one writer per document.
/// </summary>
internal sealed class JsonTextWriter
{
    // Characters that need an escape, plus surrogates, which are checked for pairing on the slow path.
    private static readonly SearchValues<char> Special = SearchValues.Create(BuildSpecial());

    private readonly ArrayBufferWriter<byte> _out;
    private readonly bool _indented;
    private int _depth;
    private bool _first = true;

    public JsonTextWriter(bool indented = false, int initialCapacity = 1024)
    {
        _indented = indented;
        _out = new ArrayBufferWriter<byte>(initialCapacity);
    }

    public ReadOnlySpan<byte> WrittenSpan => _out.WrittenSpan;

    public byte[] ToArray() => _out.WrittenSpan.ToArray();

    public override string ToString() => Encoding.UTF8.GetString(_out.WrittenSpan);

    public void StartObject()
    {
        WriteByte((byte)'{');
        _depth++;
        _first = true;
    }

    public void EndObject()
    {
        _depth--;
        if (_indented && !_first)
            NewLine();
        WriteByte((byte)'}');
        _first = false;
    }

    public void Name(string name)
    {
        if (!_first)
            WriteByte((byte)',');
        if (_indented)
            NewLine();
        _first = false;
        WriteQuoted(name);
        WriteByte((byte)':');
        if (_indented)
            WriteByte((byte)' ');
    }

    public void Null() => WriteAscii("null");

    public void Bool(bool value) => WriteAscii(value ? "true" : "false");

    public void Int(int value)
    {
        Span<char> buffer = stackalloc char[16];
        value.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture);
        WriteAscii(buffer[..written]);
    }

    public void Float(float value)
    {
        // JSON has no NaN or infinity; write them as the strings the reader turns back into those values.
        if (!float.IsFinite(value))
        {
            WriteQuoted(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            return;
        }
        Span<char> buffer = stackalloc char[32];
        WriteAscii(buffer[..FormatFloat(value, buffer)]);
    }

    public void String(string? value)
    {
        if (value == null)
            Null();
        else
            WriteQuoted(value);
    }

    /// <summary>Shortest of 7 significant digits that reads back exactly, else 9; ".0" added to plain integers.</summary>
    internal static int FormatFloat(float value, Span<char> buffer)
    {
        value.TryFormat(buffer, out var written, "G7", CultureInfo.InvariantCulture);
        if (float.Parse(buffer[..written], NumberStyles.Float, CultureInfo.InvariantCulture) != value)
            value.TryFormat(buffer, out written, "G9", CultureInfo.InvariantCulture);
        if (buffer[..written].IndexOfAny('.', 'E') < 0)
        {
            buffer[written++] = '.';
            buffer[written++] = '0';
        }
        return written;
    }

    private void WriteQuoted(string value)
    {
        WriteByte((byte)'"');
        var rest = value.AsSpan();
        while (!rest.IsEmpty)
        {
            var stop = rest.IndexOfAny(Special);
            if (stop < 0)
            {
                WriteUtf8(rest);
                break;
            }
            WriteUtf8(rest[..stop]);
            var c = rest[stop];
            if (char.IsHighSurrogate(c) && stop + 1 < rest.Length && char.IsLowSurrogate(rest[stop + 1]))
            {
                WriteUtf8(rest.Slice(stop, 2));
                rest = rest[(stop + 2)..];
                continue;
            }
            if (char.IsSurrogate(c))
            {
                // Half a pair is no text: our reader, like most, refuses its escape, which would make the whole
                // file unreadable. It becomes the replacement character, as any UTF-8 encoder would make it.
                WriteUtf8("\uFFFD");
                rest = rest[(stop + 1)..];
                continue;
            }
            WriteEscape(c);
            rest = rest[(stop + 1)..];
        }
        WriteByte((byte)'"');
    }

    private void WriteEscape(char c)
    {
        switch (c)
        {
            case '"': WriteAscii("\\\""); break;
            case '\\': WriteAscii("\\\\"); break;
            case '\b': WriteAscii("\\b"); break;
            case '\f': WriteAscii("\\f"); break;
            case '\n': WriteAscii("\\n"); break;
            case '\r': WriteAscii("\\r"); break;
            case '\t': WriteAscii("\\t"); break;
            default:
                // Control characters and line separators.
                Span<char> buffer = stackalloc char[6];
                buffer[0] = '\\';
                buffer[1] = 'u';
                ((int)c).TryFormat(buffer[2..], out _, "x4", CultureInfo.InvariantCulture);
                WriteAscii(buffer);
                break;
        }
    }

    private void NewLine()
    {
        var span = _out.GetSpan(1 + 2 * _depth);
        span[0] = (byte)'\n';
        span.Slice(1, 2 * _depth).Fill((byte)' ');
        _out.Advance(1 + 2 * _depth);
    }

    private void WriteUtf8(ReadOnlySpan<char> text)
    {
        // In slices, so a long texture text does not ask for three times its length in one piece.
        const int Slice = 8192;
        while (!text.IsEmpty)
        {
            var count = Math.Min(text.Length, Slice);
            if (count < text.Length && char.IsHighSurrogate(text[count - 1]))
                count--;
            var span = _out.GetSpan(Encoding.UTF8.GetMaxByteCount(count));
            _out.Advance(Encoding.UTF8.GetBytes(text[..count], span));
            text = text[count..];
        }
    }

    private void WriteAscii(ReadOnlySpan<char> text)
    {
        var span = _out.GetSpan(text.Length);
        for (var i = 0; i < text.Length; i++)
            span[i] = (byte)text[i];
        _out.Advance(text.Length);
    }

    private void WriteByte(byte b)
    {
        _out.GetSpan(1)[0] = b;
        _out.Advance(1);
    }

    private static char[] BuildSpecial()
    {
        var list = new List<char> { '"', '\\', '\u0085', '\u2028', '\u2029' };
        for (var c = 0; c < 0x20; c++)
            list.Add((char)c);
        for (var c = 0xD800; c <= 0xDFFF; c++)
            list.Add((char)c);
        return list.ToArray();
    }
}
