namespace Orvo.Halyard.Apis.Json.Model;

internal sealed class ArrayNode : ContainerNode
{
    // Its own array rather than a list: one object fewer per array, which counts in a large parsed document.
    private Node?[] _items;
    private int _count;

    public ArrayNode(int capacity = 4) => _items = capacity == 0 ? [] : new Node?[capacity];

    private ArrayNode(Node?[] items)
    {
        _items = items;
        _count = items.Length;
    }

    /// <summary>For the parser: the elements as read, in an array of their exact size.</summary>
    internal static ArrayNode FromItems(ReadOnlySpan<Node?> items) => new(items.ToArray());

    public override NodeKind Kind => NodeKind.Array;
    public override int Count => _count;
    public override Node? ChildAt(int index) => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(Node? value) => Insert(_count, value);

    /// <summary>Inserts at the index (0 or more); an index at or beyond the end appends.</summary>
    public void Insert(int index, Node? value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        CheckNotCycle(value);
        if (index > _count)
            index = _count;
        if (_count == _items.Length)
            Array.Resize(ref _items, Math.Max(4, _count * 2));
        if (index < _count)
            Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = value;
        _count++;
    }
}
