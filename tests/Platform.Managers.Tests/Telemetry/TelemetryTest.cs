using System.Runtime.CompilerServices;
using ManagersTests.Support;
using Orvo.Halyard.Apis.Event;
using Orvo.Halyard.Apis.Preference;
using TestSupport.PlatformSdk;

namespace Platform.Managers.Tests.Telemetry;

internal static class TelemetryTestSetup
{
    [ModuleInitializer]
    internal static void KeepWorkerStopped() => TelemetryEnvironment.StartsWorkerOnFirstUse = false;
}

/// <summary>
/// Base of the telemetry tests: a fresh HOME (so the event folder and "quern" are the test's own), a fixed clock, a
/// tick count and pauses under the test's control, the SDK's state reset (with its capturing logger), and no service
/// reachable unless a test registers one. The configuration starts valid, so no init request goes out unless a test
/// expires it. The telemetry's statics, HOME and the preference files are process-wide, hence the SDK's collection.
/// </summary>
[Collection(SdkProcessCollection.Name)]
public abstract class TelemetryTest : IDisposable
{
    protected static readonly DateTime Now = new(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);

    private readonly PrivateHome _home = new("telemetry-");

    protected TelemetryTest()
    {
        PlatformSdkState.Reset();
        DefaultUserEventFactory.Reset();
        Clock = Now;
        TelemetryEnvironment.UtcNow = () => Clock;
        TelemetryEnvironment.ToLocalTime = utc => utc;
        TelemetryEnvironment.TickCount = () => Tick;
        TelemetryEnvironment.Sleep = _ => { };
        TelemetryEnvironment.RandomPeriodInMilli = () => 0;
        // Port 9 (discard) refuses at once: nothing leaves the machine by accident.
        UserEventFactory.RegisterServiceBaseUri(new Uri("http://127.0.0.1:9/"));
        SetConfigurationValidUntil(int.MaxValue);
    }

    protected string Home => _home.Folder;

    protected string EventFolder => Path.Combine(Home, ".orvo", "Halyard", "Quern");

    protected DateTime Clock { get; set; }

    protected int Tick { get; set; } = 1000;

    protected static IReadOnlyList<string> LogLines => PlatformSdkState.LogLines;

    protected static Preferences Quern() => PreferenceFactory.GetInstance().LoadPreferences(DefaultUserEventFactory.PreferenceLabel);

    protected static void SetConfigurationValidUntil(int seconds)
    {
        Preferences quern = Quern().Put("ConfigValidTimeInSec", seconds);
        Assert.True(quern.Commit());
    }

    protected string[] EventFiles(string suffix = ".ev") =>
        Directory.Exists(EventFolder)
            ? Directory.GetFiles(EventFolder).Where(p => p.EndsWith(suffix, StringComparison.Ordinal)).Order().ToArray()
            : [];

    public virtual void Dispose()
    {
        // A commit handed to the pool may still be uploading; it must not run on into the next test's state.
        Assert.True(SpinWait.SpinUntil(() => !DefaultUserEventFactory.Agent.IsUploading, TimeSpan.FromSeconds(10)), "an upload did not end");
        DefaultUserEventFactory.Reset();
        PlatformSdkState.Reset();
        Engine.ServiceHosts.Reset();
        _home.Dispose();
        GC.SuppressFinalize(this);
    }
}
