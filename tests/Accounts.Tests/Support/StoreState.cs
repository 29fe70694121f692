using Engine;
using Engine.JavaBridge;
using Standins.StoreLibrary;

namespace Accounts.Tests.Support;

/// <summary>
/// A fresh process for one test (in <see cref="AccountsCollection"/>): a reset engine with its own data folder and a
/// captured log, and the fake store library as the Java bridge.
/// </summary>
internal sealed class StoreState : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public StoreState(bool installLibrary = true)
    {
        EngineRuntime.Reset();
        JavaRuntime.Reset();
        Folder = Directory.CreateTempSubdirectory("store-tests-").FullName;
        AppPaths.Override(Folder, null);
        EngineLog.AddSink(Log);
        if (installLibrary)
            Library.Install();
    }

    public FakeStoreLibrary Library { get; } = new();

    public string Folder { get; }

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
        Directory.Delete(Folder, recursive: true);
    }
}
