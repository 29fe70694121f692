using Engine;
using Orvo.Halyard.Apis.Log;

namespace Platform.Samples.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SampleCollection
{
    // The engine's frame loop, the SDK's logger type and the sample settings are process-wide.
    public const string Name = "sample process state";
}

/// <summary>Base of the sample tests: a fresh engine, the engine log captured, the sample settings at their defaults.</summary>
[Collection(SampleCollection.Name)]
public abstract class SampleTest : IDisposable
{
    protected readonly CapturingLogSink Log = new();

    protected SampleTest()
    {
        EngineRuntime.Reset();
        Halyard.Example.SampleSettings.Reset();
        EngineLog.AddSink(Log);
    }

    /// <summary>The SDK lines the samples wrote, as "[class][level][tag] message".</summary>
    protected string[] Lines => Log.Entries.Select(e => e.Message).ToArray();

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        Logger.Register<ConsoleLogger>();
        EngineRuntime.Reset();
        Halyard.Example.SampleSettings.Reset();
        GC.SuppressFinalize(this);
    }
}
