using Engine;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>Takes a modal out of the scene once its animator has faded it out, so it neither draws nor lays out. Main thread only.</summary>
internal sealed class HideWhenFadedOut : Behaviour
{
    private UIAnimator? _animator;

    protected override void OnLateUpdate()
    {
        _animator ??= GetComponent<UIAnimator>();
        if (_animator is { CurrentState: "Hide", IsInTransition: false })
            SceneObject.SetActive(false);
    }
}
