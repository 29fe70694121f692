using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Morphic.Common.Serialization;

/// <summary>
/// Writes the JSON text of our records in a fixed form that other holders of these files compare byte for byte:
/// members in the order they are written, floats with 7 (else 9) significant digits and ".0" on integral values,
/// "+" and "/" left unescaped, absent values as null. Not thread-safe; one writer per document. The text grows in a
/// pooled buffer, which <see cref="Dispose"/> hands back (a writer that is not disposed just leaves it to the collector).
/// </summary>
internal sealed class JsonTextWriter : IDisposable
{
    // Characters that need an escape, plus surrogates, which are checked for pairing on the slow path.
    private static readonly SearchValues<char> Special = SearchValues.Create(BuildSpecial());

    private byte[] _buffer;
    private int _length;
    private readonly bool _indented;
    private int _depth;
    private bool _first = true;

    public JsonTextWriter(bool indented = false, int initialCapacity = 1024)
    {
        _indented = indented;
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(initialCapacity, 256));
    }

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public override string ToString() => Encoding.UTF8.GetString(WrittenSpan);

    public void Dispose()
    {
        byte[] buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
    }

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
        var span = GetSpan(1 + 2 * _depth);
        span[0] = (byte)'\n';
        span.Slice(1, 2 * _depth).Fill((byte)' ');
        _length += 1 + 2 * _depth;
    }

    private void WriteUtf8(ReadOnlySpan<char> text)
    {
        // Room for one byte per character first (a Base64 texture needs no more, so it goes in one pass); wider
        // characters ask for more as they come, so a long text never asks for three times its length at once.
        while (!text.IsEmpty)
        {
            var span = GetSpan(Math.Max(text.Length, 8));
            var status = Utf8.FromUtf16(text, span, out var read, out var written);
            _length += written;
            text = text[read..];
            if (status == OperationStatus.Done)
                break;
            if (status != OperationStatus.DestinationTooSmall)
                throw new InvalidOperationException("The text holds a broken surrogate pair.");
            GetSpan(Math.Min(text.Length, 8192) * 3);
        }
    }

    private void WriteAscii(ReadOnlySpan<char> text)
    {
        var span = GetSpan(text.Length);
        for (var i = 0; i < text.Length; i++)
            span[i] = (byte)text[i];
        _length += text.Length;
    }

    private void WriteByte(byte b)
    {
        GetSpan(1)[0] = b;
        _length++;
    }

    private Span<byte> GetSpan(int count)
    {
        if (_buffer.Length - _length < count)
        {
            ObjectDisposedException.ThrowIf(_buffer.Length == 0, this);
            byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
            _buffer.AsSpan(0, _length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }
        return _buffer.AsSpan(_length);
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
