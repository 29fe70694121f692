namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Main thread only.</summary>
public sealed class MeshFilter : Component
{
    private bool _own;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get => field;
        set
        {
            field = value;
            _own = false;
        }
    }

    /// <summary>This object's own mesh: a copy of the shared one, made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_own && SharedMesh is { } shared)
            {
                SharedMesh = shared.Copy();
                _own = true;
            }

            return SharedMesh;
        }
        set => SharedMesh = value;
    }
}
