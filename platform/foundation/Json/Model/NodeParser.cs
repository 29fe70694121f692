/*
 * Turns JSON text into a Node tree by recursive descent, in one forward pass. Parse creates the
 * parser, ReadValue picks a reader by the first character, and ReadObject and ReadArray call
 * ReadValue again for what they hold. The readers share _position and leave it just past what they
 * read; finished children wait on the _names and _values stack until their container closes.
 * Syntax errors leave as the FormatException made by Fail, and Parse gives the rented arrays back
 * either way. The parser is a mutable struct, so use it in place: a copy would advance on its own.
 */
using System.Buffers;
using System.Globalization;

namespace Orvo.Halyard.Apis.Json.Model;

/// <summary>
/// Strict JSON reader into <see cref="Node"/> trees. Any value may stand at the top level; the top-level
/// text null gives no node. Nesting is limited so hostile input fails cleanly instead of exhausting the stack.
/// Numbers with '.', 'e' or 'E' are doubles; other numbers are 32-bit integers when they fit, else 64-bit,
/// else doubles. Stateless apart from one parse and a per-thread cache of member names; any thread.
/// </summary>
/// <remarks>
/// Members and elements are gathered on one pooled stack shared by every level and copied into containers of
/// their exact size when a container closes, so a parse allocates little besides the tree itself; a member name
/// that recurs (every item of a list has the same ones) is one string.
/// </remarks>
internal ref struct NodeParser
{
    /// <summary>
    /// Counts open containers, not scalars: 512 nested arrays pass and the 513th opening bracket
    /// fails. It stays below NodeWriter.MaxDepth, so the depth of a parsed tree never stops it from
    /// being written.
    /// </summary>
    public const int MaxDepth = 512;

    // Names longer than this are rarely repeated; they are not worth a cache slot.
    private const int MaxCachedName = 48;
    /// <summary>
    /// ReadName takes the name's hash modulo this number. Two names may share a slot and push each
    /// other out, which costs a new string but never gives a wrong name.
    /// </summary>
    private const int NameCacheSize = 512;

    // One per thread, so no lock: strings are immutable, and a slot only ever holds the last name hashed there.
    [ThreadStatic] private static string?[]? t_names;

    /// <summary>
    /// The same characters as _text. The string itself is needed too, because a StringNode slice
    /// lives on the heap and can not hold a span.
    /// </summary>
    private readonly string _source;
    private readonly ReadOnlySpan<char> _text;
    private int _position;
    private int _depth;
    private string?[] _nameCache;
    /// <summary>
    /// Two parallel stacks: entry i of _names belongs to entry i of _values, and array elements
    /// carry a null name. _pending is both the number of entries in use and the next free index.
    /// </summary>
    private string[] _names;
    private Node?[] _values;
    private int _pending;

    private NodeParser(string text)
    {
        _source = text;
        _text = text.AsSpan();
        _position = 0;
        _depth = 0;
        _nameCache = t_names ??= new string?[NameCacheSize];
        // The pool may hand out longer arrays than asked for, so Push tests against the real
        // length and not against 64.
        _names = ArrayPool<string>.Shared.Rent(64);
        _values = ArrayPool<Node?>.Shared.Rent(64);
        _pending = 0;
    }

    /// <exception cref="FormatException">The text is not one JSON value.</exception>
    public static Node? Parse(string text)
    {
        var parser = new NodeParser(text);
        try
        {
            parser.SkipWhiteSpace();
            Node? node = parser.ReadValue();
            parser.SkipWhiteSpace();
            // Only white space may follow the value. For the text "1 2" the number ends at
            // position 1, the space is skipped, and the parse fails at position 2.
            if (parser._position < parser._text.Length)
                throw parser.Fail("unexpected text after the JSON value");
            return node;
        }
        finally
        {
            // Runs on success and failure, and returns the arrays the fields hold now, which Push
            // may have swapped for larger ones.
            parser.ReturnStack();
        }
    }

    private void ReturnStack()
    {
        // Cleared so the pool holds no part of the tree.
        ArrayPool<string>.Shared.Return(_names, clearArray: true);
        ArrayPool<Node?>.Shared.Return(_values, clearArray: true);
    }

    private void Push(string? name, Node? value)
    {
        // Testing _values alone is enough, as both arrays are rented with the same requested size
        // each time.
        if (_pending == _values.Length)
        {
            string[] names = ArrayPool<string>.Shared.Rent(_pending * 2);
            Node?[] values = ArrayPool<Node?>.Shared.Rent(_pending * 2);
            _names.AsSpan(0, _pending).CopyTo(names);
            _values.AsSpan(0, _pending).CopyTo(values);
            // Must come after the copies, because it clears the old arrays, and before the fields
            // are reassigned, because it returns whatever they hold.
            ReturnStack();
            _names = names;
            _values = values;
        }
        _names[_pending] = name!;
        _values[_pending] = value;
        _pending++;
    }

    /// <summary>
    /// Expects _position on the first character of the value, with white space already skipped. A
    /// null result is the JSON null, not a failure; failures throw.
    /// </summary>
    private Node? ReadValue()
    {
        if (_position >= _text.Length)
            throw Fail("unexpected end of text");
        char c = _text[_position];
        switch (c)
        {
            case '{': return ReadObject();
            case '[': return ReadArray();
            case '"': return ReadStringNode();
            case 't': ReadLiteral("true"); return BoolNode.True;
            case 'f': ReadLiteral("false"); return BoolNode.False;
            case 'n': ReadLiteral("null"); return null;
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                    return ReadNumber();
                throw Fail($"unexpected character '{c}'");
        }
    }

    private ObjectNode ReadObject()
    {
        Enter();
        _position++; // {
        SkipWhiteSpace();
        // The empty object is handled before the loop, since the loop demands a name after the
        // brace and after each comma. That is why {} passes while {"a":1,} fails with "expected a
        // member name".
        if (Peek() == '}')
        {
            _position++;
            _depth--;
            return new ObjectNode();
        }
        // An index rather than a span, so it stays valid when Push moves the stack. For
        // {"a":1,"b":[2,3]} the object starts at 0 and the array at 1, after a; closing the array
        // drops the stack back to 1, and b is then pushed there.
        int first = _pending;
        while (true)
        {
            SkipWhiteSpace();
            if (Peek() != '"')
                throw Fail("expected a member name");
            string name = ReadName();
            SkipWhiteSpace();
            if (Peek() != ':')
                throw Fail("expected ':'");
            _position++;
            SkipWhiteSpace();
            Node? value = ReadValue();
            Push(name, value);
            SkipWhiteSpace();
            char next = Peek();
            _position++;
            if (next == ',')
                continue;
            if (next == '}')
                break;
            // Steps back so that the error reports the offending character and not the one after
            // it.
            _position--;
            throw Fail("expected ',' or '}'");
        }
        _depth--;
        // The spans are taken only now, after the last Push, because an earlier one could point
        // into arrays already returned to the pool.
        ObjectNode node = ObjectNode.FromMembers(_names.AsSpan(first, _pending - first), _values.AsSpan(first, _pending - first));
        Pop(first);
        return node;
    }

    private ArrayNode ReadArray()
    {
        Enter();
        _position++; // [
        SkipWhiteSpace();
        if (Peek() == ']')
        {
            _position++;
            _depth--;
            return new ArrayNode();
        }
        // Entries below this index belong to containers still open further out; this array may
        // read and pop only what lies from here up.
        int first = _pending;
        while (true)
        {
            SkipWhiteSpace();
            Node? value = ReadValue();
            Push(null, value);
            SkipWhiteSpace();
            char next = Peek();
            _position++;
            if (next == ',')
                continue;
            if (next == ']')
                break;
            _position--;
            throw Fail("expected ',' or ']'");
        }
        _depth--;
        ArrayNode node = ArrayNode.FromItems(_values.AsSpan(first, _pending - first));
        Pop(first);
        return node;
    }

    /// <summary>
    /// Drops the closed container's entries, which its node has taken over. Clearing the slots
    /// keeps the stack from holding on to names and nodes while the parse goes on.
    /// </summary>
    private void Pop(int first)
    {
        _names.AsSpan(first, _pending - first).Clear();
        _values.AsSpan(first, _pending - first).Clear();
        _pending = first;
    }

    // A member name without escapes comes from the cache when the same name was read before on this thread.
    private string ReadName()
    {
        ReadOnlySpan<char> rest = _text[(_position + 1)..];
        int end = rest.IndexOfAny('"', '\\');
        // Long, escaped and unterminated names take the plain route through ReadString, which also
        // raises the errors. _position is still on the opening quote, as ReadString expects.
        if (end < 0 || end > MaxCachedName || rest[end] != '"')
            return ReadString();
        ReadOnlySpan<char> plain = rest[..end];
        int slot = (int)((uint)string.GetHashCode(plain) % NameCacheSize);
        string? cached = _nameCache[slot];
        // The hash only finds the slot; the comparison decides. A hit can skip the control
        // character check, because a name enters the cache only after ReadString has accepted it.
        if (cached != null && plain.SequenceEqual(cached))
        {
            // Skips the name and its two quotes: for "id" end is 2, so the position moves by 4.
            _position += end + 2;
            return cached;
        }
        string name = ReadString();
        _nameCache[slot] = name;
        return name;
    }

    private string ReadString()
    {
        _position++; // opening quote
        int start = _position;
        ReadOnlySpan<char> rest = _text[start..];
        int end = rest.IndexOfAny('"', '\\');
        if (end < 0)
            throw Fail("unterminated string");
        if (rest[end] == '"')
        {
            ReadOnlySpan<char> plain = rest[..end];
            if (plain.IndexOfAnyInRange('\0', '\u001F') >= 0)
                throw Fail("control character in string");
            _position = start + end + 1;
            return new string(plain);
        }
        // A backslash came before any closing quote, so the text is read again from its first
        // character, this time into a builder.
        return ReadEscapedString(start);
    }

    /// <summary>
    /// Text without escapes becomes a slice of the source and no string is made here. An escaped
    /// text differs from its source characters, so it has to be built by ReadString.
    /// </summary>
    private StringNode ReadStringNode()
    {
        int start = _position + 1;
        ReadOnlySpan<char> rest = _text[start..];
        int end = rest.IndexOfAny('"', '\\');
        if (end < 0 || rest[end] != '"')
            return new StringNode(ReadString());
        if (rest[..end].IndexOfAnyInRange('\0', '\u001F') >= 0)
        {
            _position = start;
            throw Fail("control character in string");
        }
        _position = start + end + 1;
        return new StringNode(_source, start, end);
    }

    private string ReadEscapedString(int start)
    {
        var builder = new System.Text.StringBuilder();
        _position = start;
        while (true)
        {
            if (_position >= _text.Length)
                throw Fail("unterminated string");
            char c = _text[_position++];
            if (c == '"')
                return builder.ToString();
            if (c < ' ')
                throw Fail("control character in string");
            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }
            if (_position >= _text.Length)
                throw Fail("unterminated escape");
            char e = _text[_position++];
            switch (e)
            {
                case '"': builder.Append('"'); break;
                case '\\': builder.Append('\\'); break;
                case '/': builder.Append('/'); break;
                case 'b': builder.Append('\b'); break;
                case 'f': builder.Append('\f'); break;
                case 'n': builder.Append('\n'); break;
                case 'r': builder.Append('\r'); break;
                case 't': builder.Append('\t'); break;
                case 'u':
                    // Each escape gives one UTF-16 unit, so a character beyond U+FFFF comes from
                    // two escapes in a row. The units are not checked for forming a pair.
                    if (_position + 4 > _text.Length ||
                        !int.TryParse(_text.Slice(_position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        throw Fail("bad \\u escape");
                    _position += 4;
                    builder.Append((char)code);
                    break;
                default:
                    throw Fail($"bad escape '\\{e}'");
            }
        }
    }

    private Node ReadNumber()
    {
        int start = _position;
        bool isDouble = false;
        if (Peek() == '-')
            _position++;
        // A leading 0 ends the integer part. For 012 the number read is 0, and the caller then
        // fails on the 1 that follows.
        if (Peek() == '0')
            _position++;
        else if (!ReadDigits())
            throw Fail("bad number");
        if (Peek() == '.')
        {
            isDouble = true;
            _position++;
            if (!ReadDigits())
                throw Fail("bad number");
        }
        if (Peek() is 'e' or 'E')
        {
            isDouble = true;
            _position++;
            if (Peek() is '+' or '-')
                _position++;
            if (!ReadDigits())
                throw Fail("bad number");
        }
        ReadOnlySpan<char> digits = _text[start.._position];
        if (!isDouble)
        {
            // Up to 18 digits always fit a long: add them up directly, the common case.
            bool negative = digits[0] == '-';
            ReadOnlySpan<char> magnitude = negative ? digits[1..] : digits;
            if (magnitude.Length <= 18)
            {
                long whole = 0;
                foreach (char digit in magnitude)
                    whole = whole * 10 + (digit - '0');
                if (negative)
                    whole = -whole;
                // 2147483647 becomes an IntNode and 2147483648 a LongNode.
                return whole is >= int.MinValue and <= int.MaxValue ? IntNode.Of((int)whole) : new LongNode(whole);
            }
            // Reached with 19 digits or more. 9223372036854775807 still fits a long;
            // 9223372036854775808 does not and falls through to the double below.
            if (long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long large))
                return new LongNode(large);
        }
        double value = double.Parse(digits, NumberStyles.Float, CultureInfo.InvariantCulture);
        // A number such as 1e999 parses to infinity, for which JSON has no form and which
        // NodeWriter would refuse.
        if (!double.IsFinite(value))
            throw Fail("number out of range");
        return new DoubleNode(value);
    }

    private bool ReadDigits()
    {
        int start = _position;
        while (_position < _text.Length && _text[_position] is >= '0' and <= '9')
            _position++;
        return _position > start;
    }

    /// <summary>
    /// Checks only the literal's own letters. In "truex" the x is left for the caller, which fails
    /// on it.
    /// </summary>
    private void ReadLiteral(string literal)
    {
        if (!_text[_position..].StartsWith(literal, StringComparison.Ordinal))
            throw Fail("unexpected literal");
        _position += literal.Length;
    }

    private void Enter()
    {
        if (++_depth > MaxDepth)
            throw Fail($"nesting deeper than {MaxDepth}");
    }

    /// <summary>
    /// Past the end it gives '\0', which matches nothing the callers look for, so a text cut short
    /// fails in the same branches as a wrong character.
    /// </summary>
    private readonly char Peek() => _position < _text.Length ? _text[_position] : '\0';

    private void SkipWhiteSpace()
    {
        while (_position < _text.Length && _text[_position] is ' ' or '\t' or '\n' or '\r')
            _position++;
    }

    private readonly FormatException Fail(string what) => new($"Invalid JSON at position {_position}: {what}");
}
