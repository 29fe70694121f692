/*
 * Turns a behaviour's lifecycle hooks into strings that tests can compare, and because all
 * instances append to one static list, the order of calls across different objects is visible too.
 */
namespace Engine.Tests.Scenes;

/// <summary>Writes "name:Hook" for every hook into a shared list.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries outlive the test that caused them; a test class that asserts on the list
    /// has to empty it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";

    /// <summary>
    /// An empty Label falls back to the Name held when the hook runs.
    /// </summary>
    private void Note(string hook) => Calls.Add($"{(Label.Length > 0 ? Label : Name)}:{hook}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStart() => Note("Start");
    protected override void OnUpdate() => Note("Update");
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnQuit() => Note("Quit");
}
