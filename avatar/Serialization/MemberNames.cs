namespace Morphic.Common.Serialization;

/// <summary>Member names of a record in declaration order, for exact and case-insensitive lookup.</summary>
internal sealed class MemberNames
{
    public MemberNames(params string[] names)
    {
        Names = names;
        for (var i = 0; i < names.Length; i++)
        {
            Exact.Add(names[i], i);
            IgnoreCase.TryAdd(names[i], i);
        }
    }

    public IReadOnlyList<string> Names { get; }
    public Dictionary<string, int> Exact { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> IgnoreCase { get; } = new(StringComparer.OrdinalIgnoreCase);
}
