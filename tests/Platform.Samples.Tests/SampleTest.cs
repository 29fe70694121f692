using System.Runtime.CompilerServices;
using Engine;
using Halyard.Example;
using Orvo.Halyard.Apis.Event;
using TestSupport.PlatformSdk;

namespace Platform.Samples.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SampleCollection
{
    // The engine's frame loop, the SDK's registries, logger and local-control client, HOME and the sample settings
    // are process-wide.
    public const string Name = "sample process state";
}

internal static class SampleTestSetup
{
    [ModuleInitializer]
    internal static void KeepTelemetryWorkerStopped() => TelemetryEnvironment.StartsWorkerOnFirstUse = false;
}

/// <summary>
/// Base of the sample tests: a fresh engine and SDK state (the local-control client reaches the platform service
/// stand-in in a temporary data folder), the engine log captured, a private HOME for the telemetry, the sample
/// settings at their defaults, and no telemetry service reachable.
/// </summary>
[Collection(SampleCollection.Name)]
public abstract class SampleTest : IDisposable
{
    protected readonly CapturingLogSink Log = new();

    private readonly PrivateHome _home = new("samples-");

    protected SampleTest()
    {
        EngineRuntime.Reset();
        PlatformSdkState.Reset();
        DefaultUserEventFactory.Reset();
        // Port 9 refuses at once: no sample reaches a real service.
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SampleSettings.Reset();
        EngineLog.AddSink(Log);
    }

    protected string Home => _home.Folder;

    /// <summary>The SDK lines the samples wrote, as "[class][level][tag] message".</summary>
    protected string[] Lines => Log.Entries.Select(e => e.Message).ToArray();

    /// <summary>The lines of one routine, without the class, level and tag.</summary>
    protected string[] RoutineLines(string behaviour, string routine) =>
        Lines.Select(l => Strip(l, behaviour, routine)).OfType<string>().ToArray();

    /// <summary>Puts the behaviour on a new object and runs the frame in which it starts (of no length).</summary>
    protected static T Start<T>() where T : Behaviour, new()
    {
        T behaviour = new SceneObject(typeof(T).Name).AddComponent<T>();
        EngineRuntime.Step(0f);
        return behaviour;
    }

    /// <summary>Runs frames of a fixed length; the engine's clock advances by exactly that much.</summary>
    protected static void Frames(int count, float seconds = 0.5f) => EngineRuntime.StepFrames(count, seconds);

    /// <summary>Asserts that no captured line holds any of the texts.</summary>
    protected void AssertNoLineHolds(params string[] secrets)
    {
        foreach (string secret in secrets)
            Assert.DoesNotContain(Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    private static string? Strip(string line, string behaviour, string routine)
    {
        foreach (string level in new[] { "Info", "Warn", "Error" })
        {
            string prefix = $"[{behaviour}][{level}][{routine}] ";
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return (level == "Info" ? "" : level + ": ") + line[prefix.Length..];
        }
        return null;
    }

    public virtual void Dispose()
    {
        // The event sample's telemetry commit may still be uploading on the pool; let it end first.
        Assert.True(SpinWait.SpinUntil(() => !DefaultUserEventFactory.Agent.IsUploading, TimeSpan.FromSeconds(10)), "an upload did not end");
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
        DefaultUserEventFactory.Reset();
        PlatformSdkState.Reset();
        SampleSettings.Reset();
        _home.Dispose();
        GC.SuppressFinalize(this);
    }
}
