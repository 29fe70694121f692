/*
 * Checks when ComingFromChat, a behaviour attached to an animator state, jumps that state to its
 * end. Each case stores the setting, builds an animator with one state, steps three frames and
 * reads how far the state has played.
 */
using Engine;

namespace Avatar.Tests.Animation;

[Collection(AvatarStateCollection.Name)]
public sealed class ComingFromChatTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    // One layer whose default state carries the behaviour: "Intro" plays a 2 s clip of the same name.
    private static Animator Animator(string stateName, string clipName)
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        var state = layer.AddState(stateName, new AnimationClip(clipName) { Length = 2f });
        state.Behaviours.Add(new ComingFromChat());
        var animator = new SceneObject("Avatar").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Theory]
    [InlineData(1, "Intro", "Intro", true)]
    [InlineData(0, "Intro", "Intro", false)]
    [InlineData(1, "Intro", "OtherClip", false)]
    public void Animation_skips_to_its_end_only_when_the_chat_was_opened_for_a_new_avatar(int startFromGenderPanel, string state, string clip, bool skipped)
    {
        // Stored before the first frame, because that is when the default state is entered.
        SettingsStore.SetInt(ComingFromChat.StartFromGenderPanelKey, startFromGenderPanel);
        var animator = Animator(state, clip);

        EngineRuntime.StepFrames(3, 0.02f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(state));
        // Three frames are 0.06 s of a 2 s clip, a normalised time of about 0.03, so the 0.1 limit
        // separates normal play from a skip.
        if (skipped)
            Assert.True(info.NormalizedTime >= 1f, $"normalised time {info.NormalizedTime}");
        else
            Assert.InRange(info.NormalizedTime, 0f, 0.1f);
        // The name comes back empty when the clip is not called the same as its state, as in the
        // third row.
        Assert.Equal(clip == state ? state : "", ComingFromChat.CurrentAnimationName(animator));
    }
}
