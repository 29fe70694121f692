using Engine;

namespace Tandry.AvatarCreator;

/// <summary>On its first frame, refreshes every key-bound text of the active scene, inactive ones included. Main thread only.</summary>
internal sealed class UpdateLocalization : Behaviour
{
    protected override void OnStart()
    {
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
            foreach (var text in root.GetComponentsInChildren<LocalizationTextBase>(includeInactive: true))
                text.UpdateLocalization("");
    }
}
