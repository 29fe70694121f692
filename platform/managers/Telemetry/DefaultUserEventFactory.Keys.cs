/*
 * Names the keys the telemetry uses in three places: the service's init answer, the "quern"
 * preferences and the events. Each enum has a table from member to text, and the matching Key
 * overload looks the text up, so callers never spell a key themselves.
 */
namespace Orvo.Halyard.Apis.Event;

public partial class DefaultUserEventFactory
{
    /// <summary>Members of the telemetry service's init answer.</summary>
    public enum InitConfigKey
    {
        Compress = 0,
        ExpireTime = 1,
        PackageLine = 2,
        PackageSize = 3,
    }

    /// <summary>Keys of the telemetry preferences "quern".</summary>
    public enum PreferenceKey
    {
        CompressionEnabled = 0,
        /// <summary>
        /// A moment in seconds, not a duration: GetPreferences refreshes the configuration once the
        /// current time reaches it.
        /// </summary>
        ConfigValidTimeInSec = 1,
        /// <summary>
        /// The moment of the last sync; OnCommit adds the sync period to it.
        /// </summary>
        DataSyncTimeInSec = 2,
        MaxItemCountPerPackage = 3,
        MaxPackageSizeInBytes = 4,
    }

    /// <summary>The event keys the telemetry writes itself.</summary>
    public enum ReservedKey
    {
        AppId = 0,
        AppVersion = 1,
        Category = 2,
        Environment = 3,
        Locale = 4,
        Manufacturer = 5,
        OsVersion = 6,
        SerialNumber = 7,
        TimestampInMilli = 8,
        TimestampInSec = 9,
        TimezoneOffsetInMilli = 10,
        Version = 11,
    }

    public static IReadOnlyDictionary<InitConfigKey, string> InitConfigKeyList { get; } = new Dictionary<InitConfigKey, string>
    {
        [InitConfigKey.Compress] = "compress",
        [InitConfigKey.ExpireTime] = "expire_time",
        [InitConfigKey.PackageLine] = "package_line",
        [InitConfigKey.PackageSize] = "package_size",
    };

    /// <summary>
    /// The text is the member name itself, so renaming a member changes the preference key and
    /// values saved under the old name are no longer found.
    /// </summary>
    public static IReadOnlyDictionary<PreferenceKey, string> PreferenceKeyList { get; } =
        Enum.GetValues<PreferenceKey>().ToDictionary(key => key, key => key.ToString());

    /// <summary>
    /// Written out because the texts do not follow the member names, as with "sdk_int" for
    /// OsVersion. DefaultUserEvent builds its reserved set from these values.
    /// </summary>
    public static IReadOnlyDictionary<ReservedKey, string> ReservedKeyList { get; } = new Dictionary<ReservedKey, string>
    {
        [ReservedKey.AppId] = "app_id",
        [ReservedKey.AppVersion] = "app_version",
        [ReservedKey.Category] = "category",
        [ReservedKey.Environment] = "environment",
        [ReservedKey.Locale] = "locale",
        [ReservedKey.Manufacturer] = "manufacturer",
        [ReservedKey.OsVersion] = "sdk_int",
        [ReservedKey.SerialNumber] = "serial_num",
        [ReservedKey.TimestampInMilli] = "tms",
        [ReservedKey.TimestampInSec] = "timestamp",
        [ReservedKey.TimezoneOffsetInMilli] = "tz",
        [ReservedKey.Version] = "version",
    };

    /// <summary>
    /// Throws KeyNotFoundException for a member without an entry, so a new member needs its table
    /// line too.
    /// </summary>
    private static string Key(ReservedKey key) => ReservedKeyList[key];

    private static string Key(PreferenceKey key) => PreferenceKeyList[key];

    private static string Key(InitConfigKey key) => InitConfigKeyList[key];
}
