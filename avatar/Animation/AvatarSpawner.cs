using Engine;
using Morphic.Common;

/// <summary>Puts the avatar template of the saved description's gender into the scene when created. Main thread only.</summary>
public sealed class AvatarSpawner : Behaviour
{
    public SceneObject? maleAvatar;
    public SceneObject? femaleAvatar;

    /// <summary>The avatar placed by this spawner.</summary>
    internal SceneObject? spawned;

    protected override void OnCreate()
    {
        // A missing or rejected file leaves the description as it was; a fresh one is female.
        AvatarDescription.EnsureLoaded();
        var male = SaveFile.currentData.gender == Gender.Male;
        var template = (male ? maleAvatar : femaleAvatar)
            ?? throw new InvalidOperationException($"The spawner \"{Name}\" has no {(male ? "male" : "female")} avatar template.");
        spawned = SceneObject.Instantiate(template);
    }
}
