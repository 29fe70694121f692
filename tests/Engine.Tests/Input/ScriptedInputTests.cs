namespace Engine.Tests.Input;

public sealed class ScriptedInputTests : EngineTest
{
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();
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
}
