namespace Orvo.Halyard.Apis.Json.Model;

/// <summary>Named members in the order they were first added; a name occurs once.</summary>
internal sealed class ObjectNode : ContainerNode
{
    // Small objects are searched in order; larger ones get an index so a lookup stays cheap. The index is built at
    // the first lookup, so a parsed object that is only written again never pays for one.
    private const int IndexThreshold = 8;

    private string[] _names;
    private Node?[] _values;
    private int _count;
    private Dictionary<string, int>? _index;

    public ObjectNode(int capacity = 4)
    {
        _names = new string[capacity];
        _values = new Node?[capacity];
    }

    private ObjectNode(string[] names, Node?[] values)
    {
        _names = names;
        _values = values;
        _count = names.Length;
    }

    /// <summary>
    /// For the parser: the members as read, in text order. A name read twice keeps its first place and its last
    /// value, as <see cref="Set"/> would have done member by member.
    /// </summary>
    internal static ObjectNode FromMembers(ReadOnlySpan<string> names, ReadOnlySpan<Node?> values)
    {
        if (HasRepeatedName(names))
        {
            var node = new ObjectNode(Math.Max(4, names.Length));
            for (int i = 0; i < names.Length; i++)
                node.SetUnchecked(names[i], values[i]);
            return node;
        }
        if (names.IsEmpty)
            return new ObjectNode();
        return new ObjectNode(names.ToArray(), values.ToArray());
    }

    // Up to this many names are compared pairwise (repeated names are usually the same string, from the parser's
    // cache); more go through a set, kept per thread so a parse does not make one per object.
    private const int PairwiseLimit = 16;

    [ThreadStatic] private static HashSet<string>? t_seen;

    private static bool HasRepeatedName(ReadOnlySpan<string> names)
    {
        if (names.Length <= PairwiseLimit)
        {
            for (int i = 1; i < names.Length; i++)
            {
                for (int j = 0; j < i; j++)
                {
                    if (string.Equals(names[i], names[j], StringComparison.Ordinal))
                        return true;
                }
            }
            return false;
        }
        HashSet<string> seen = t_seen ??= new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (string name in names)
            {
                if (!seen.Add(name))
                    return true;
            }
            return false;
        }
        finally
        {
            seen.Clear();
            if (names.Length > 1024)
                seen.TrimExcess();
        }
    }

    public override NodeKind Kind => NodeKind.Object;
    public override int Count => _count;
    public override Node? ChildAt(int index) => (uint)index < (uint)_count ? _values[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public string NameAt(int index) => (uint)index < (uint)_count ? _names[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IReadOnlyList<string> Names => new ArraySegment<string>(_names, 0, _count);

    public int IndexOf(string name)
    {
        if (_index == null && _count > IndexThreshold)
            BuildIndex();
        if (_index != null)
            return _index.TryGetValue(name, out int found) ? found : -1;
        for (int i = 0; i < _count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public bool TryGet(string name, out Node? value)
    {
        int index = IndexOf(name);
        value = index >= 0 ? _values[index] : null;
        return index >= 0;
    }

    /// <summary>An existing member keeps its place and gets the new value; a new name goes at the end.</summary>
    public void Set(string name, Node? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckNotCycle(value);
        SetUnchecked(name, value);
    }

    /// <summary>For the parser, whose fresh nodes can not form a cycle.</summary>
    internal void SetUnchecked(string name, Node? value)
    {
        int index = IndexOf(name);
        if (index >= 0)
        {
            _values[index] = value;
            return;
        }
        if (_count == _names.Length)
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _names[_count] = name;
        _values[_count] = value;
        _count++;
        _index?.Add(name, _count - 1);
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (int i = 0; i < _count; i++)
            _index[_names[i]] = i;
    }
}
