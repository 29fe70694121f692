using Engine;

/// <summary>
/// On an animator state: when the customisation screen opened the chat to start a new avatar, the state's animation
/// is skipped to its end. One instance serves every animator of the state; main thread only.
/// </summary>
public sealed class ComingFromChat : StateMachineBehaviour
{
    public const string StartFromGenderPanelKey = "StartFromGenderPanel";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (SettingsStore.GetInt(StartFromGenderPanelKey, 0) != 1)
            return;
        var name = CurrentAnimationName(animator);
        // No clip matches: there is no state of that name to skip to.
        if (name.Length > 0)
            animator.Play(name, 0, 1f);
    }

    /// <summary>The last clip of the controller named like the current state of layer 0; "" when none is.</summary>
    public static string CurrentAnimationName(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        var name = "";
        foreach (var clip in animator.Controller?.AnimationClips ?? [])
        {
            if (state.IsName(clip.Name))
                name = clip.Name;
        }

        return name;
    }
}
