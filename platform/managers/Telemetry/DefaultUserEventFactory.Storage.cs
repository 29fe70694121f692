using System.Globalization;
using System.Text;
using Orvo.Halyard.Apis.Crypto;
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Runtime;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Event;

public partial class DefaultUserEventFactory
{
    /// <summary>The telemetry folder under the local application data folder.</summary>
    internal static class Windows
    {
        public static string? GetAppDataPath(string? localAppData) =>
            string.IsNullOrWhiteSpace(localAppData) ? null : Path.Combine(localAppData, "ORVO", "Halyard", "Quern");
    }

    /// <summary>The telemetry folder under the home folder.</summary>
    internal static class Unix
    {
        public static string? GetAppDataPath(string? home) =>
            string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".orvo", "Halyard", "Quern");
    }

    /// <summary>
    /// Committed events as files of the telemetry folder until they are uploaded: "&lt;base&gt;.ev" (Base64 of the
    /// event's JSON) with its SHA-1 beside it in ".ev.sha1", then a ".done" or ".broken" marker, then deleted by a
    /// clean-up pass.
    /// </summary>
    /// <remarks>
    /// Threads: no lock; saves from any thread, reads, marks and clean-up from the uploading thread. A save never
    /// shares a name with another (process id, thread id and a process-wide sequence number), and an event becomes
    /// readable only when its checksum file appears, which is renamed into place after the event file is complete.
    /// </remarks>
    internal sealed class Storage
    {
        public const string EventFileSuffix = ".ev";
        public const string Sha1ChecksumEventFileSuffix = ".sha1";
        public const string DoneEventFileSuffix = ".done";
        public const string BrokenEventFileSuffix = ".broken";

        private static readonly UTF8Encoding Utf8 = new(false);
        private static long _sequence;

        /// <summary>Stores the event; the event file's full path, or empty text when nothing was stored.</summary>
        public string Save(JsonObject? json)
        {
            if (json == null)
                return string.Empty;
            long sequence = Interlocked.Increment(ref _sequence);
            string path = GetDataFilePath(NowInMilli(), Environment.ProcessId, Environment.CurrentManagedThreadId, sequence);
            string sha = GetSha1ChecksumFilePath(path);
            if (string.IsNullOrWhiteSpace(path) || string.IsNullOrWhiteSpace(sha))
                return string.Empty;
            try
            {
                string text = Convert.ToObfuscatedString(json.ToString());
                string checksum = Sha1.GetInstance().GenerateInHex(Platform.GetMachineId() + text);
                string? folder = Path.GetDirectoryName(path);
                if (string.IsNullOrEmpty(folder))
                    return string.Empty;
                CreateFolder(folder);
                using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    stream.Write(Utf8.GetBytes(text));
                // Renamed into place so a reader never meets a half-written checksum and marks a good event broken.
                Engine.AtomicFile.WriteAllBytes(sha, Utf8.GetBytes(checksum));
                return path;
            }
            catch (Exception e)
            {
                Log.Error(e.Message, "Save");
                return string.Empty;
            }
        }

        /// <summary>Up to <paramref name="maxCount"/> pending events that pass their check, by file path; bad ones are marked broken.</summary>
        public static OrderedDictionary<string, JsonObject> GetAllSavedData(int maxCount)
        {
            var result = new OrderedDictionary<string, JsonObject>(StringComparer.Ordinal);
            string folder = GetAppDataPath();
            if (folder.Length == 0 || maxCount <= 0 || !Directory.Exists(folder))
                return result;
            string[] paths;
            try
            {
                paths = Directory.GetFiles(folder);
            }
            catch (Exception e)
            {
                Log.Error("Can not find file paths. error: " + e.Message, "GetAllSavedData");
                return result;
            }

            string machineId = Platform.GetMachineId();
            foreach (string path in paths)
            {
                if (!IsPending(path))
                    continue;
                try
                {
                    string text = File.ReadAllText(path, Utf8);
                    string checksum = File.ReadAllText(GetSha1ChecksumFilePath(path), Utf8);
                    if (!Sha1.GetInstance().ValidateInHex(machineId + text, checksum))
                    {
                        Log.Error("Checksum verifying failed. File \"" + path + "\" is not valid.", "GetAllSavedData");
                        MarkAsBroken(path);
                        continue;
                    }
                    string? content = Convert.FromObfuscatedString(text);
                    JsonObject? json = content == null ? null : JsonFactory.GetInstance().GetJsonObject(content);
                    if (json == null)
                    {
                        Log.Error("File \"" + path + "\" holds no event.", "GetAllSavedData");
                        MarkAsBroken(path);
                        continue;
                    }
                    result.Add(path, json);
                    if (result.Count >= maxCount)
                        return result;
                }
                catch (Exception e)
                {
                    Log.Error(e.Message, "GetAllSavedData");
                    MarkAsBroken(path);
                }
            }
            return result;
        }

        /// <summary>Writes the done marker of one event file; false only when the marker could not be written.</summary>
        public static bool MarkAsDone(string? filePath)
        {
            if (string.IsNullOrWhiteSpace(filePath))
                return false;
            string marker = filePath + DoneEventFileSuffix;
            if (!File.Exists(filePath) || File.Exists(marker))
                return true;
            try
            {
                WriteMarker(marker);
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message, "MarkAsDone");
                return false;
            }
        }

        /// <summary>Deletes marked events and side files whose event file is gone; true when nothing failed.</summary>
        public static bool CleanUp()
        {
            string folder = GetAppDataPath();
            if (folder.Length == 0)
                return false;
            string[] paths;
            try
            {
                paths = Directory.GetFiles(folder);
            }
            catch (Exception e)
            {
                Log.Error("Can not find file paths. error: " + e.Message, "CleanUp");
                return false;
            }

            bool result = true;
            foreach (string path in paths)
            {
                try
                {
                    if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
                        continue;
                    if (path.EndsWith(EventFileSuffix, StringComparison.Ordinal))
                        CleanUpEvent(path);
                    else if (path.EndsWith(EventFileSuffix + DoneEventFileSuffix, StringComparison.Ordinal))
                        DeleteOrphan(path, DoneEventFileSuffix);
                    else if (path.EndsWith(EventFileSuffix + BrokenEventFileSuffix, StringComparison.Ordinal))
                        DeleteOrphan(path, BrokenEventFileSuffix);
                    else if (path.EndsWith(EventFileSuffix + Sha1ChecksumEventFileSuffix, StringComparison.Ordinal))
                        DeleteOrphan(path, Sha1ChecksumEventFileSuffix);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message, "CleanUp");
                    result = false;
                }
            }
            return result;
        }

        /// <summary>The event file of one save; empty text when there is no telemetry folder.</summary>
        public static string GetDataFilePath(long tms, int pid, int tid, long sequence)
        {
            string folder = GetAppDataPath();
            return folder.Length == 0
                ? string.Empty
                : Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{tms}_{pid}_{tid}_{sequence}{EventFileSuffix}"));
        }

        public static string GetSha1ChecksumFilePath(string? path) =>
            string.IsNullOrWhiteSpace(path) ? string.Empty : path + Sha1ChecksumEventFileSuffix;

        /// <summary>The telemetry folder, chosen by the environment variables alone; empty text when there is none.</summary>
        public static string GetAppDataPath() =>
            Windows.GetAppDataPath(Environment.GetEnvironmentVariable("LocalAppData"))
            ?? Unix.GetAppDataPath(Environment.GetEnvironmentVariable("HOME"))
            ?? string.Empty;

        private static bool IsPending(string path) =>
            !string.IsNullOrWhiteSpace(path)
            && path.EndsWith(EventFileSuffix, StringComparison.Ordinal)
            && File.Exists(path)
            && !File.Exists(path + DoneEventFileSuffix)
            && File.Exists(path + Sha1ChecksumEventFileSuffix)
            && !File.Exists(path + BrokenEventFileSuffix);

        private static void CleanUpEvent(string path)
        {
            if (new FileInfo(path).IsReadOnly)
                return;
            string sha = path + Sha1ChecksumEventFileSuffix;
            bool hadChecksum = File.Exists(sha);
            foreach (string suffix in (ReadOnlySpan<string>)[DoneEventFileSuffix, BrokenEventFileSuffix])
            {
                string marker = path + suffix;
                if (!File.Exists(marker))
                    continue;
                File.Delete(path);
                File.Delete(marker);
                if (hadChecksum)
                    File.Delete(sha);
            }
        }

        private static void DeleteOrphan(string path, string suffix)
        {
            if (!File.Exists(path[..^suffix.Length]))
                File.Delete(path);
        }

        private static void MarkAsBroken(string path)
        {
            try
            {
                WriteMarker(path + BrokenEventFileSuffix);
            }
            catch (Exception e)
            {
                Log.Error(e.Message, "GetAllSavedData");
            }
        }

        private static void WriteMarker(string marker) =>
            File.WriteAllText(marker, NowInMilli().ToString(CultureInfo.InvariantCulture), Utf8);

        private static long NowInMilli() => UtilConvert.ToTimestampInMilli(TelemetryEnvironment.UtcNow());

        // Events may say what the user did: the folder is the user's alone where the system has such permissions.
        private static void CreateFolder(string folder)
        {
            if (Directory.Exists(folder))
                return;
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
