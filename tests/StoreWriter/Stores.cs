using Engine;
using Morphic.Common;
using Morphic.Request;
using Orvo.Halyard.Apis.Preference;

namespace StoreWriter;

/// <summary>The three stores as the app uses them, pointed at one folder.</summary>
public static class Stores
{
    public const string SaveFileStore = "save";
    public const string SettingsStore_ = "settings";
    public const string PreferenceStore = "pref";
    private const string Key = "n";

    /// <summary>Starts each acknowledgement line; the SDK writes log lines of its own to the same output.</summary>
    public const string AcknowledgePrefix = "ack ";

    /// <summary>Points the stores at <paramref name="folder"/>: the app's data folder and the preferences' home.</summary>
    public static void Open(string folder)
    {
        EngineRuntime.Reset();
        AppPaths.Override(folder, null);
        Environment.SetEnvironmentVariable("HOME", folder);
        Environment.SetEnvironmentVariable("LocalAppData", null);
    }

    public static void WriteForever(string folder, TextWriter acknowledged)
    {
        Open(folder);
        var face = new FaceData { shapes = new OrderedDictionary<string, float>(), texture = "AAAA" };
        var preferences = PreferenceFactory.GetInstance().LoadPreferences("writer");
        for (var n = 1; ; n++)
        {
            SaveFile.currentData.faceData = face;
            SaveFile.currentData.bodyHeight = n;
            SaveFile.Save();
            Acknowledge(acknowledged, SaveFileStore, n);
            SettingsStore.SetInt(Key, n);
            SettingsStore.Save();
            Acknowledge(acknowledged, SettingsStore_, n);
            if (!preferences.Put(Key, n).Commit())
                throw new IOException("the preference set was not committed");
            Acknowledge(acknowledged, PreferenceStore, n);
        }
    }

    private static void Acknowledge(TextWriter writer, string store, int n)
    {
        writer.WriteLine(AcknowledgePrefix + store + " " + n);
        writer.Flush();
    }

    /// <summary>What each store holds after opening it again: its counter, or null when it lost or garbled it.</summary>
    public static Dictionary<string, int?> Read(string folder)
    {
        Open(folder);
        var saved = SaveFile.Load() ? (int?)SaveFile.currentData.bodyHeight : null;
        int? settings = SettingsStore.HasKey(Key) ? SettingsStore.GetInt(Key) : null;
        var preferences = PreferenceFactory.GetInstance().LoadPreferences("writer");
        int? pref = preferences.AllKeys().Contains(Key) ? preferences.ParseInt(Key, -1) : null;
        return new() { [SaveFileStore] = saved, [SettingsStore_] = settings, [PreferenceStore] = pref };
    }

    /// <summary>Temporary files of ours anywhere under <paramref name="folder"/>.</summary>
    public static string[] Temporaries(string folder) =>
        Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories);
}
