namespace Orvo.Halyard.Apis.Json.Model;

internal abstract class ContainerNode : Node
{
    public abstract int Count { get; }

    public abstract Node? ChildAt(int index);

    /// <summary>Whether <paramref name="target"/> is this node or lies anywhere below it.</summary>
    public bool Reaches(ContainerNode target)
    {
        if (ReferenceEquals(this, target))
            return true;
        var pending = new Stack<ContainerNode>();
        var seen = new HashSet<ContainerNode>(ReferenceEqualityComparer.Instance);
        pending.Push(this);
        while (pending.Count > 0)
        {
            ContainerNode node = pending.Pop();
            for (int i = 0; i < node.Count; i++)
            {
                if (node.ChildAt(i) is not ContainerNode child)
                    continue;
                if (ReferenceEquals(child, target))
                    return true;
                if (seen.Add(child))
                    pending.Push(child);
            }
        }
        return false;
    }

    /// <summary>Refuses a child that would make the tree hold itself (it could never be written).</summary>
    protected void CheckNotCycle(Node? child)
    {
        if (child is ContainerNode container && container.Reaches(this))
            throw new InvalidOperationException("A JSON object or array can not be put into itself or into one of its descendants");
    }
}
