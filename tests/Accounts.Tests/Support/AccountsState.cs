using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Accounts.Tests.Support;

/// <summary>Tests that touch the engine (frames, data folder, log, service hosts) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AccountsCollection
{
    public const string Name = "Accounts process state";
}

/// <summary>A fresh engine for one test: its own data folder, a captured log and a fake clock.</summary>
internal sealed class AccountsState : IDisposable
{
    public AccountsState()
    {
        EngineRuntime.Reset();
        Folder = Directory.CreateTempSubdirectory("accounts-tests-").FullName;
        AppPaths.Override(Folder, null);
        EngineLog.AddSink(Log);
    }

    public string Folder { get; }

    public CapturingLogSink Log { get; } = new();

    /// <summary>A clock that moves only when a test (or <see cref="StepUntil"/>) moves it.</summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));

    public string PathOf(string file) => System.IO.Path.Combine(Folder, file);

    /// <summary>Runs <paramref name="action"/> inside a frame, so its awaits come back to the main thread.</summary>
    public void OnMainThread(Action action)
    {
        EngineRuntime.RunOnMainThread(action);
        EngineRuntime.Step(0.016f);
    }

    /// <summary>
    /// Steps frames, moving the fake clock 1 ms each, until <paramref name="done"/> holds; fails after
    /// <paramref name="seconds"/> of real time, so no test hangs.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 10) =>
        EngineRuntime.StepUntil(done, "the awaited account step", TimeSpan.FromSeconds(seconds), 0.016f,
            beforeFrame: () => Clock.Advance(TimeSpan.FromMilliseconds(1)));

    /// <summary>Steps frames for <paramref name="milliseconds"/> of fake time (1 ms a frame).</summary>
    public void StepFor(int milliseconds)
    {
        for (var i = 0; i < milliseconds; i++)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(1));
            EngineRuntime.Step(0.016f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
