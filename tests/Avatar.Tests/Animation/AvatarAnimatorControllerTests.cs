/*
 * Plays the content's animator controller on each gender's avatar, from idle through one look-up
 * after a clothing change and back to idle. A second test builds a controller from inline JSON and
 * needs no content on disk.
 */
using Engine;
using Morphic.Common;

namespace Avatar.Tests.Animation;

/// <summary>The content's animator states on the content's avatar (scripts/setup.sh makes the content).</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarAnimatorControllerTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [Theory]
    [InlineData(Gender.Male)]
    [InlineData(Gender.Female)]
    public void The_avatar_idles_and_looks_up_once_when_its_clothes_change(Gender gender)
    {
        var avatar = SceneObject.Instantiate(AvatarTemplates.Load(AvatarTemplates.Indexed(gender, "Avatar")));
        var animator = avatar.GetComponent<Animator>()!;
        AvatarAnimatorController.Apply(animator);
        var animations = avatar.AddComponent<AvatarAnimations>();
        animations.animator = animator;
        const float dt = 0.05f;

        // After 10 s the avatar must still be idling, which also shows that nothing but a clothing
        // change starts the look-up.
        EngineRuntime.StepFrames(200, dt);
        var idle = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(idle.IsName("Idle"), idle.Name);
        Assert.True(idle.Loop);
        Assert.Equal(0f, animator.GetLayerWeight(1));

        animations.OnClothingChanged();
        EngineRuntime.StepFrames(2, dt);
        var lookUp = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(lookUp.IsName(AvatarAnimations.LOOK_UP_ANIM_NAME), lookUp.Name);
        // Asked again while looking up: nothing more is queued.
        animations.OnClothingChanged();
        // Plays the clip to its end with five frames to spare: a 2 s clip would take 40 + 5
        // frames.
        EngineRuntime.StepFrames((int)(lookUp.Length / dt) + 5, dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // A trigger left over from the second request would have started another look-up by now.
        EngineRuntime.StepFrames(5, dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_state_whose_clip_the_model_lacks_is_a_clear_error()
    {
        const string json = """{"layers":[{"name":"Base","weight":1,"states":[{"name":"Wave","clip":"Wave","loop":true}]}]}""";

        // The only clip offered is "Idle", so the state's clip "Wave" cannot be found, and the
        // message has to name it.
        var e = Assert.Throws<InvalidDataException>(() => AvatarAnimatorController.Build(json, [new AnimationClip("Idle")], "test"));

        Assert.Contains("\"Wave\"", e.Message);
    }
}
