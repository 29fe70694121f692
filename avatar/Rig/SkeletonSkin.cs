using Engine;

/// <summary>A skinned mesh to bind to a rig by bone name: the names of its bones in the mesh's bone order. Main thread only.</summary>
public sealed class SkeletonSkin : Behaviour
{
    public List<string> skeleton = [];
    public SkinnedMeshRenderer? smr;

    /// <summary>Takes the renderer on this object and lists its bones' names in bone order.</summary>
    public void PrecacheBones()
    {
        smr = GetComponent<SkinnedMeshRenderer>()
            ?? throw new InvalidOperationException($"\"{Name}\" has no skinned mesh renderer whose bones could be listed.");
        skeleton = smr.Bones.Select(b => b?.Name ?? "").ToList();
    }

    public void LogRigDef() => EngineLog.Info("SkeletonSkin skeleton: " + skeleton.Count);
}
