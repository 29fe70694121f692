using System.Numerics;

namespace Engine;

/// <summary>A node of a loaded glTF model: placement, parent, and the mesh and skin it carries.</summary>
internal sealed record GltfNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin)
{
    public List<int> Children { get; } = [];

    /// <summary>Path from the model's root object ("" for a top node's parent); names joined with "/".</summary>
    public string Path { get; set; } = "";
}
