/*
 * Pins down when routines, iterators run by a behaviour, are resumed and how they are cleaned up.
 * Each test starts iterators on _host, advances time with EngineRuntime.Step or StepFrames, and
 * compares what the iterators added to _log. Many entries carry Time.FrameCount, so the expected
 * strings rely on the count being 0 when a test begins. Steps and Wait are the shared iterators;
 * tests that need special control flow define local ones.
 */
using System.Collections;

namespace Engine.Tests.Threading;

public sealed class RoutineTests : EngineTest
{
    private readonly List<string> _log = new();
    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Adds nothing to Behaviour; it only serves as the owner that routines are started on.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Logs one entry per frame. After the last yield it must be resumed once more to reach "end",
    /// so Steps(2) started in frame 0 finishes in frame 2. If it is stopped early, "cleanup"
    /// appears without "end".
    /// </summary>
    private IEnumerator Steps(int count)
    {
        try
        {
            for (var i = 0; i < count; i++)
            {
                _log.Add($"step{i}@{Time.FrameCount}");
                yield return null;
            }
            _log.Add("end");
        }
        finally
        {
            _log.Add("cleanup");
        }
    }

    [Fact]
    public void First_step_runs_inside_start_and_each_later_step_one_frame_apart()
    {
        var r = _host.StartRoutine(Steps(3));
        Assert.Equal(new[] { "step0@0" }, _log);
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);
        Assert.Equal(new[] { "step0@0", "step1@1", "step2@2" }, _log);
        Assert.False(r.IsDone);
        // The third frame finds no further pass of the loop, so the routine finishes one frame
        // after its last step.
        EngineRuntime.Step(0.1f);
        Assert.Equal(new[] { "step0@0", "step1@1", "step2@2", "end", "cleanup" }, _log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Yields the given object once and logs the frame in which the routine goes on.
    /// </summary>
    private IEnumerator Wait(object wait, string label)
    {
        yield return wait;
        _log.Add($"{label}@{Time.FrameCount}");
    }

    /// <summary>
    /// A wait of 1 s takes 10 frames of 0.1 s. At scale 0.5 each frame counts as 0.05 s, which
    /// makes 20, while a real-time wait ignores the scale even at 0. A wait of zero seconds still
    /// costs one frame.
    /// </summary>
    [Theory]
    // time scale, wait, frame (of 0.1 s each) in which the routine resumes
    [InlineData(1f, "scaled", 10)]
    [InlineData(0.5f, "scaled", 20)]
    [InlineData(0.5f, "real", 10)]
    [InlineData(0f, "real", 10)]
    [InlineData(1f, "zero", 1)]
    public void Timed_waits_follow_scaled_or_real_time(float scale, string kind, int frame)
    {
        Time.TimeScale = scale;
        object wait = kind switch
        {
            "scaled" => new WaitSeconds(1f),
            "real" => new WaitSecondsRealtime(1f),
            _ => new WaitSeconds(0f),
        };
        _host.StartRoutine(Wait(wait, "resumed"));
        // The limit of 30 frames turns a wait that never ends into a failed assertion instead of
        // an endless loop.
        for (var i = 0; i < 30 && _log.Count == 0; i++)
            EngineRuntime.Step(0.1f);
        Assert.Equal($"resumed@{frame}", Assert.Single(_log));
    }

    [Fact]
    public void Stopping_runs_finally_blocks_of_nested_routines_innermost_first()
    {
        IEnumerator Inner()
        {
            try { yield return new WaitSeconds(100); }
            finally { _log.Add("inner cleanup"); }
        }
        IEnumerator Outer()
        {
            // Yielding a bare iterator runs it nested under the same handle, so stopping that one
            // handle has to unwind both levels.
            try { yield return Inner(); }
            finally { _log.Add("outer cleanup"); }
        }
        var r = _host.StartRoutine(Outer());
        EngineRuntime.Step(0.1f);
        _host.StopRoutine(r);
        Assert.Equal(new[] { "inner cleanup", "outer cleanup" }, _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void StopAllRoutines_and_deactivation_end_routines_but_disabling_does_not()
    {
        _host.StartRoutine(Steps(100));
        // Disabling leaves the routine running, as its entry from frame 1 shows.
        _host.Enabled = false;
        EngineRuntime.Step(0.1f);
        Assert.Equal("step1@1", _log[^1]);
        // Deactivating ends it at once: the cleanup is logged without another frame.
        _host.SceneObject.SetActive(false);
        Assert.Equal("cleanup", _log[^1]);

        _host.SceneObject.SetActive(true);
        // Removes the earlier cleanup entry, so the count of 2 below covers just the two new
        // routines.
        _log.Clear();
        _host.StartRoutine(Steps(100));
        _host.StartRoutine(Steps(100));
        _host.StopAllRoutines();
        Assert.Equal(2, _log.Count(l => l == "cleanup"));
    }

    [Fact]
    public void A_routine_can_stop_itself_and_its_cleanup_still_runs()
    {
        Routine? self = null;
        IEnumerator Body()
        {
            try
            {
                // The first step runs inside StartRoutine, before self is assigned. This yield
                // delays the stop until the handle exists.
                yield return null;
                // The running step is not cut off: it goes on to its next yield, and only then
                // does the finally block run, so "never" is not reached.
                _host.StopRoutine(self);
                _log.Add("after stop");
                yield return null;
                _log.Add("never");
            }
            finally { _log.Add("cleanup"); }
        }
        self = _host.StartRoutine(Body());
        EngineRuntime.StepFrames(3, 0.1f);
        Assert.Equal(new[] { "after stop", "cleanup" }, _log);
    }

    [Fact]
    public void Waits_for_conditions_operations_tasks_and_other_routines()
    {
        var flag = false;
        var op = new TestOperation();
        var tcs = new TaskCompletionSource();
        var other = _host.StartRoutine(Steps(2));
        _host.StartRoutine(Wait(new WaitUntil(() => flag), "until"));
        _host.StartRoutine(Wait(new WaitWhile(() => !flag), "while"));
        _host.StartRoutine(Wait(op, "op"));
        _host.StartRoutine(Wait(tcs.Task, "task"));
        _host.StartRoutine(Wait(other, "routine"));
        // A condition that already holds costs no frame; the routine goes on inside StartRoutine.
        _host.StartRoutine(Wait(new WaitUntil(() => true), "immediate"));
        Assert.Contains("immediate@0", _log);

        // One frame passes with nothing fulfilled. Everything is then completed between frames 1
        // and 2, so each waiter must resume in frame 2 and not before.
        EngineRuntime.Step(0.1f);
        flag = true;
        op.Done();
        tcs.SetResult();
        EngineRuntime.Step(0.1f);
        Assert.Contains("until@2", _log);
        Assert.Contains("while@2", _log);
        Assert.Contains("op@2", _log);
        Assert.Contains("task@2", _log);
        Assert.Contains("routine@2", _log); // Steps(2) ends in frame 2, and the waiter goes on in the same pass
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment at which the operation completes.
        /// </summary>
        public void Done() => Finish();
    }

    [Fact]
    public void A_routine_can_start_another_and_wait_for_it()
    {
        IEnumerator Parent()
        {
            _log.Add("parent");
            // The child's first step runs while this expression is evaluated, so "step0@0" is
            // logged before the parent is suspended.
            yield return _host.StartRoutine(Steps(2));
            _log.Add($"parent again@{Time.FrameCount}");
        }
        _host.StartRoutine(Parent());
        Assert.Equal(new[] { "parent", "step0@0" }, _log);
        EngineRuntime.StepFrames(3, 0.1f);
        // The parent goes on in frame 2, the same frame in which the child ends, although the
        // parent was started first.
        Assert.Equal(new[] { "parent", "step0@0", "step1@1", "end", "cleanup", "parent again@2" }, _log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_with_its_cleanup()
    {
        IEnumerator Body()
        {
            try
            {
                // Moves the exception into a later frame, where it must be logged and not escape
                // from Step.
                yield return null;
                throw new InvalidOperationException("routine broke");
            }
            finally { _log.Add("cleanup"); }
        }
        var r = _host.StartRoutine(Body());
        EngineRuntime.Step(0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "cleanup" }, _log);
        Assert.True(Log.Contains(EngineLogLevel.Exception, "routine broke"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_handle()
    {
        _host.SceneObject.SetActive(false);
        var r = _host.StartRoutine(Steps(3));
        Assert.True(r.IsDone);
        // The body was never entered: neither its first step nor its finally block left an entry.
        Assert.Empty(_log);
        Assert.True(Log.Contains(EngineLogLevel.Error, "inactive"));
    }
}
