using Engine;

/// <summary>Binds the skeleton on its object on the first frame. Main thread only.</summary>
public sealed class EquipOnStart : Behaviour
{
    /// <summary>Kept with the model; the binding reads the skeleton's own parts.</summary>
    public SkeletonSkin? skin;

    protected override void OnStart()
    {
        var skeleton = GetComponent<Skeleton>()
            ?? throw new InvalidOperationException($"\"{Name}\" has no skeleton to equip.");
        skeleton.EquipSkin();
    }
}
