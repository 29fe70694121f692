using System.Text;
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Json.Model;
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Preference;

public partial class DefaultPreferenceFactory
{
    /// <summary>
    /// Reads and writes one set's file: data folder / category / label + ".pref". A commit writes a temporary
    /// file and renames it over the old one, so a crash never leaves a half-written set.
    /// Threads: the asynchronous forms run on pool threads; one operation at a time per set.
    /// </summary>
    internal sealed class Storage
    {
        private const string DefaultCategory = "HalyardApis";
        private static readonly UTF8Encoding Utf8NoBom = new(false);

        private readonly string _path;

        // A temporary this old was left by a commit that was killed, not one still writing.
        private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

        public Storage(string? category, string? label)
        {
            string? folder = DataFolder();
            string name = string.IsNullOrWhiteSpace(label) ? "default" : label;
            if (folder != null && !IsPlainName(name))
            {
                // A label is a file name: "../x" or an absolute path would write outside the preference folder.
                Log.Error($"The preference label \"{name}\" is not a plain file name; the set is kept in memory only.", "Storage");
                folder = null;
            }
            _path = folder == null
                ? string.Empty
                : Path.Combine(folder, string.IsNullOrEmpty(category) ? DefaultCategory : category, name + ".pref");
            if (_path.Length > 0)
                RemoveStaleTemporaries();
        }

        private static bool IsPlainName(string name) =>
            name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 &&
            name.IndexOfAny(['/', '\\', ':']) < 0 && !Path.IsPathRooted(name);

        private void RemoveStaleTemporaries()
        {
            try
            {
                Engine.AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(_path)!, Path.GetFileName(_path), StaleTemporaryAge);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn(e.Message, "Storage");
            }
        }

        public string FilePath => _path;

        private static Logger Log => Logger.GetInstance(typeof(Storage));

        /// <summary>%LocalAppData%/ORVO, else $HOME/.orvo, else none (the set then lives in memory only).</summary>
        internal static string? DataFolder()
        {
            string? local = Environment.GetEnvironmentVariable("LocalAppData");
            if (!string.IsNullOrWhiteSpace(local))
                return Path.Combine(local, "ORVO");
            string? home = Environment.GetEnvironmentVariable("HOME");
            return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".orvo");
        }

        public PreferenceMap LoadFromFile()
        {
            string? text = null;
            try
            {
                if (_path.Length > 0 && File.Exists(_path))
                    text = File.ReadAllText(_path, Encoding.UTF8);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString(), "LoadFromFile");
            }
            return ToMap(text);
        }

        public async Task<PreferenceMap> LoadFromFileAsync()
        {
            string? text = null;
            try
            {
                if (_path.Length > 0 && File.Exists(_path))
                    text = await File.ReadAllTextAsync(_path, Encoding.UTF8).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString(), "LoadFromFileAsync");
            }
            return ToMap(text);
        }

        private static PreferenceMap ToMap(string? text)
        {
            var map = new PreferenceMap();
            if (string.IsNullOrWhiteSpace(text))
                return map;
            JsonObject? json = JsonFactory.GetInstance().GetJsonObject(text);
            if (json == null)
                return map;
            Node? root = (json as DefaultJsonFactory.DefaultJsonObject)?.GetInnerInstance();
            foreach (string key in json.AllKeys())
            {
                if (root is ObjectNode obj && obj.TryGet(key, out Node? member) && member is not StringNode)
                {
                    map.Values[key] = null;
                    map.Kept[key] = member;
                }
                else
                {
                    map.Values[key] = json.ParseString(key);
                }
            }
            return map;
        }

        private byte[] ToBytes(PreferenceMap map)
        {
            JsonObject json = JsonFactory.GetInstance().CreateJsonObject();
            var inner = json as DefaultJsonFactory.DefaultJsonObject;
            foreach (KeyValuePair<string, string?> pair in map.Values)
            {
                if (inner != null && map.Kept.TryGetValue(pair.Key, out Node? kept))
                    inner.PutNode(pair.Key, kept);
                else
                    json.Put(pair.Key, pair.Value);
            }
            return Utf8NoBom.GetBytes(json.ToPrettyString());
        }

        public bool SaveToFile(PreferenceMap? map) => Save(map, "SaveToFile");

        // The write itself blocks briefly on the disk flush; the asynchronous form moves it to a pool thread.
        public Task<bool> SaveToFileAsync(PreferenceMap? map) => Task.Run(() => Save(map, "SaveToFileAsync"));

        // A unique temporary beside the set, flushed and renamed over it (the folder chain is created when missing).
        private bool Save(PreferenceMap? map, string tag)
        {
            if (map == null || _path.Length == 0 || string.IsNullOrEmpty(Path.GetDirectoryName(_path)))
                return false;
            try
            {
                Engine.AtomicFile.WriteAllBytes(_path, ToBytes(map));
                return true;
            }
            catch (Exception e)
            {
                Report(e, tag);
                return false;
            }
        }

        private static void Report(Exception e, string tag) => Log.Error(e is IOException ? e.Message : e.ToString(), tag);
    }
}
