/*
 * Resets the shared engine, hosts routines on one empty component and captures the log; Dispose
 * must run so the next test starts clean.
 */
using System.Collections;
using Engine;

namespace Avatar.Tests.Request;

/// <summary>Runs routines on a fresh engine and steps frames until a condition holds (bounded by wall time).</summary>
internal sealed class FrameDriver : IDisposable
{
    private sealed class Host : Behaviour
    {
    }

    private readonly Host _host;

    public FrameDriver()
    {
        EngineRuntime.Reset();
        EngineLog.AddSink(Log);
        _host = new SceneObject("host").AddComponent<Host>();
        // One frame passes with the host in place before a test can start a routine.
        EngineRuntime.Step(0.016f);
    }

    public CapturingLogSink Log { get; } = new();

    public Routine Start(IEnumerator routine) => _host.StartRoutine(routine);

    public void Stop(Routine routine) => _host.StopRoutine(routine);

    /// <summary>
    /// dt is game time per frame, while wallSeconds limits real time.
    /// </summary>
    public int StepUntil(Func<bool> done, float dt = 0.05f, double wallSeconds = 20) =>
        EngineRuntime.StepUntil(done, "the routine's condition", TimeSpan.FromSeconds(wallSeconds), dt);

    public void StepFrames(int n, float dt = 0.05f) => EngineRuntime.StepFrames(n, dt);

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
    }
}
