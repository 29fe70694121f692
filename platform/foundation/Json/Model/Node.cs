namespace Orvo.Halyard.Apis.Json.Model;

internal enum NodeKind
{
    Object,
    Array,
    String,
    Int,
    Long,
    Double,
    Bool,
}

/// <summary>
/// One node of the SDK's JSON document model. Containers may be shared by several parents (the facade's
/// objects and arrays wrap nodes without copying them); a container never holds itself, directly or not.
/// A JSON null is a member or element without a node (null). Not thread-safe: one thread at a time.
/// </summary>
internal abstract class Node
{
    public abstract NodeKind Kind { get; }
}

internal sealed class StringNode : Node
{
    private string? _value;
    // A parsed text without escapes stays a slice of the text it came from until it is read: a document that is
    // only parsed and written again never makes these strings. Reading it once drops the reference to the text.
    private string? _source;
    private readonly int _start, _length;

    public StringNode(string? value) => _value = value;

    internal StringNode(string source, int start, int length)
    {
        _source = source;
        _start = start;
        _length = length;
    }

    public override NodeKind Kind => NodeKind.String;

    public string? Value
    {
        get
        {
            // The text is read once into a local and let go after the value is stored, so reads that overlap on two
            // threads (the model does not promise them) still both see a whole value.
            string? source = Volatile.Read(ref _source);
            if (source == null)
                return _value;
            string value = source.Substring(_start, _length);
            _value = value;
            Volatile.Write(ref _source, null);
            return value;
        }
    }

    /// <summary>True for the JSON null held as a string member (a put of a null text).</summary>
    internal bool IsNull => Volatile.Read(ref _source) == null && _value == null;

    /// <summary>The characters without making a string of a parsed slice.</summary>
    internal ReadOnlySpan<char> Chars => Volatile.Read(ref _source) is { } source ? source.AsSpan(_start, _length) : _value.AsSpan();
}

internal sealed class IntNode(int value) : Node
{
    // Value nodes never change, so one node may stand for a small number wherever it occurs.
    private static readonly IntNode[] Small = Enumerable.Range(SmallMin, SmallMax - SmallMin + 1).Select(v => new IntNode(v)).ToArray();
    private const int SmallMin = -16;
    private const int SmallMax = 255;

    public override NodeKind Kind => NodeKind.Int;
    public int Value { get; } = value;

    public static IntNode Of(int value) => value is >= SmallMin and <= SmallMax ? Small[value - SmallMin] : new IntNode(value);
}

internal sealed class LongNode(long value) : Node
{
    public override NodeKind Kind => NodeKind.Long;
    public long Value { get; } = value;
}

internal sealed class DoubleNode(double value) : Node
{
    public override NodeKind Kind => NodeKind.Double;
    public double Value { get; } = value;
}

internal sealed class BoolNode : Node
{
    public static readonly BoolNode True = new(true);
    public static readonly BoolNode False = new(false);

    private BoolNode(bool value) => Value = value;

    public static BoolNode Of(bool value) => value ? True : False;

    public override NodeKind Kind => NodeKind.Bool;
    public bool Value { get; }
}
