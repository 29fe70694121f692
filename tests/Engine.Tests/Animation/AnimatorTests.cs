/*
 * Tests the Animator component in a live scene, from its controller down to the bones and blend
 * shapes it moves. Build makes a small avatar whose object names match the paths in the clips,
 * with one clip for the head and one for the face on a half-weight layer. Tests then set triggers
 * or call Play and advance the engine with EngineRuntime.Step, which is when the animator does its
 * work. State behaviours are used both to record calls and to call back into the animator.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    private sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = [];
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"enter {stateInfo.Name}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"exit {stateInfo.Name}");
    }

    // Skips its state to the end when entered, as a "coming back" behaviour does.
    private sealed class SkipToEnd : StateMachineBehaviour
    {
        /// <summary>
        /// Playing the state that is already current only moves its time, so this does not enter
        /// the state again and call itself without end.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            animator.Play(stateInfo.Name, 0, 1f);
    }

    private static (Animator Animator, SkinnedMeshRenderer Face, Transform Head, AnimatorState Nod, Recorder Recorder) Build()
    {
        var root = new SceneObject("avatar");
        // Hips is made first as a child of the root and Head under it, which gives the path
        // "Hips/Head" that the curves use.
        var head = new SceneObject("Head", new SceneObject("Hips", root.Transform).Transform).Transform;
        var face = new SceneObject("Face", root.Transform).AddComponent<SkinnedMeshRenderer>();
        // One vertex is enough, as the tests read the blend shape's weight and not the deformed
        // mesh.
        var mesh = new Mesh { Vertices = [Vector3.Zero] };
        mesh.AddBlendShapeFrame("Blink", 100, [Vector3.UnitY], null, null);
        face.SharedMesh = mesh;

        var nod = new AnimationClip("Nod");
        // Arguments are start time, start value, end time, end value: the angle goes from 0 to 20
        // in one second, and the height below from 1 to 2.
        nod.SetCurve("Hips/Head", "localEulerAngles.x", AnimationCurve.Linear(0, 0, 1, 20));
        nod.SetCurve("Hips/Head", "localPosition.y", AnimationCurve.Linear(0, 1, 1, 2));
        var blink = new AnimationClip("Blink");
        blink.SetCurve("Face", "blendShape.Blink", AnimationCurve.Linear(0, 0, 1, 100));
        var controller = new AnimatorController();
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        AnimatorControllerLayer baseLayer = controller.AddLayer("Base");
        // Idle has no clip, so only Nod drives the head.
        AnimatorState idle = baseLayer.AddState("Idle");
        AnimatorState nodState = baseLayer.AddState("Nod", nod);
        idle.AddTransition(nodState).When("Go", AnimatorConditionMode.If);
        var recorder = new Recorder();
        nodState.Behaviours.Add(recorder);
        AnimatorControllerLayer faceLayer = controller.AddLayer("Face");
        faceLayer.AddState("Blink", blink);
        faceLayer.DefaultWeight = 0.5f;

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // Only two bones are mapped, enough for lookups but too few for the animator to count as
        // human.
        animator.BoneMap = new HumanoidBoneMap();
        animator.BoneMap.Map(HumanBodyBones.Head, "Head");
        animator.BoneMap.Map(HumanBodyBones.Hips, "Hips");
        return (animator, face, head, nodState, recorder);
    }

    [Fact]
    public void Clips_move_transforms_and_blend_shapes_with_layer_weights()
    {
        var (animator, face, head, _, recorder) = Build();
        // The first step enters Idle, the second takes the triggered transition at time 0, and the
        // third moves Nod to its middle, where the angle is 10 and the height 1.5.
        EngineRuntime.Step(0f);
        animator.SetTrigger("Go");
        EngineRuntime.Step(0f);
        EngineRuntime.Step(0.5f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Nod"));
        Assert.Equal(10f, head.LocalEulerAngles.X, 3);
        Assert.Equal(1.5f, head.LocalPosition.Y, 4);
        // The face layer (weight 0.5) samples 50 at t = 0.5 and blends it over the current 0.
        Assert.Equal(25f, face.GetBlendShapeWeight(0), 3);
        // The recorder hangs on Nod alone, so entering Idle leaves no entry.
        Assert.Equal(["enter Nod"], recorder.Calls);
    }

    [Fact]
    public void State_behaviour_can_play_its_state_at_the_end()
    {
        var (animator, _, head, nod, _) = Build();
        nod.Behaviours.Add(new SkipToEnd());
        animator.Play("Nod", 0, 0f);
        EngineRuntime.Step(0.01f);
        EngineRuntime.Step(0.01f);
        // Exactly the end, not 1.01: the skip sets the time and the second step's 0.01 s is not
        // added. The head therefore shows the last key, 20 degrees.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(20f, head.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void Humanoid_bones_are_found_by_mapped_name()
    {
        var (animator, _, head, _, _) = Build();
        Assert.Same(head, animator.GetBoneTransform(HumanBodyBones.Head));
        // A bone that was not mapped gives null instead of throwing, so callers have to check.
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.LeftFoot));
        Assert.False(animator.IsHuman);
        Assert.True(HumanoidBoneMap.ByStandardNames().IsHuman);
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(1, animator.GetLayerIndex("Face"));
    }

    [Fact]
    public void An_animator_without_controller_is_inert()
    {
        // No controller is assigned, so the calls below must pass without throwing and the queries
        // return empty results.
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.SetBool("x", true);
        animator.Play("x");
        EngineRuntime.Step(0.1f);
        Assert.Equal("", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0, animator.LayerCount);
    }
}
