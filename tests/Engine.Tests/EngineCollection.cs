namespace Engine.Tests;

/// <summary>The engine is process-wide state: its tests run one at a time, each on a fresh engine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly CapturingLogSink Log = new();

    protected EngineTest()
    {
        EngineRuntime.Reset();
        EngineLog.AddSink(Log);
    }

    public virtual void Dispose() => EngineRuntime.Reset();
}
