namespace Engine;

/// <summary>
/// A glTF model turned into engine data: meshes (one per glTF mesh, a submesh per primitive), materials, textures,
/// skins (joint node indices), nodes and clips. Scene objects are made from it by <see cref="GltfLoader"/>.
/// </summary>
public sealed class GltfModel
{
    internal GltfModel(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<Mesh> Meshes => MeshList;

    public IReadOnlyList<Material> Materials => MaterialList;

    public IReadOnlyList<Texture2D> Textures => TextureList;

    public IReadOnlyList<AnimationClip> Clips => ClipList;

    /// <summary>The mesh with that name, or null.</summary>
    public Mesh? FindMesh(string name) => MeshList.FirstOrDefault(m => m.Name == name);

    internal List<Mesh> MeshList { get; } = [];
    internal List<int[]> MeshMaterials { get; } = [];
    internal List<Material> MaterialList { get; } = [];
    internal List<Texture2D> TextureList { get; } = [];
    internal List<AnimationClip> ClipList { get; } = [];
    internal List<GltfNode> Nodes { get; } = [];
    internal List<int[]> SkinJoints { get; } = [];
    internal List<int> SkinSkeleton { get; } = [];
    internal List<int> RootNodes { get; } = [];
}
