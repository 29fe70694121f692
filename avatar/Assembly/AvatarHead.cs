using Engine;

namespace Tandry.AvatarCreator;

/// <summary>Marks the parts of a head template that the avatar factory fills. Main thread only.</summary>
public sealed class AvatarHead : Behaviour
{
    /// <summary>Its child 0 carries the head's skinned mesh renderer.</summary>
    public Transform? mesh;
    /// <summary>Its child 0 carries the jaw's skinned mesh renderer.</summary>
    public Transform? jaw;
    /// <summary>The head bone; hair and glasses are attached here.</summary>
    public Transform? bone;
    /// <summary>Parent of every added garment, hair and glasses mesh.</summary>
    public Transform? models;
    public SkinnedMeshRenderer? rightEye;
    public SkinnedMeshRenderer? leftEye;
    public Transform? rightEyeBone;
    public Transform? leftEyeBone;

    /// <summary>The head's skinned mesh renderer (child 0 of <see cref="mesh"/>), or null when the template lacks it.</summary>
    public SkinnedMeshRenderer? HeadRenderer => ChildRenderer(mesh);

    /// <summary>The jaw's skinned mesh renderer (child 0 of <see cref="jaw"/>), or null.</summary>
    public SkinnedMeshRenderer? JawRenderer => ChildRenderer(jaw);

    private static SkinnedMeshRenderer? ChildRenderer(Transform? holder) =>
        holder is { ChildCount: > 0 } ? holder.GetChild(0).GetComponent<SkinnedMeshRenderer>() : null;
}
