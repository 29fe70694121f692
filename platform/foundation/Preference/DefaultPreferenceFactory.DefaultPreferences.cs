/*
 * Keeps one preference set in memory as text and moves it as a whole to and from a file through
 * Storage. Typed reads fetch the text and convert it with the caller's default; typed writes
 * format the value and end in Store. Initializing replaces the map, dropping unsaved changes,
 * while puts and clears touch memory only until a save.
 */
using System.Globalization;
using Orvo.Halyard.Apis.Json.Model;
using Convert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Preference;

public partial class DefaultPreferenceFactory
{
    /// <summary>
    /// A set held as text values in first-stored order. Numbers are written and read in the invariant
    /// culture, so a file reads back the same under every culture. Threads: one at a time.
    /// </summary>
    internal sealed class DefaultPreferences(string category, string label) : Preferences(label)
    {
        private readonly Storage _storage = new(category, label);
        private PreferenceMap _properties = new();

        internal Storage Storage => _storage;

        public override string ToString() => "DefaultPreferences";

        /// <summary>
        /// Copies the keys into a new list, so later puts do not disturb a caller that is walking
        /// it.
        /// </summary>
        protected override IList<string>? OnAllKeys() => [.. _properties.Values.Keys];

        protected override Preferences OnClear()
        {
            // A new map drops the values and the kept nodes together.
            _properties = new PreferenceMap();
            return this;
        }

        /// <summary>
        /// Looks at the key alone: after OnPutString stores a null text the key is present, yet
        /// OnParseString still returns the default.
        /// </summary>
        protected override bool OnHasKey(string? key) => _properties.Values.ContainsKey(key!);

        protected override Preferences OnInitialize()
        {
            _properties = _storage.LoadFromFile();
            return this;
        }

        protected override async Task<Preferences> OnInitializeAsync()
        {
            _properties = await _storage.LoadFromFileAsync().ConfigureAwait(false);
            return this;
        }

        protected override bool OnSave() => _storage.SaveToFile(_properties);

        protected override Task<bool> OnSaveAsync() => _storage.SaveToFileAsync(_properties);

        /// <summary>
        /// A missing key and a stored null both give null, which the readers turn into the default.
        /// </summary>
        private string? Text(string? key) => _properties.Values.TryGetValue(key!, out string? text) ? text : null;

        protected override bool OnParseBool(string? key, bool defaultValue) => Convert.ToBool(Text(key), defaultValue);

        /// <summary>
        /// NumberStyles.Float admits a sign, a point and an exponent, which OnPutDouble can
        /// produce: 1e20 is stored as "1E+20".
        /// </summary>
        protected override double OnParseDouble(string? key, double defaultValue) =>
            Convert.ToDouble(Text(key), defaultValue, CultureInfo.InvariantCulture, NumberStyles.Float);

        /// <summary>
        /// Parsed as double, then narrowed: 0.1f is stored as "0.1" and comes back as 0.1f.
        /// </summary>
        protected override float OnParseFloat(string? key, float defaultValue) =>
            (float)Convert.ToDouble(Text(key), defaultValue, CultureInfo.InvariantCulture, NumberStyles.Float);

        protected override int OnParseInt(string? key, int defaultValue) => Convert.ToInt32(Text(key), defaultValue, CultureInfo.InvariantCulture);

        protected override long OnParseLong(string? key, long defaultValue) => Convert.ToInt64(Text(key), defaultValue, CultureInfo.InvariantCulture);

        protected override string? OnParseString(string? key, string? defaultValue) => Text(key) ?? defaultValue;

        private DefaultPreferences Store(string? key, string? text)
        {
            ArgumentNullException.ThrowIfNull(key);
            // Assigning to an existing key keeps its position; a new key goes to the end.
            _properties.Values[key] = text;
            // The original node no longer matches once a text is stored, and leaving it would give
            // the key two competing values.
            _properties.Kept.Remove(key);
            return this;
        }

        protected override Preferences OnPutBool(string? key, bool value) => Store(key, value ? "True" : "False");
        protected override Preferences OnPutDouble(string? key, double value) => Store(key, value.ToString(CultureInfo.InvariantCulture));
        protected override Preferences OnPutFloat(string? key, float value) => Store(key, value.ToString(CultureInfo.InvariantCulture));
        protected override Preferences OnPutInt(string? key, int value) => Store(key, value.ToString(CultureInfo.InvariantCulture));
        protected override Preferences OnPutLong(string? key, long value) => Store(key, value.ToString(CultureInfo.InvariantCulture));
        protected override Preferences OnPutString(string? key, string? value) => Store(key, value);
    }

    /// <summary>
    /// The values of a set by key in first-stored order; a member that was not a text in the file has an
    /// absent value and keeps its original node, so a commit writes it back unchanged.
    /// </summary>
    internal sealed class PreferenceMap
    {
        /// <summary>
        /// Ordinal comparison makes "Volume" and "volume" two separate keys; Kept compares the same
        /// way, so one key addresses both.
        /// </summary>
        public OrderedDictionary<string, string?> Values { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Node?> Kept { get; } = new(StringComparer.Ordinal);
    }
}
