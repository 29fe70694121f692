using Engine;

/// <summary>Authored data of a hair template: its level-of-detail holder and the reference mesh. No code reads it.</summary>
public sealed class HairController : Behaviour
{
    public Transform? lodContainer;
    public SkinnedMeshRenderer? lodReference;
}
