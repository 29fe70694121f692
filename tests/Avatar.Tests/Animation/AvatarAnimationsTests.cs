/*
 * Steps the engine by hand with fixed time steps to check the blinking, the clothing-change
 * trigger and the layer blend of AvatarAnimations. Blinking() builds a fixture avatar whose head
 * has both blink shapes; the tests then advance frames and read shape weights or the animator's
 * current state. Chance is taken out through the random field, with a seeded Random or with Draws,
 * which plays back chosen values. xUnit constructs the class anew for each case, so _state is made
 * before a case runs and disposed after it.
 */
using System.Numerics;
using Avatar.Tests.Common;
using Engine;
using Morphic.Common;

namespace Avatar.Tests.Animation;

[Collection(AvatarStateCollection.Name)]
public sealed class AvatarAnimationsTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    // The fixture's avatar with the two blink shapes on its head and the blinking beside it.
    private static (AvatarFixture Avatar, AvatarAnimations Animations) Blinking()
    {
        AvatarFixture.Describe(Gender.Female);
        AvatarAnimations? animations = null;
        var f = AvatarFixture.Create(a =>
        {
            var mesh = AvatarFixture.HeadMesh();
            // The deltas are zero, one per vertex: the shape only has to exist under its name,
            // because the tests read its weight and not the moved vertices.
            mesh.AddBlendShapeFrame(AvatarAnimations.L_BLINK_NAME, 100f, new Vector3[mesh.VertexCount], null, null);
            mesh.AddBlendShapeFrame(AvatarAnimations.R_BLINK_NAME, 100f, new Vector3[mesh.VertexCount], null, null);
            a.headMesh!.SharedMesh = mesh;
            animations = a.SceneObject.AddComponent<AvatarAnimations>();
            // A fixed seed gives the same waits between blinks on each run.
            animations.random = new Random(7);
        });
        return (f, animations!);
    }

    /// <summary>
    /// The rows follow a speed of 3000 weight units per second, held to 0..100. At 60 fps a frame
    /// moves 50, giving 50, 100, 50, 0. At 20 fps a frame would move 150, which is cut to 100 and
    /// then to 0. At 144 fps a frame moves 20.8333, so the fifth step is cut from 104.17 to 100 and
    /// the way down starts from exactly 100.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 100f, 0f })]
    [InlineData(60, new[] { 50f, 100f, 50f, 0f })]
    [InlineData(20, new[] { 100f, 0f })]
    [InlineData(144, new[] { 20.8333f, 41.6667f, 62.5f, 83.3333f, 100f, 79.1667f, 58.3333f, 37.5f, 16.6667f, 0f })]
    public void A_blink_closes_and_opens_within_the_shapes_range_at_any_frame_rate(int fps, float[] first)
    {
        var (f, animations) = Blinking();
        var dt = 1f / fps;
        var left = new List<float>();
        var right = new List<float>();

        // This covers 20 simulated seconds at whichever frame rate the row gives.
        for (var i = 0; i < fps * 20; i++)
        {
            EngineRuntime.Step(dt);
            left.Add(f.Weight(AvatarAnimations.L_BLINK_NAME));
            right.Add(f.Weight(AvatarAnimations.R_BLINK_NAME));
        }

        Assert.Equal(first, left.Take(first.Length).ToArray(), new ToleranceComparer(0.01f));
        Assert.Equal(left, right);
        Assert.All(left, w => Assert.InRange(w, 0f, 100f));
        // Then it waits 2.5 to 7.5 s before the next blink: in 20 s there are several, never back to back.
        var closings = Enumerable.Range(1, left.Count - 1).Where(i => left[i] > 0f && left[i - 1] == 0f).ToList();
        // The first blink starts in frame 0 and is not counted, since the search begins at index
        // 1. Waits of 7.5 s still leave two later starts in 20 s, and waits of 2.5 s cannot give
        // more than eight.
        Assert.InRange(closings.Count, 2, 8);
        // The gap runs from one start to the next, so it includes the blink itself; the extra 0.1
        // s at the top leaves room for that and for rounding to whole frames.
        Assert.All(closings.Zip(closings.Skip(1)), p => Assert.InRange((p.Second - p.First) * dt, 2.5f, 7.6f));
        Assert.True(animations.indexLeftShape >= 0 && animations.indexRightShape >= 0);
    }

    [Fact]
    public void A_head_without_blink_shapes_does_not_blink_and_does_not_fail()
    {
        AvatarFixture.Describe(Gender.Male);
        var f = AvatarFixture.Create(a => a.SceneObject.AddComponent<AvatarAnimations>());

        EngineRuntime.StepFrames(10, 1f / 30);

        var animations = f.Object.GetComponent<AvatarAnimations>()!;
        Assert.Equal(-1, animations.indexLeftShape);
        // With the index at -1, a weight written regardless could land on some other shape, so the
        // face shapes are checked to be still at 0.
        Assert.All(AvatarFixture.ShapeNames.Where(n => n.StartsWith("Morphic.Face")), n => Assert.Equal(0f, f.Weight(n)));
    }

    [Fact]
    public void Clothing_change_triggers_unless_the_avatar_is_looking_up()
    {
        var (f, animations) = Blinking();
        var controller = new AnimatorController();
        controller.AddParameter(AvatarAnimations.ANIM_TRIGGER, AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle");
        var lookUp = layer.AddState(AvatarAnimations.LOOK_UP_ANIM_NAME);
        var change = layer.AddState("Change");
        // Both states have the same transition to "Change", so staying in the look-up state can
        // only mean that the trigger was held back, not that there was no way out.
        foreach (var from in new[] { idle, lookUp })
            from.AddTransition(change).When(AvatarAnimations.ANIM_TRIGGER, AnimatorConditionMode.If);
        var animator = f.Object.AddComponent<Animator>();
        animator.Controller = controller;
        animations.animator = animator;
        EngineRuntime.Step(0.02f);

        animator.Play(AvatarAnimations.LOOK_UP_ANIM_NAME, 0);
        // Play needs a frame to take effect, so that the look-up state is the current one when
        // OnClothingChanged is called.
        EngineRuntime.Step(0.02f);
        animations.OnClothingChanged();
        EngineRuntime.StepFrames(2, 0.02f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(AvatarAnimations.LOOK_UP_ANIM_NAME));

        animator.Play("Idle", 0);
        EngineRuntime.Step(0.02f);
        animations.OnClothingChanged();
        EngineRuntime.StepFrames(2, 0.02f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Change"));
    }

    /// <summary>
    /// In the first row 0.8 passes the threshold and the second draw places the target: 0.3 + 0.5 *
    /// 0.4 = 0.5. In the second row 0.5 does not pass, so the weight falls from 0.6 to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.8f, 0.5f }, 0f, 0.5f)] // above 0.7: a target in 0.3..0.7
    [InlineData(new[] { 0.5f }, 0.6f, 0f)]
    public void The_layer_blend_ends_on_its_target(float[] draws, float start, float target)
    {
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("Idle");
        controller.AddLayer("Upper").AddState("Idle");
        var o = new SceneObject("Avatar");
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        var animations = o.AddComponent<AvatarAnimations>();
        animations.animator = animator;
        animations.random = new Draws(draws);
        EngineRuntime.Step(0.1f);
        animator.SetLayerWeight(1, start);

        animations.StartRoutine(animations.BlendLayer());
        // The blend has 1.5 s to finish; a slower blend would need more frames here.
        EngineRuntime.StepFrames(15, 0.1f);

        Assert.Equal(target, animator.GetLayerWeight(1), 3);
    }

    private sealed class Draws(float[] values) : Random
    {
        private int _next;

        /// <summary>
        /// Repeats the last value once the list is used up, so extra draws do not run past the
        /// array: { 0.8, 0.5 } gives 0.8, 0.5, 0.5 and so on.
        /// </summary>
        public override float NextSingle() => values[Math.Min(_next++, values.Length - 1)];
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash could agree with
        /// Equals; a constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
