/*
 * Reads, writes and deletes single registry values and removes subkeys, turning exceptions into a
 * default or false. The public methods are thin: they choose a view, a value kind and the words
 * for the log, then hand over to Read, Write, DeleteValueIn or DeleteKeyIn, which open the hive
 * and the key beneath it inside a try. Getters without a view suffix ask the 64-bit view before
 * the 32-bit one, deletes go the other way round, and setters use the process's own view.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Util;

/// <summary>
/// One-call access to single registry values. No operation raises a failure: each logs one Error line per
/// view it tries and answers its default or false. Where there is no Windows registry every call ends so.
/// Threads: stateless; each call opens and closes its own keys.
/// </summary>
public static partial class Win32Registry
{
    private static Logger Log => Logger.GetInstance(typeof(Win32Registry));

    public static string? GetStringValue64(Hive root, string? keyPath, string? valueName) => GetStringValue64(root, keyPath, valueName, null);

    public static string? GetStringValue64(Hive root, string? keyPath, string? valueName, string? defaultValue) =>
        Read(root, View.Registry64, keyPath, valueName, defaultValue, ValueKind.String, "string", "GetStringValue64");

    public static string? GetStringValue32(Hive root, string? keyPath, string? valueName) => GetStringValue32(root, keyPath, valueName, null);

    public static string? GetStringValue32(Hive root, string? keyPath, string? valueName, string? defaultValue) =>
        Read(root, View.Registry32, keyPath, valueName, defaultValue, ValueKind.String, "string", "GetStringValue32");

    public static string? GetStringValue(Hive root, string? keyPath, string? valueName) => GetStringValue(root, keyPath, valueName, null);

    /// <summary>The text from the 64-bit view, else from the 32-bit view, else the default.</summary>
    public static string? GetStringValue(Hive root, string? keyPath, string? valueName, string? defaultValue) =>
        GetStringValue64(root, keyPath, valueName, null) ?? GetStringValue32(root, keyPath, valueName, null) ?? defaultValue;

    public static int GetDwordValue64(Hive root, string? keyPath, string? valueName) => GetDwordValue64(root, keyPath, valueName, 0);

    /// <summary>
    /// A returned default cannot be told from a stored number equal to it; where that matters, pass
    /// one the value cannot take.
    /// </summary>
    public static int GetDwordValue64(Hive root, string? keyPath, string? valueName, int defaultValue) =>
        Read(root, View.Registry64, keyPath, valueName, defaultValue, ValueKind.DWord, "dword", "GetDwordValue64");

    public static int GetDwordValue32(Hive root, string? keyPath, string? valueName) => GetDwordValue32(root, keyPath, valueName, 0);

    public static int GetDwordValue32(Hive root, string? keyPath, string? valueName, int defaultValue) =>
        Read(root, View.Registry32, keyPath, valueName, defaultValue, ValueKind.DWord, "dword", "GetDwordValue32");

    public static int GetIntValue(Hive root, string? keyPath, string? valueName) => GetIntValue(root, keyPath, valueName, 0);

    /// <summary>A number from a text value (which wins), else from the 64-bit, else the 32-bit number value.</summary>
    public static int GetIntValue(Hive root, string? keyPath, string? valueName, int defaultValue)
    {
        // Convert is the one in this namespace, not System.Convert, whose ToInt32 takes a number
        // base as its second argument.
        int fromText = Convert.ToInt32(GetStringValue(root, keyPath, valueName, null), defaultValue);
        // The default doubles as the sign for nothing found, so a stored value equal to it sends
        // the search on. With default -1, no text value and 7 in the 64-bit view, fromText is -1
        // and from64 is 7, which is returned.
        if (fromText != defaultValue)
            return fromText;
        int from64 = GetDwordValue64(root, keyPath, valueName, defaultValue);
        return from64 != defaultValue ? from64 : GetDwordValue32(root, keyPath, valueName, defaultValue);
    }

    public static bool SetStringValue(Hive root, string? keyPath, string? valueName, string? valueData) =>
        Write(root, keyPath, valueName, valueData, ValueKind.String, "string", "SetStringValue");

    public static bool SetDwordValue(Hive root, string? keyPath, string? valueName, int valueData) =>
        Write(root, keyPath, valueName, valueData, ValueKind.DWord, "dword", "SetDwordValue");

    public static bool DeleteValue32(Hive root, string? keyPath, string? valueName) =>
        DeleteValueIn(root, View.Registry32, keyPath, valueName, "DeleteValue32", "32");

    public static bool DeleteValue64(Hive root, string? keyPath, string? valueName) =>
        DeleteValueIn(root, View.Registry64, keyPath, valueName, "DeleteValue64", "64");

    /// <summary>
    /// The 64-bit view is tried only after the 32-bit call answered true, so false can mean that
    /// the 64-bit view was not touched.
    /// </summary>
    public static bool DeleteValue(Hive root, string? keyPath, string? valueName) =>
        DeleteValue32(root, keyPath, valueName) && DeleteValue64(root, keyPath, valueName);

    public static bool DeleteKey32(Hive root, string? keyPath, string? keyName) =>
        DeleteKeyIn(root, View.Registry32, keyPath, keyName, "DeleteKey32", "32");

    public static bool DeleteKey64(Hive root, string? keyPath, string? keyName) =>
        DeleteKeyIn(root, View.Registry64, keyPath, keyName, "DeleteKey64", "64");

    public static bool DeleteKey(Hive root, string? keyPath, string? keyName) =>
        DeleteKey32(root, keyPath, keyName) && DeleteKey64(root, keyPath, keyName);

    /// <summary>
    /// T is the .NET type wanted and kind the registry type; a stored value must match both.
    /// kindWord and tag serve only the log line.
    /// </summary>
    private static T Read<T>(Hive root, View view, string? keyPath, string? valueName, T defaultValue, ValueKind kind, string kindWord, string tag)
    {
        if (string.IsNullOrWhiteSpace(keyPath))
            return defaultValue;
        // Replaced only by a value that passed both checks below, so a missing key, a mismatch or
        // a failed read leaves the default.
        T result = defaultValue;
        try
        {
            using Key hive = Key.OpenBaseKey(root, view);
            using Key? key = hive.OpenSubKey(keyPath, KeyPermissionCheck.ReadSubTree);
            // For a missing key the left side is null, which does not match T. The kind check then
            // turns away a value stored under another kind, such as ExpandString where String was
            // asked. Neither case is logged.
            if (key?.GetValue(valueName) is T value && key.GetValueKind(valueName) == kind)
                result = value;
        }
        catch (Exception e)
        {
            string bits = view == View.Registry64 ? "64" : "32";
            Log.Error($"Fail getting {kindWord} value with name \"{valueName}\" from {bits}-bit registry: {e.Message}", tag);
        }
        return result;
    }

    /// <summary>
    /// Opens View.Default, so the view that receives the value depends on the process, while Read
    /// and the deletes are told theirs.
    /// </summary>
    private static bool Write(Hive root, string? keyPath, string? valueName, object? valueData, ValueKind kind, string kindWord, string tag)
    {
        bool written = false;
        try
        {
            using Key hive = Key.OpenBaseKey(root, View.Default);
            using Key? key = hive.CreateSubKey(keyPath!);
            if (key == null)
                return false;
            key.SetValue(valueName, valueData!, kind);
            written = true;
        }
        catch (Exception e)
        {
            Log.Error($"Fail setting {kindWord} value with name \"{valueName}\" to registry: {e.Message}", tag);
        }
        return written;
    }

    private static bool DeleteValueIn(Hive root, View view, string? keyPath, string? valueName, string tag, string bits)
    {
        try
        {
            using Key hive = Key.OpenBaseKey(root, view);
            using Key? key = hive.OpenSubKey(keyPath!, KeyPermissionCheck.ReadWriteSubTree);
            // A key that is not there counts as success: true means that nothing failed, not that
            // a value was removed.
            key?.DeleteValue(valueName, false);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Fail deleting value \"{valueName}\" from {bits}-bit registry: {e}", tag);
            return false;
        }
    }

    private static bool DeleteKeyIn(Hive root, View view, string? keyPath, string? keyName, string tag, string bits)
    {
        // keyPath names the parent and keyName the subtree under it. Both are required before
        // anything is opened, since the call below removes a whole tree; a refusal is not logged.
        if (string.IsNullOrWhiteSpace(keyPath) || string.IsNullOrEmpty(keyName))
            return false;
        try
        {
            using Key hive = Key.OpenBaseKey(root, view);
            using Key? key = hive.OpenSubKey(keyPath, KeyPermissionCheck.ReadWriteSubTree);
            key?.DeleteSubKeyTree(keyName, false);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Fail deleting key \"{keyName}\" from {bits}-bit registry: {e}", tag);
            return false;
        }
    }
}
