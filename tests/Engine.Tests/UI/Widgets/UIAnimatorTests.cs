/*
 * Runs UIAnimator frame by frame and checks what its states do to their targets: active flags,
 * CanvasGroup alpha and pointer blocking. One test uses the "Active" flag without adding any
 * state, one maps a trigger to a state, and one gives a state several tracks. Frame counts are
 * chosen against a fade of 0.2 s, where 6 frames make 0.1 s, so changing either means changing
 * both.
 */
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class UIAnimatorTests : UITest
{
    [Fact]
    public void Active_fades_a_modal_in_and_out_and_blocks_pointers_only_while_shown()
    {
        var modal = UIBuilder.Panel(Canvas.Transform, "modal", Color.White).At(0, 0, 200, 200);
        var animator = modal.SceneObject.AddComponent<UIAnimator>();
        animator.SetBool("Active", false);
        // Twenty frames outlast the fade, so the modal is fully hidden before the test starts to
        // show it.
        Frame(20);
        var group = modal.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, group.Alpha);
        Assert.Empty(EventSystem.RaycastAll(CentreOf(modal)));

        animator.SetBool("Active", true);
        Assert.True(animator.GetBool("Active"));
        Frame(6);                                          // 0.1 s of the 0.2 s fade
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Assert.True(animator.IsInTransition);
        // Sixteen frames in all make about 0.27 s, past the end of the fade.
        Frame(10);
        Assert.Equal(("Show", 1f, false), (animator.CurrentState, group.Alpha, animator.IsInTransition));
        Assert.Single(EventSystem.RaycastAll(CentreOf(modal)));
    }

    [Fact]
    public void Triggers_and_states_drive_their_targets()
    {
        var panel = UIBuilder.Panel(Canvas.Transform, "panel", Color.White);
        var button = UIBuilder.Button(panel.Transform, "Continue");
        button.SceneObject.SetActive(false);
        var animator = panel.SceneObject.AddComponent<UIAnimator>();
        animator.AddState("DisplayButton", UIEffect.Show, target: button.SceneObject);
        animator.MapTrigger("DisplayButton", "DisplayButton");

        animator.SetTrigger("DisplayButton");
        // The state starts inside SetTrigger: the button is active before any frame has run.
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal("DisplayButton", animator.CurrentState);

        // A trigger that no state is mapped to stays set until it is reset, and the current state
        // does not move.
        animator.SetTrigger("Unmapped");
        Assert.True(animator.GetTrigger("Unmapped"));
        animator.ResetTrigger("Unmapped");
        Assert.False(animator.GetTrigger("Unmapped"));

        // Playing an unknown state is logged and ignored, whereas AddTrack throws for one.
        animator.Play("NoSuchState");
        Assert.Equal("DisplayButton", animator.CurrentState);
        Assert.Contains(Log.Entries, e => e.Message.Contains("NoSuchState"));
    }

    [Fact]
    public void A_state_with_tracks_shows_one_target_and_fades_others_at_once()
    {
        var panel = UIBuilder.Panel(Canvas.Transform, "panel", Color.White);
        var result = UIBuilder.Node(panel.Transform, "result").SceneObject;
        var spinner = UIBuilder.Node(panel.Transform, "spinner").SceneObject;
        var hint = UIBuilder.Node(panel.Transform, "hint").SceneObject;
        result.SetActive(false);
        var animator = panel.SceneObject.AddComponent<UIAnimator>();
        // The state must exist before tracks are added to it. Its 0.2 s also governs the tracks,
        // which are given no duration of their own.
        animator.AddState("Success", UIEffect.Show, 0.2f, result);
        animator.AddTrack("Success", UIEffect.FadeOut, spinner);
        animator.AddTrack("Success", UIEffect.FadeOut, hint);
        Assert.Throws<InvalidOperationException>(() => animator.AddTrack("NoSuchState", UIEffect.Hide, hint));

        animator.Play("Success");
        // Show activates its target at once; the alpha then follows over the fade.
        Assert.True(result.ActiveSelf);
        Frame(6);
        // Both fades run together, with the state's duration.
        Assert.InRange(spinner.GetComponent<CanvasGroup>()!.Alpha, 0.3f, 0.7f);
        Assert.InRange(hint.GetComponent<CanvasGroup>()!.Alpha, 0.3f, 0.7f);
        Frame(10);
        Assert.False(animator.IsInTransition);
        Assert.Equal((1f, 0f, 0f), (result.GetComponent<CanvasGroup>()!.Alpha, spinner.GetComponent<CanvasGroup>()!.Alpha, hint.GetComponent<CanvasGroup>()!.Alpha));
        Assert.False(spinner.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }
}
