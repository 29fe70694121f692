using Engine;
using Engine.JavaBridge;
using Standins.StoreLibrary;

namespace Accounts.Tests.Support;

/// <summary>Tests that touch the engine, the Java bridge or the store SDK's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreStateCollection
{
    public const string Name = "Store state";
}

/// <summary>A fresh process for one test: a reset engine with a captured log, and the fake store library as the Java bridge.</summary>
internal sealed class StoreState : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public StoreState(bool installLibrary = true)
    {
        EngineRuntime.Reset();
        JavaRuntime.Reset();
        EngineLog.AddSink(Log);
        if (installLibrary)
            Library.Install();
    }

    public FakeStoreLibrary Library { get; } = new();

    public CapturingLogSink Log { get; } = new();

    /// <summary>Waits for the library's results, then runs a frame so results posted to the main thread arrive.</summary>
    public void Settle()
    {
        Assert.True(Library.WaitUntilIdle(Patience), "the store library did not deliver its results in time");
        EngineRuntime.Step(0.02f);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
        JavaRuntime.Reset();
        Library.Dispose();
    }
}
