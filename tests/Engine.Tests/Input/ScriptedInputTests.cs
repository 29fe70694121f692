/*
 * Plays scripted keys, text, clicks and touches through Engine.Input and records what a behaviour
 * sees in its update. A test installs a ScriptedInput as the source, queues events, then calls
 * EngineRuntime.Step; the events show up in the next frame. Source is shared engine state, so the
 * tests rely on the base class resetting the engine around them.
 */
namespace Engine.Tests.Input;

public sealed class ScriptedInputTests : EngineTest
{
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// One string per frame: Return down/held/up, then mouse button down/up, then the typed
        /// text.
        /// </summary>
        protected override void OnUpdate() =>
            Seen.Add($"{Engine.Input.GetKeyDown(Key.Return)}/{Engine.Input.GetKey(Key.Return)}/{Engine.Input.GetKeyUp(Key.Return)}" +
                     $"|{Engine.Input.GetMouseButtonDown(0)}/{Engine.Input.GetMouseButtonUp(0)}|{Engine.Input.TextInput}");
    }

    [Fact]
    public void Edges_and_typed_text_last_one_frame_and_held_keys_stay()
    {
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var reader = new SceneObject().AddComponent<Reader>();
        input.PressKey(Key.Return);
        input.Type("ab");
        // One call covers two frames: the button goes down in the first and comes up in the
        // second.
        input.Click(new(10, 10));
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);
        input.ReleaseKey(Key.Return);
        EngineRuntime.Step(0.1f);
        Assert.Equal(new[]
        {
            "True/True/False|True/False|ab",
            "False/True/False|False/True|",
            "False/False/True|False/False|",
        }, reader.Seen);
    }

    private sealed class TouchReader : Behaviour
    {
        public readonly List<(TouchPhase Phase, System.Numerics.Vector2 Delta)> Seen = new();
        protected override void OnUpdate()
        {
            // Single throws unless there is exactly one touch, so the touch must stay present
            // through steps without a new SetTouches call.
            var t = Engine.Input.Touches.Single();
            Seen.Add((t.Phase, t.DeltaPosition));
        }
    }

    [Fact]
    public void Touch_movement_is_the_step_from_the_previous_position_and_lasts_one_frame()
    {
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var reader = new SceneObject().AddComponent<TouchReader>();
        input.SetTouches(new Touch(3, new(100, 50), TouchPhase.Began));
        EngineRuntime.Step(0.1f);
        // No movement is given, so it is worked out from the last position: (130, 40) - (100, 50)
        // = (30, -10).
        input.SetTouches(new Touch(3, new(130, 40), TouchPhase.Moved));
        EngineRuntime.Step(0.1f);
        // Nothing new is set: the phase stays Moved, but the movement falls back to zero.
        EngineRuntime.Step(0.1f);
        // A movement the script gives is kept as given.
        input.SetTouches(new Touch(3, new(130, 40), TouchPhase.Moved, new(5, 5)));
        EngineRuntime.Step(0.1f);
        Assert.Equal(new[]
        {
            (TouchPhase.Began, System.Numerics.Vector2.Zero),
            (TouchPhase.Moved, new System.Numerics.Vector2(30, -10)),
            (TouchPhase.Moved, System.Numerics.Vector2.Zero),
            (TouchPhase.Moved, new System.Numerics.Vector2(5, 5)),
        }, reader.Seen);
    }

    [Fact]
    public void Any_key_is_on_while_a_key_is_held_and_the_desktop_has_a_mouse()
    {
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        Assert.True(Engine.Input.MousePresent);
        EngineRuntime.Step(0.1f);
        Assert.False(Engine.Input.AnyKey);
        input.PressKey(Key.Q);
        EngineRuntime.Step(0.1f);
        Assert.True(Engine.Input.AnyKey);
        // A second frame without a new press shows that AnyKey follows the held state and not just
        // the press edge.
        EngineRuntime.Step(0.1f);
        Assert.True(Engine.Input.AnyKey);
        input.ReleaseKey(Key.Q);
        EngineRuntime.Step(0.1f);
        Assert.False(Engine.Input.AnyKey);

        // Set away from its default so that the check after Reset proves the value is restored.
        Engine.Input.MousePresent = false;
        EngineRuntime.Reset();
        Assert.True(Engine.Input.MousePresent);
    }
}
