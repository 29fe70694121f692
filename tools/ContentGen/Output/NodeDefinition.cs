using System.Numerics;
using ContentGen.Geometry;

namespace ContentGen.Output;

/// <summary>A node of a model file: transform, optional skinned or plain mesh, children in order.</summary>
internal sealed class NodeDefinition
{
    public NodeDefinition(string name) => Name = name;

    public string Name { get; }
    public Vector3 Translation { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<NodeDefinition> Children { get; } = new();
    public MeshData? Mesh { get; set; }
    /// <summary>Joint node names of the mesh's skin, in the order its joint indices use.</summary>
    public List<string>? Joints { get; set; }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);

    public NodeDefinition Add(NodeDefinition child)
    {
        Children.Add(child);
        return child;
    }

    public NodeDefinition Add(string name) => Add(new NodeDefinition(name));

    public IEnumerable<NodeDefinition> Descendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.Descendants()) yield return d;
    }

    /// <summary>World matrices of this node and its descendants, by name (first occurrence wins).</summary>
    public Dictionary<string, Matrix4x4> WorldMatrices(Matrix4x4? parent = null)
    {
        var map = new Dictionary<string, Matrix4x4>();
        Walk(this, parent ?? Matrix4x4.Identity, map);
        return map;

        static void Walk(NodeDefinition n, Matrix4x4 p, Dictionary<string, Matrix4x4> map)
        {
            var w = n.LocalMatrix * p;
            map.TryAdd(n.Name, w);
            foreach (var c in n.Children) Walk(c, w, map);
        }
    }
}
