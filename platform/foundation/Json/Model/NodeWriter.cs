/*
 * Turns a Node tree into JSON text. Write rents a buffer, WriteValue picks a form by node type,
 * and WriteObject and WriteArray call it again for their children. Text is added through Append,
 * or by asking Reserve for room, filling it and then advancing _length; Grow swaps in a larger
 * buffer when room runs out. Write copies the result into a string before the buffer goes back to
 * the pool, which also happens when a value is refused.
 */
using System.Buffers;
using System.Globalization;

namespace Orvo.Halyard.Apis.Json.Model;

/// <summary>
/// The SDK's JSON text forms: compact (no white space) and pretty (one item per line, 2-space indent).
/// Everything outside printable ASCII is written as \uXXXX with upper-case digits; doubles carry at most
/// 15 significant digits and always read back as doubles. Writes into a pooled buffer; any thread.
/// </summary>
internal ref struct NodeWriter
{
    // Deeper trees can only be built in code; refusing them keeps the recursive writer off the end of the stack.
    public const int MaxDepth = 1000;

    /// <summary>
    /// Only the first _length characters are output; the rest is whatever the pool left there. Grow
    /// replaces the array, so do not keep a span of it across a call that may grow it.
    /// </summary>
    private char[] _buffer;
    private int _length;
    private readonly bool _pretty;

    private NodeWriter(bool pretty, int capacity)
    {
        _buffer = ArrayPool<char>.Shared.Rent(capacity);
        _length = 0;
        _pretty = pretty;
    }

    public static string Write(Node? node, bool pretty)
    {
        var writer = new NodeWriter(pretty, 1024);
        try
        {
            writer.WriteValue(node, 0);
            return new string(writer._buffer, 0, writer._length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(writer._buffer);
        }
    }

    private void WriteValue(Node? node, int indent)
    {
        // The indent doubles as the nesting depth and is counted in compact form too. The root has
        // 0, so a value at 1000 is written and one at 1001 is refused.
        if (indent > MaxDepth)
            throw new InvalidOperationException($"The JSON value is nested deeper than {MaxDepth} levels and can not be written");
        switch (node)
        {
            case null: Append("null"); break;
            case StringNode s:
                // Must be tested before Chars, which is an empty span for a null text and would
                // come out as a pair of quotes.
                if (s.IsNull) Append("null");
                else WriteString(s.Chars);
                break;
            case ObjectNode obj: WriteObject(obj, indent); break;
            case ArrayNode array: WriteArray(array, indent); break;
            case IntNode i: WriteFormatted(i.Value); break;
            case LongNode l: WriteFormatted(l.Value); break;
            case DoubleNode d: WriteDouble(d.Value); break;
            case BoolNode b: Append(b.Value ? "true" : "false"); break;
        }
    }

    private void WriteObject(ObjectNode node, int indent)
    {
        int count = node.Count;
        if (count == 0)
        {
            Append("{}");
            return;
        }
        Append('{');
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                Append(',');
            if (_pretty)
                NewLine(indent + 1);
            WriteString(node.NameAt(i));
            if (_pretty)
                Append(": ");
            else
                Append(':');
            WriteValue(node.ChildAt(i), indent + 1);
        }
        if (_pretty)
            NewLine(indent);
        Append('}');
    }

    private void WriteArray(ArrayNode node, int indent)
    {
        int count = node.Count;
        if (count == 0)
        {
            Append("[]");
            return;
        }
        Append('[');
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                Append(',');
            if (_pretty)
                NewLine(indent + 1);
            WriteValue(node.ChildAt(i), indent + 1);
        }
        if (_pretty)
            NewLine(indent);
        Append(']');
    }

    private void NewLine(int indent)
    {
        // At indent 2 this writes a line feed and 4 spaces, 5 characters in all. The line feed is
        // the same on every platform.
        int spaces = indent * 2;
        Span<char> target = Reserve(spaces + 1);
        target[0] = '\n';
        target[1..(spaces + 1)].Fill(' ');
        _length += spaces + 1;
    }

    private void WriteFormatted<T>(T value) where T : ISpanFormattable
    {
        // Used for int and long. The longest value, long.MinValue, takes 20 characters, so
        // TryFormat has room and its result need not be checked.
        Span<char> target = Reserve(24);
        value.TryFormat(target, out int written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    private void WriteDouble(double value)
    {
        // The parser refuses such numbers, so one reaches this point only from a DoubleNode made
        // in code.
        if (!double.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no form for an infinite or not-a-number value");
        Span<char> target = Reserve(32);
        value.TryFormat(target, out int written, "G15", CultureInfo.InvariantCulture);
        _length += written;
        // G15 writes 1d as "1", which the parser would read as an integer, so ".0" is added. A
        // form such as "1E+20" already marks a double and stays as it is.
        if (target[..written].IndexOfAny('.', 'E') < 0)
            Append(".0");
    }

    private void WriteString(ReadOnlySpan<char> value)
    {
        Append('"');
        ReadOnlySpan<char> rest = value;
        while (!rest.IsEmpty)
        {
            int plain = rest.IndexOfAnyExceptInRange(' ', '~');
            int special = rest.IndexOfAny('"', '\\');
            int stop = plain < 0 ? special : special < 0 ? plain : Math.Min(plain, special);
            if (stop < 0)
            {
                Append(rest);
                break;
            }
            Append(rest[..stop]);
            char c = rest[stop];
            switch (c)
            {
                case '"': Append("\\\""); break;
                case '\\': Append("\\\\"); break;
                case '\n': Append("\\n"); break;
                case '\r': Append("\\r"); break;
                case '\t': Append("\\t"); break;
                case '\f': Append("\\f"); break;
                case '\b': Append("\\b"); break;
                default:
                    // Handles the other control characters and everything above '~'. A surrogate
                    // pair becomes two escapes, one for each char, and the parser joins them
                    // again.
                    Span<char> target = Reserve(6);
                    target[0] = '\\';
                    target[1] = 'u';
                    ((int)c).TryFormat(target[2..], out _, "X4", CultureInfo.InvariantCulture);
                    _length += 6;
                    break;
            }
            rest = rest[(stop + 1)..];
        }
        Append('"');
    }

    private void Append(char c)
    {
        if (_length == _buffer.Length)
            Grow(1);
        _buffer[_length++] = c;
    }

    private void Append(scoped ReadOnlySpan<char> text)
    {
        text.CopyTo(Reserve(text.Length));
        _length += text.Length;
    }

    /// <summary>
    /// Makes room but does not advance _length; the caller adds what it really wrote. The span may
    /// be longer than count.
    /// </summary>
    private Span<char> Reserve(int count)
    {
        if (_buffer.Length - _length < count)
            Grow(count);
        return _buffer.AsSpan(_length);
    }

    private void Grow(int needed)
    {
        // Doubling keeps repeated growth cheap, and the second term covers one large piece: with
        // 1000 of 1024 used and 3000 needed, it asks for 4000 and not 2048.
        char[] larger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + needed));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        // Returned only after the copy, since another renter may overwrite the array from here on.
        ArrayPool<char>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
