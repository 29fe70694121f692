using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Preference;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Event;

/// <summary>
/// The default telemetry factory: events kept as JSON objects, stored as files and uploaded by <see cref="Agent"/>.
/// Also holds the key tables and the telemetry preferences "quern", whose configuration part is fetched from the
/// collection service when it has expired.
/// </summary>
/// <remarks>
/// Threads: any. <c>PreferencesLock</c> makes each load-change-commit of "quern" one step, so an upload's sync time
/// and a configuration refresh never overwrite each other.
/// </remarks>
public partial class DefaultUserEventFactory : UserEventFactory
{
    public const string PreferenceLabel = "quern";

    private static readonly object PreferencesLock = new();
    private static volatile bool _isDumped;

    public DefaultUserEventFactory(string? clientId, string? clientVersion)
        : base(clientId, clientVersion)
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(DefaultUserEventFactory));

    protected override UserEvent OnCreateUserEvent(string? category)
    {
        var userEvent = new DefaultUserEvent(category);
        userEvent.Put(Key(ReservedKey.AppId), ClientId);
        userEvent.Put(Key(ReservedKey.AppVersion), ClientVersion);
        return userEvent;
    }

    /// <summary>The telemetry preferences, after a refresh from the service when the configuration has expired.</summary>
    public static Preferences GetPreferences()
    {
        Preferences preferences = LoadPreferences();
        int validUntil = preferences.ParseInt(Key(PreferenceKey.ConfigValidTimeInSec), 0);
        int now = GetCurrentTimeInSec();
        if (now >= validUntil && Agent.RefreshConfiguration())
        {
            preferences = LoadPreferences();
            validUntil = preferences.ParseInt(Key(PreferenceKey.ConfigValidTimeInSec), 0);
            now = GetCurrentTimeInSec();
        }
        if (!_isDumped)
        {
            _isDumped = true;
            Log.Info("Remaining config valid time: " + (validUntil - (long)now), "GetPreferences");
        }
        return preferences;
    }

    public static int GetCurrentTimeInSec() => (int)(UtilConvert.ToTimestampInMilli(TelemetryEnvironment.UtcNow()) / 1000);

    private static Preferences LoadPreferences() => PreferenceFactory.GetInstance().LoadPreferences(PreferenceLabel);

    /// <summary>Loads "quern", applies the change and commits it as one step against other writers of this process.</summary>
    private static bool ChangePreferences(Action<Preferences> change)
    {
        lock (PreferencesLock)
        {
            Preferences preferences = LoadPreferences();
            change(preferences);
            return preferences.Commit();
        }
    }

    /// <summary>Test seam: the telemetry's process-wide state back to its start.</summary>
    internal static void Reset()
    {
        _isDumped = false;
        UserEventFactory.Reset();
        Agent.Reset();
        TelemetryEnvironment.Reset();
    }
}
