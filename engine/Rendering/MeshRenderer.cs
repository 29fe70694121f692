namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials. Main thread only.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds Bounds =>
        GetComponent<MeshFilter>()?.SharedMesh is { } m ? WorldBounds(m.Bounds, Transform) : new Bounds(Transform.Position, default);

    internal override Mesh? DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh;
}
