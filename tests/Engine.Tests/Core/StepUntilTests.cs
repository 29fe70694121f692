/*
 * Drives EngineRuntime.StepUntil twice: once with fixed 0.25 s frames that a FrameCounter
 * behaviour counts, once with long frames tied to real time. Both tests read the engine's shared
 * clock, so they rely on the base class resetting the engine first.
 */
namespace Engine.Tests.Core;

public sealed class StepUntilTests : EngineTest
{
    [Fact]
    public void Steps_whole_frames_until_the_condition_holds_and_names_what_never_came()
    {
        var frames = 0;
        new SceneObject("counter").AddComponent<FrameCounter>().Counted += () => frames++;

        Assert.Equal(0, EngineRuntime.StepUntil(() => true, "nothing", TimeSpan.FromSeconds(1)));
        // The condition first holds after the third frame, and 3 × 0.25 s gives the 0.75 checked
        // below.
        var stepped = EngineRuntime.StepUntil(() => frames >= 3, "three frames", TimeSpan.FromSeconds(10), 0.25f, pauseMilliseconds: 0);
        Assert.Equal((3, 3), (stepped, frames));
        Assert.Equal(0.75f, Time.UnscaledTime, 3);

        var e = Assert.Throws<TimeoutException>(() =>
            EngineRuntime.StepUntil(() => false, "a frame that never comes", TimeSpan.FromMilliseconds(50)));
        Assert.Contains("a frame that never comes", e.Message);
    }

    [Fact]
    public void Frames_that_follow_the_clock_never_run_ahead_of_it()
    {
        // A slow answer (the condition holding only after real time) against frames ten times too long.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var start = Time.UnscaledTime;
        EngineRuntime.StepUntil(() => clock.ElapsedMilliseconds >= 300, "the slow answer", TimeSpan.FromSeconds(10), 1f,
            followClock: true);
        var engine = Time.UnscaledTime - start;
        // The stopwatch started before the engine time was sampled and is read last, so it bounds
        // the engine time from above; one unchecked 1 s frame would overshoot it.
        Assert.InRange(engine, 0.25f, (float)clock.Elapsed.TotalSeconds);
    }

    private sealed class FrameCounter : Behaviour
    {
        public event Action? Counted;
        protected override void OnUpdate() => Counted?.Invoke();
    }
}
