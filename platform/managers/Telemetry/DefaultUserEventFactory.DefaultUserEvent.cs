/*
 * Builds one telemetry event as a JSON object and commits it. The constructor writes the category
 * and the facts about the device; the put hooks, reached through the guarded Put methods of the
 * base class, add further values to the same object. OnCommit adds the time fields, has Storage
 * write the object to a file, then asks Agent to upload when the sync period has passed. Values
 * must be put before the commit, because the file receives the object as it stands then.
 */
using System.Globalization;
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Runtime;
using Orvo.Halyard.Apis.Util;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Event;

public partial class DefaultUserEventFactory
{
    /// <summary>An event whose whole content, category included, is one JSON object.</summary>
    /// <remarks>Threads: no lock; filled by one thread, then committed on it or on one pool thread.</remarks>
    internal sealed class DefaultUserEvent : UserEvent
    {
        private const string SerialNumberKeyPath = @"SYSTEM\HardwareConfig";
        private const string SerialNumberValueName = "LastConfig";

        /// <summary>
        /// Ordinal, so "category" is reserved and "Category" is not. The set only answers
        /// OnIsReservedKey; the put hooks accept reserved keys, which the factory needs to write
        /// app_id and app_version.
        /// </summary>
        private static readonly HashSet<string> ReservedKeys = new(ReservedKeyList.Values, StringComparer.Ordinal);

        private readonly Storage _storage = new();
        private readonly JsonObject _properties;

        public DefaultUserEvent(string? category)
            : base(category)
        {
            _properties = JsonFactory.GetInstance().CreateJsonObject();
            _properties.Put(Key(ReservedKey.Category), Category);
            // "en-US" is stored as "en_US".
            _properties.Put(Key(ReservedKey.Locale), CultureInfo.CurrentCulture.Name.Replace("-", "_"));
            _properties.Put(Key(ReservedKey.Manufacturer), Platform.IsWindows ? "Microsoft Corporation" : "Unknown Manufacturer");
            _properties.Put(Key(ReservedKey.OsVersion), Environment.OSVersion.Version.ToString());
            _properties.Put(Key(ReservedKey.SerialNumber), SerialNumber());
            _properties.Put(Key(ReservedKey.Version), 1);
        }

        private static Logger Log => Logger.GetInstance(typeof(DefaultUserEvent));

        /// <summary>The event's content as it would be stored (for tests).</summary>
        internal JsonObject Properties => _properties;

        public override string ToString() => "DefaultEvent";

        protected override ICollection<string>? OnAllKeys() => _properties.AllKeys();

        protected override bool OnHasKey(string? key) => _properties.HasKey(key);

        protected override bool OnIsReservedKey(string? key) => key != null && ReservedKeys.Contains(key);

        protected override UserEvent OnPutBool(string? key, bool value)
        {
            _properties.Put(key, value);
            return this;
        }

        protected override UserEvent OnPutDouble(string? key, double value)
        {
            _properties.Put(key, value);
            return this;
        }

        protected override UserEvent OnPutFloat(string? key, float value)
        {
            // Widening keeps the float's exact value, so 0.1f is stored as about 0.10000000149,
            // not 0.1.
            _properties.Put(key, (double)value);
            return this;
        }

        protected override UserEvent OnPutInt(string? key, int value)
        {
            _properties.Put(key, value);
            return this;
        }

        protected override UserEvent OnPutLong(string? key, long value)
        {
            _properties.Put(key, value);
            return this;
        }

        protected override UserEvent OnPutString(string? key, string? value)
        {
            _properties.Put(key, value);
            return this;
        }

        /// <summary>
        /// Stamps the time fields, stores the event and uploads the stored events when the sync period has passed.
        /// The answer is whether this event was stored; the upload reports its own outcome in the log, because a
        /// failed upload leaves a stored event pending, not lost.
        /// </summary>
        protected override bool OnCommit()
        {
            var preferences = GetPreferences();
            // Missing preferences, a missing entry or a negative time count as 0, that is, as
            // never synced.
            int lastSync = Math.Max(0, preferences?.ParseInt(Key(PreferenceKey.DataSyncTimeInSec), 0) ?? 0);
            int period = Agent.GetDataSyncPeriodInSec();

            DateTime utcNow = TelemetryEnvironment.UtcNow();
            long tms = UtilConvert.ToTimestampInMilli(utcNow);
            // Derived from the same utcNow as tms, so no time between two clock reads slips into
            // the offset.
            long local = UtilConvert.ToTimestampInMilli(TelemetryEnvironment.ToLocalTime(utcNow));
            int timestamp = (int)(tms / 1000);
            _properties.Put(Key(ReservedKey.Environment), "default");
            _properties.Put(Key(ReservedKey.TimestampInMilli), tms);
            _properties.Put(Key(ReservedKey.TimestampInSec), timestamp);
            _properties.Put(Key(ReservedKey.TimezoneOffsetInMilli), local - tms);

            // Save serializes the object at once, so the four stamps above must already be in it.
            // It answers empty text on failure, and the upload check below still runs.
            string path = _storage.Save(_properties);
            bool stored = !string.IsNullOrWhiteSpace(path);

            // Added as long, since an int sum could overflow and turn negative. With a last sync
            // at 1000 and a period of 600, second 1599 does not upload and 1600 does.
            if ((long)timestamp >= (long)lastSync + period)
            {
                if (Agent.CanCommit())
                {
                    Log.Info("Sync data on commit: " + timestamp, "OnCommit");
                    Agent.Commit(preferences, isInBackground: false);
                }
                else
                {
                    Log.Info("It's in cool down time.", "OnCommit");
                }
            }
            return stored;
        }

        /// <summary>
        /// On Windows the registry value loses its braces and is upper-cased, so "{ab-12}" gives
        /// "AB-12". A missing value, one that is blank once stripped, or another system falls back
        /// to the machine id.
        /// </summary>
        private static string SerialNumber()
        {
            string serial = string.Empty;
            if (Platform.IsWindows)
            {
                string? value = Win32Registry.GetStringValue(Win32Registry.Hive.LocalMachine, SerialNumberKeyPath, SerialNumberValueName);
                serial = string.IsNullOrWhiteSpace(value) ? string.Empty : value.Replace("{", "").Replace("}", "").ToUpperInvariant();
            }
            return string.IsNullOrWhiteSpace(serial) ? Platform.GetMachineId() : serial;
        }
    }
}
