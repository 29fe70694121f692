/*
 * Tests the animator state machine on its own, without scene objects, by stepping it with chosen
 * time spans. Each test builds a new Fixture, whose controller has an Idle, a Wave and a LookUp
 * state on the base layer and a second layer without states. Calls such as Play and SetTrigger
 * take effect at the next Update, so the tests call Update before they look at the state. Entered
 * and exited states and warnings are collected in lists, which lets a test also prove that nothing
 * happened. The last tests cover clip time and curves.
 */
namespace Engine.Tests.Animation;

public class AnimatorRuntimeTests
{
    private sealed class Fixture
    {
        public readonly AnimatorController Controller = new();
        public readonly AnimatorState Idle, Wave, LookUp;
        public readonly List<string> Log = [];
        public readonly List<string> Warnings = [];
        public AnimatorRuntime Runtime;

        /// <summary>
        /// The handlers are attached before any Update, so the log also catches the entry into the
        /// first state.
        /// </summary>
        public Fixture()
        {
            Controller.AddParameter("Active", AnimatorControllerParameterType.Bool);
            Controller.AddParameter("ClothingChange", AnimatorControllerParameterType.Trigger);
            Controller.AddParameter("Speed", AnimatorControllerParameterType.Float, 0.5f);
            AnimatorControllerLayer layer = Controller.AddLayer("Base");
            Idle = layer.AddState("Idle", new AnimationClip("Idle") { Length = 2f, IsLooping = true });
            Wave = layer.AddState("Wave", new AnimationClip("Wave") { Length = 1f });
            LookUp = layer.AddState("LookUp", new AnimationClip("LookUp") { Length = 1f });
            Idle.AddTransition(Wave).When("ClothingChange", AnimatorConditionMode.If);
            // Speed starts at 0.5, below the threshold of 1, so setting Active alone must not lead
            // to LookUp.
            Idle.AddTransition(LookUp).When("Active", AnimatorConditionMode.If).When("Speed", AnimatorConditionMode.Greater, 1f);
            // No condition is given, so the way back depends on time alone.
            Wave.AddTransition(Idle).HasExitTime = true;
            // This layer gets no states, which makes it a valid index where every state name is
            // unknown.
            Controller.AddLayer("Face").DefaultWeight = 0.25f;
            Runtime = new AnimatorRuntime(Controller) { Warn = Warnings.Add };
            Runtime.StateEntered += (s, l) => Log.Add($"enter {s.Name}@{l}");
            Runtime.StateExited += (s, l) => Log.Add($"exit {s.Name}@{l}");
        }
    }

    [Fact]
    public void Starts_in_the_default_state_on_the_first_update()
    {
        var f = new Fixture();
        Assert.Null(f.Runtime.CurrentState(0));
        f.Runtime.Update(0.1f);
        Assert.Same(f.Idle, f.Runtime.CurrentState(0));
        Assert.Equal(["enter Idle@0"], f.Log);
        Assert.Equal(0.25f, f.Runtime.GetLayerWeight(1));
        Assert.Equal(0.5f, f.Runtime.GetFloat("Speed"));
    }

    [Fact]
    public void Trigger_fires_one_transition_and_is_consumed()
    {
        var f = new Fixture();
        f.Runtime.Update(0.1f);
        f.Runtime.SetTrigger("ClothingChange");
        f.Runtime.Update(0.1f);
        Assert.Same(f.Wave, f.Runtime.CurrentState(0));
        Assert.False(f.Runtime.IsTriggerSet("ClothingChange"));
        Assert.Equal(["enter Idle@0", "exit Idle@0", "enter Wave@0"], f.Log);
    }

    [Fact]
    public void Exit_time_returns_after_the_clip_ends()
    {
        var f = new Fixture();
        f.Runtime.Play("Wave", 0, 0f);
        // A zero-length update puts the requested state in place without moving its time, so the
        // next step starts from exactly 0.
        f.Runtime.Update(0f);
        f.Runtime.Update(0.6f);
        Assert.Same(f.Wave, f.Runtime.CurrentState(0));
        Assert.Equal(0.6f, f.Runtime.GetCurrentStateInfo(0).NormalizedTime, 4);
        // Wave is 1 s long: 0.6 + 0.5 = 1.1 s passes its end, and the transition to Idle is taken
        // in the same update.
        f.Runtime.Update(0.5f);
        Assert.Same(f.Idle, f.Runtime.CurrentState(0));
    }

    [Fact]
    public void All_conditions_must_hold()
    {
        var f = new Fixture();
        f.Runtime.Update(0f);
        f.Runtime.SetBool("Active", true);
        f.Runtime.Update(0.1f);
        Assert.Same(f.Idle, f.Runtime.CurrentState(0));
        f.Runtime.SetFloat("Speed", 2f);
        f.Runtime.Update(0.1f);
        Assert.Same(f.LookUp, f.Runtime.CurrentState(0));
    }

    [Fact]
    public void Play_at_the_end_of_the_current_state_only_moves_its_time()
    {
        var f = new Fixture();
        f.Runtime.Update(0f);
        f.Runtime.Play("Idle", 0, 1f);
        // Still 0, because Play only records the request until the next Update.
        Assert.Equal(0f, f.Runtime.GetCurrentStateInfo(0).NormalizedTime);
        f.Runtime.Update(0.1f);
        // The update that applies a Play does not add its own time: 0.1 s of the 2 s clip would
        // otherwise give 1.05.
        Assert.Equal(1f, f.Runtime.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(["enter Idle@0"], f.Log);
        Assert.True(f.Runtime.GetCurrentStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// The last case names a real state on the layer that has none, so a name must be looked up in
    /// the given layer only.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("Nope", 0)]
    [InlineData("Idle", 1)]
    public void Play_of_an_unknown_state_warns_and_changes_nothing(string state, int layer)
    {
        var f = new Fixture();
        f.Runtime.Update(0f);
        f.Runtime.Play(state, layer, 1f);
        f.Runtime.Update(0.1f);
        Assert.Same(f.Idle, f.Runtime.CurrentState(0));
        Assert.Single(f.Warnings);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_and_read_as_zero()
    {
        var f = new Fixture();
        f.Runtime.SetBool("Missing", true);
        f.Runtime.SetFloat("Active", 3f);
        // Active is still false, so the mistyped write above left the stored value alone. This
        // read is valid; the three warnings come from the other calls.
        Assert.False(f.Runtime.GetBool("Active"));
        Assert.Equal(0f, f.Runtime.GetFloat("Missing"));
        Assert.Equal(3, f.Warnings.Count);
    }

    [Fact]
    public void Clip_time_wraps_looping_clips_and_clamps_others()
    {
        var f = new Fixture();
        f.Runtime.Update(0f);
        f.Runtime.Update(2.5f);
        // Idle loops every 2 s, so 2.5 s wraps to 0.5.
        Assert.Equal(0.5f, f.Runtime.ClipTime(0), 4);
        // This clip does not loop, so 2.5 is held at its length of 2, and adding 0.5 gives 2.5
        // again.
        Assert.Equal(2.5f, new AnimationClip { Length = 2f }.WrapTime(2.5f) + 0.5f, 4);
        Assert.Equal(["Idle", "Wave", "LookUp"], f.Controller.AnimationClips.Select(c => c.Name));
    }

    [Fact]
    public void Curves_interpolate_and_refuse_unknown_properties()
    {
        // The keys are given out of order on purpose. Evaluation must go by time: 0 at 0 s, 10 at
        // 1 s, 0 at 2 s, so both halfway points give 5.
        var curve = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(2f, 0f));
        Assert.Equal(5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(5f, curve.Evaluate(1.5f), 4);
        // Before the first key the curve holds that key's value instead of extrapolating.
        Assert.Equal(0f, curve.Evaluate(-1f));
        var clip = new AnimationClip();
        clip.SetCurve("Head", "blendShape.Blink", curve);
        clip.SetCurve("", "localPosition.y", curve);
        // The clip's length follows the last key of its curves, here at 2 s.
        Assert.Equal(2f, clip.Length);
        // Bad property names are refused when the curve is set, not later during playback: w is no
        // position component, and the blend shape prefix needs a name after it.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "localPosition.w", curve));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "blendShape.", curve));
    }
}
