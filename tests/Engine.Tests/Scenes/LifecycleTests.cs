/*
 * Tests when the engine calls component hooks, using Recorder components that add each call to a
 * static list as "name:Hook". Scenarios run as scripts of actions, and after each action the calls
 * made since the previous one must match exactly, including none at all. Separate tests cover a
 * component that destroys itself in OnCreate and a hook that throws.
 */
namespace Engine.Tests.Scenes;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// The list is static and outlives the test instance, while xUnit constructs this class anew
    /// for each case, so clearing here keeps cases apart.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// Empties the list as it reads it, so each comparison sees only the calls made since the last
    /// Take.
    /// </summary>
    private static string Take()
    {
        var s = string.Join(" ", Recorder.Calls);
        Recorder.Calls.Clear();
        return s;
    }

    private static Recorder Add(SceneObject o) => o.AddComponent<Recorder>();

    /// <summary>
    /// Each name must have an arm in Script, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Scenarios => new()
    {
        "active object", "created inactive", "child of inactive parent", "disabled before first frame",
        "disable and enable", "deferred destroy", "destroy component only", "creation order", "added during update",
        "pause and quit",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_order(string scenario)
    {
        var steps = Script(scenario);
        foreach (var (action, expected) in steps)
        {
            action();
            Assert.Equal(expected, Take());
        }
    }

    // Each scenario is a list of (action, calls expected right after it).
    private static List<(Action, string)> Script(string scenario)
    {
        // The actions share these variables: an early step assigns them and later ones use them,
        // so a script works only when run from its first step in order.
        SceneObject? a = null, b = null;
        Recorder? r = null;
        void Step() => EngineRuntime.Step(0.1f);
        // Create and Enabled run as soon as a component is on an active object; Start waits for
        // the first Step that finds it enabled, and does not repeat after re-enabling. Within a
        // Step, every Update comes before the first Late. Destroy sets IsDestroyed at once, for
        // children too, but Disabled and Destroyed wait for the next Step, with both Disabled
        // calls before the first Destroyed. A component that was never active gets no hooks, not
        // even on Quit.
        return scenario switch
        {
            "active object" => new()
            {
                (() => { a = new SceneObject("a"); Add(a); }, "a:Create a:Enabled"),
                (Step, "a:Start a:Update a:Late"),
                (Step, "a:Update a:Late"),
            },
            "created inactive" => new()
            {
                (() => { a = new SceneObject("a"); a.SetActive(false); Add(a); }, ""),
                (Step, ""),
                (() => a!.SetActive(true), "a:Create a:Enabled"),
                (Step, "a:Start a:Update a:Late"),
                (() => a!.SetActive(false), "a:Disabled"),
                (() => a!.SetActive(true), "a:Enabled"),
            },
            "child of inactive parent" => new()
            {
                (() => { a = new SceneObject("a"); a.SetActive(false); b = new SceneObject("b", a.Transform); Add(b); }, ""),
                (() => Assert.False(b!.ActiveInHierarchy), ""),
                (() => a!.SetActive(true), "b:Create b:Enabled"),
                (() => b!.Transform.SetParent(null), ""),
                (() => a!.SetActive(false), ""),
            },
            "disabled before first frame" => new()
            {
                (() => { a = new SceneObject("a"); r = Add(a); r.Enabled = false; }, "a:Create a:Enabled a:Disabled"),
                (Step, ""),
                (() => r!.Enabled = true, "a:Enabled"),
                (Step, "a:Start a:Update a:Late"),
            },
            "disable and enable" => new()
            {
                (() => { a = new SceneObject("a"); r = Add(a); }, "a:Create a:Enabled"),
                (Step, "a:Start a:Update a:Late"),
                (() => r!.Enabled = false, "a:Disabled"),
                (Step, ""),
                (() => r!.Enabled = true, "a:Enabled"),
                (Step, "a:Update a:Late"),
            },
            "deferred destroy" => new()
            {
                (() => { a = new SceneObject("a"); b = new SceneObject("b", a.Transform); Add(a); Add(b); }, "a:Create a:Enabled b:Create b:Enabled"),
                (Step, "a:Start b:Start a:Update b:Update a:Late b:Late"),
                (() => { SceneObject.Destroy(a); Assert.True(a!.IsDestroyed); Assert.True(b!.IsDestroyed); }, ""),
                (Step, "a:Disabled b:Disabled a:Destroyed b:Destroyed"),
                (() => Assert.Null(SceneObject.FindObjectOfType<Recorder>(includeInactive: true)), ""),
            },
            "destroy component only" => new()
            {
                (() => { a = new SceneObject("a"); r = Add(a); }, "a:Create a:Enabled"),
                (() => { SceneObject.Destroy(r); Assert.True(r!.IsDestroyed); Assert.False(a!.IsDestroyed); Assert.Null(a.GetComponent<Recorder>()); }, ""),
                (Step, "a:Disabled a:Destroyed"),
                (() => Assert.Same(a, SceneObject.Find("a")), ""),
            },
            "creation order" => new()
            {
                (() => { b = new SceneObject("b"); a = new SceneObject("a"); Add(b); Add(a); }, "b:Create b:Enabled a:Create a:Enabled"),
                (Step, "b:Start a:Start b:Update a:Update b:Late a:Late"),
            },
            "added during update" => new()
            {
                (() => { a = new SceneObject("a"); a.AddComponent<Spawner>(); }, ""),
                (Step, "spawned:Create spawned:Enabled"),
                (Step, "spawned:Start spawned:Update spawned:Late"),
            },
            "pause and quit" => new()
            {
                (() => { a = new SceneObject("a"); Add(a); b = new SceneObject("b"); b.SetActive(false); Add(b); }, "a:Create a:Enabled"),
                (() => EngineRuntime.Pause(true), "a:Pause"),
                (() => EngineRuntime.Pause(false), "a:Resume"),
                (() => EngineRuntime.Quit(), "a:Quit a:Disabled a:Destroyed"),
            },
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        };
    }

    /// <summary>
    /// Adds a recorder in the middle of a frame: it gets Create and Enabled immediately, but its
    /// Start, Update and Late begin only with the next Step.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        private bool _done;

        protected override void OnUpdate()
        {
            // Without this guard each Step would spawn another object and the second frame would
            // record extra calls.
            if (_done) return;
            _done = true;
            new SceneObject("spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void A_second_copy_can_destroy_itself_before_anything_else_sees_it()
    {
        new SceneObject("first").AddComponent<Single>();
        // OnCreate runs inside AddComponent, so the duplicate is already marked destroyed when the
        // call returns.
        var second = new SceneObject("second").AddComponent<Single>();
        Assert.True(second.IsDestroyed);
        // The step would run Start on a live component; Starts ending at 1 shows that the
        // destroyed duplicate never got it.
        EngineRuntime.Step(0.1f);
        Assert.Single(SceneObject.FindObjectsOfType<Single>());
        Assert.Equal("first", Single.Instance!.Name);
        Assert.Equal(1, Single.Starts);
    }

    private sealed class Single : Behaviour
    {
        public static Single? Instance;
        public static int Starts;

        protected override void OnCreate()
        {
            // Instance is static and can still hold a component from before; the IsDestroyed test
            // lets a new one take over from a destroyed one instead of destroying itself.
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                SceneObject.Destroy(this);
                return;
            }
            Instance = this;
            // Only the component that becomes Instance resets the count, so a rejected duplicate
            // leaves it alone.
            Starts = 0;
        }

        protected override void OnStart() => Starts++;
    }

    [Fact]
    public void Hook_exceptions_are_logged_and_the_frame_goes_on()
    {
        // Created first, so its update throws before the recorder's turn comes; the recorder's
        // calls then prove that the frame went on.
        new SceneObject("bad").AddComponent<Throws>();
        new SceneObject("good").AddComponent<Recorder>();
        // Throws away the Create and Enabled calls, leaving only those of the frame.
        Take();
        EngineRuntime.Step(0.1f);
        Assert.Equal("good:Start good:Update good:Late", Take());
        Assert.True(Log.Contains(EngineLogLevel.Exception, "update failed"));
    }

    private sealed class Throws : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update failed");
    }
}
