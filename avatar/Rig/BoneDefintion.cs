using Engine;

/// <summary>One entry of a rig definition: the bone's position in the definition, its name and the bone itself.</summary>
public sealed class BoneDefintion
{
    public int index;
    public string name = "";
    /// <summary>The bone (a transform, despite the name).</summary>
    public Transform? gameObject;
}
