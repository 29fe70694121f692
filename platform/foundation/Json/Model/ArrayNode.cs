namespace Orvo.Halyard.Apis.Json.Model;

internal sealed class ArrayNode(int capacity = 4) : ContainerNode
{
    private readonly List<Node?> _items = new(capacity);

    /// <summary>For the parser: the elements as read, in a list of their exact size.</summary>
    internal static ArrayNode FromItems(ReadOnlySpan<Node?> items)
    {
        var node = new ArrayNode(items.Length);
        node._items.AddRange(items);
        return node;
    }

    public override NodeKind Kind => NodeKind.Array;
    public override int Count => _items.Count;
    public override Node? ChildAt(int index) => _items[index];

    public void Add(Node? value)
    {
        CheckNotCycle(value);
        _items.Add(value);
    }

    /// <summary>Inserts at the index (0 or more); an index at or beyond the end appends.</summary>
    public void Insert(int index, Node? value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        CheckNotCycle(value);
        if (index >= _items.Count)
            _items.Add(value);
        else
            _items.Insert(index, value);
    }
}
