namespace Standins.AndroidLocalControl;

/// <summary>Stands in for a java.util.List as the library hands it out and takes it.</summary>
public sealed class JavaList<T>(IReadOnlyList<T> items)
{
    public IReadOnlyList<T> Items { get; } = items;

    public int Size() => Items.Count;

    public T Get(int index) => Items[index];
}
