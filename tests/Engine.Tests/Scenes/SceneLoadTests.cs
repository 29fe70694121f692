/*
 * Exercises scene loading and object lookup through SceneManager and SceneObject. Scenes are
 * registered as builder callbacks, a load is requested by name, and the next EngineRuntime.Step
 * carries out the switch. The assertions then read the active scene, the lookup results and the
 * hook entries that Recorder components left in Recorder.Calls.
 */
namespace Engine.Tests.Scenes;

public sealed class SceneLoadTests : EngineTest
{
    /// <summary>
    /// The test framework creates a new instance for each test, so this drops the entries of
    /// earlier tests before each one.
    /// </summary>
    public SceneLoadTests() => Recorder.Calls.Clear();

    /// <summary>
    /// Copies Setting while OnCreate runs, which shows afterwards whether the hook came before or
    /// after the builder's assignment.
    /// </summary>
    private sealed class Configured : Behaviour
    {
        public string Setting = "";
        public string SeenAtCreate = "";
        protected override void OnCreate() => SeenAtCreate = Setting;
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_next_frame_and_persistent_objects_survive()
    {
        SceneManager.Register("First", s =>
        {
            var keeper = new SceneObject("keeper");
            // Only the root is marked persistent below; this child shows that its subtree survives
            // with it.
            new SceneObject("keeper child", keeper.Transform).AddComponent<Recorder>();
            SceneObject.PersistAcrossLoads(keeper);
            new SceneObject("local").AddComponent<Recorder>();
        });
        SceneManager.Register("Second", s => new SceneObject("second"));
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);

        SceneManager.LoadScene("First");
        // The request alone changes nothing: the old scene stays active until a frame runs.
        Assert.Equal("Default", SceneManager.ActiveScene.Name);
        EngineRuntime.Step(0.1f);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        var first = SceneManager.ActiveScene;

        var op = SceneManager.LoadSceneAsync("Second");
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("local"));
        // Drops the entries from loading First, so those checked below come from the second
        // switch.
        Recorder.Calls.Clear();
        EngineRuntime.Step(0.1f);

        Assert.True(op.IsDone);
        Assert.False(first.IsLoaded);
        Assert.Equal(new[] { "First", "Second" }, loaded);
        Assert.Null(SceneObject.Find("local"));
        Assert.NotNull(SceneObject.Find("second"));
        var child = SceneObject.Find("keeper child");
        Assert.NotNull(child);
        Assert.False(child!.IsDestroyed);
        Assert.Contains("local:Destroyed", Recorder.Calls);
        Assert.DoesNotContain("keeper child:Destroyed", Recorder.Calls);
        // The survivor is also updated in the very frame that switches scenes.
        Assert.Contains("keeper child:Update", Recorder.Calls);
        // The keeper can still be found by name, yet it is not a root of the new scene.
        Assert.Equal(new[] { "second" }, SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void Creation_hooks_of_a_built_scene_run_after_the_builder_set_its_fields()
    {
        SceneManager.Register("Built", s =>
        {
            // If OnCreate ran inside AddComponent here, SeenAtCreate would stay empty, since
            // Setting is assigned only on the next line.
            var c = new SceneObject("configured").AddComponent<Configured>();
            c.Setting = "from builder";
        });
        SceneManager.LoadScene("Built");
        EngineRuntime.Step(0.1f);
        Assert.Equal("from builder", SceneObject.FindObjectOfType<Configured>()!.SeenAtCreate);
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_a_clear_error()
    {
        // The name is checked at the call itself, so no frame has to run before the error appears.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void Finds_by_type_interface_and_tag_in_loaded_scenes_only()
    {
        var a = new SceneObject("a") { Tag = "Manager" };
        a.AddComponent<Recorder>();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<Recorder>();

        // Three recorders exist. The template's is left out of both searches, which gives 2 with
        // inactive objects and 1 without "hidden".
        Assert.Equal(2, SceneObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
        Assert.Single(SceneObject.FindObjectsOfType<Recorder>());
        Assert.Same(a, SceneObject.FindWithTag("Manager"));
        Assert.Empty(SceneObject.FindAllWithTag("Player"));
        // A lookup by base class matches too: the Recorder on this object is a Behaviour.
        Assert.NotNull(a.GetComponent<Behaviour>());
        Assert.Same(a.Transform, a.GetComponent<Transform>());
        Assert.Equal(new[] { "a", "hidden" }, SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.False(template.ActiveInHierarchy);
        Assert.DoesNotContain("template:Create", Recorder.Calls);
    }

    [Fact]
    public void Components_in_children_include_inactive_ones_only_when_asked()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        grandchild.AddComponent<Recorder>();
        // Deactivates the middle object only; the grandchild counts as inactive through its parent
        // although its own flag is untouched.
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The path is relative to the root, with names separated by slashes, and it resolves
        // through the inactive child.
        Assert.Same(grandchild.Transform, root.Transform.Find("child/grandchild"));
        Assert.Same(child.Transform, root.Transform.GetChild(0));
    }
}
