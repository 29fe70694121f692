using System.Collections;
using System.IO.Compression;
using Engine;
using EngineWebRequest = Engine.Net.WebRequest;
using SharpZip = ICSharpCode.SharpZipLib.Zip;

namespace Morphic.Request;

// Model archive transfer: once per installation the packaged "Assets.zip" is copied into the data folder and
// extracted into the model folder "Assets".
// Threads: the routine runs on the main thread and calls back there. The engine's request copies the archive in the
// background; the extraction runs on a pool task that shares only the progress value (volatile) and a cancellation
// token with the routine.
public partial class LocalRequest
{
    public enum SDKAssetsTransferResult
    {
        Unknown = 0,
        AssetMoveFailed = -1,
        AssetExtractionFailed = -2,
        Success = 1,
    }

    // Extraction goes here first and is renamed to the model folder only when complete, so an extraction cut short
    // never passes for a model folder at the next start.
    private const string ExtractingSuffix = ".extracting";

    // The face library's model archive unpacks to a few hundred megabytes; past these it is a zip bomb.
    internal static long MaxExtractedBytes = 1L << 30;
    internal const int MaxArchiveEntries = 10_000;

    // The extraction of an abandoned transfer, which a new transfer lets finish before it touches the folders.
    // Main thread only.
    private static Task? _unfinishedExtraction;

    /// <summary>Test seam: called on the worker before each archive entry is written.</summary>
    internal static Action<string>? BeforeEntryExtracted;

    /// <summary>Back to a fresh process: no test seam and no extraction left to wait for.</summary>
    internal static void Reset()
    {
        BeforeEntryExtracted = null;
        _unfinishedExtraction = null;
    }

    /// <summary>
    /// Frame-stepped routine (run it on the main thread) that makes sure the model folder exists: reports
    /// <paramref name="callback"/> exactly once at its end, and the fraction extracted so far through
    /// <paramref name="progress"/>, both on the main thread. Abandoning it reports nothing.
    /// </summary>
    public static IEnumerator TransferSDKAssets(Action<SDKAssetsTransferResult>? callback, Action<float>? progress = null)
    {
        var dataPath = AppPaths.PersistentDataPath;
        var modelFolder = dataPath + "/" + ASSET_PACK_NAME;
        var partialFolder = modelFolder + ExtractingSuffix;
        var copiedArchive = dataPath + "/Assets.zip";

        while (_unfinishedExtraction is { IsCompleted: false })
            yield return null;
        _unfinishedExtraction = null;

        if (Directory.Exists(modelFolder))
        {
            callback?.Invoke(SDKAssetsTransferResult.Success);
            yield break;
        }

        var packagedArchive = GetAssetPath();
        EngineLog.Info("Request: " + packagedArchive);
        EngineLog.Info("Downliad: " + copiedArchive);
        // The packaged streaming assets are read through the engine's request, which writes the body to the copy.
        using (var request = EngineWebRequest.Get(packagedArchive))
        {
            request.DownloadPath = copiedArchive;
            request.Send();
            while (!request.IsDone)
                yield return null;
            if (request.ResponseCode != 200)
            {
                EngineLog.Error("LocalRequest: asset request failed");
                EngineLog.Error(request.Error ?? $"response code {request.ResponseCode}");
                request.Dispose();
                callback?.Invoke(SDKAssetsTransferResult.AssetMoveFailed);
                yield break;
            }
        }

        using var cancel = new CancellationTokenSource();
        var fraction = new ProgressBox();
        var extraction = Task.Run(() => Extract(copiedArchive, partialFolder, modelFolder, fraction, cancel.Token));
        var completed = false;
        try
        {
            var reported = -1f;
            while (!extraction.IsCompleted)
            {
                var now = fraction.Value;
                if (now != reported)
                {
                    reported = now;
                    progress?.Invoke(now);
                }
                yield return null;
            }
            completed = true;
        }
        finally
        {
            if (!completed)
            {
                cancel.Cancel();
                _unfinishedExtraction = extraction;
            }
        }
        var result = extraction.IsCompletedSuccessfully ? extraction.Result : ExtractionCrashed(extraction.Exception);
        if (result == SDKAssetsTransferResult.Success)
            progress?.Invoke(1f);
        callback?.Invoke(result);
    }

    private static SDKAssetsTransferResult ExtractionCrashed(AggregateException? error)
    {
        EngineLog.Error("LocalRequest: asset extraction failed: " + error?.GetBaseException().Message);
        return SDKAssetsTransferResult.AssetExtractionFailed;
    }

    private static string GetAssetPath() => Path.Combine(AppPaths.StreamingAssetsPath, "Assets.zip");

    private static void SaveFileStream(string path, Stream stream)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.CopyTo(file);
    }

    private sealed class ProgressBox
    {
        private float _value;

        public float Value
        {
            get => Volatile.Read(ref _value);
            set => Volatile.Write(ref _value, value);
        }
    }

    // Worker: both extractors in turn, each into a fresh partial folder, then the rename into place.
    private static SDKAssetsTransferResult Extract(string archive, string partialFolder, string modelFolder, ProgressBox progress, CancellationToken cancel)
    {
        try
        {
            RemoveFolder(partialFolder);
            Directory.CreateDirectory(partialFolder);
            ExtractWithSystemZip(archive, partialFolder, progress, cancel);
        }
        catch (OperationCanceledException)
        {
            return SDKAssetsTransferResult.Unknown;
        }
        catch (Exception first)
        {
            EngineLog.Error("LocalRequest: asset default unzip error");
            EngineLog.Error(first.Message);
            try
            {
                RemoveFolder(partialFolder);
                Directory.CreateDirectory(partialFolder);
                progress.Value = 0;
                ExtractWithSharpZip(archive, partialFolder, progress, cancel);
            }
            catch (OperationCanceledException)
            {
                return SDKAssetsTransferResult.Unknown;
            }
            catch (Exception second)
            {
                EngineLog.Error("LocalRequest: asset secondary way unzip error");
                EngineLog.Error(second.Message);
                RemoveFolder(partialFolder);
                return SDKAssetsTransferResult.AssetExtractionFailed;
            }
        }
        try
        {
            Directory.Move(partialFolder, modelFolder);
            File.Delete(archive);
            return SDKAssetsTransferResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"LocalRequest: the extracted model folder could not be put in place: {e.Message}");
            RemoveFolder(partialFolder);
            return SDKAssetsTransferResult.AssetExtractionFailed;
        }
    }

    private static void ExtractWithSystemZip(string archive, string folder, ProgressBox progress, CancellationToken cancel)
    {
        using var zip = ZipFile.OpenRead(archive);
        var total = CheckArchiveSize(zip.Entries.Count, zip.Entries.Sum(e => e.Length));
        long done = 0;
        foreach (var entry in zip.Entries)
        {
            cancel.ThrowIfCancellationRequested();
            var target = EntryTarget(folder, entry.FullName);
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            BeforeEntryExtracted?.Invoke(entry.FullName);
            using var source = entry.Open();
            WriteEntry(source, target, entry.FullName, entry.Length, entry.Crc32, total, ref done, progress, cancel);
        }
    }

    private static void ExtractWithSharpZip(string archive, string folder, ProgressBox progress, CancellationToken cancel)
    {
        using var zip = new SharpZip.ZipFile(archive);
        var entries = zip.Cast<SharpZip.ZipEntry>().ToList();
        var total = CheckArchiveSize(entries.Count, entries.Where(e => e.IsFile).Sum(e => Math.Max(0, e.Size)));
        long done = 0;
        foreach (var entry in entries)
        {
            cancel.ThrowIfCancellationRequested();
            var target = EntryTarget(folder, entry.Name);
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            if (!entry.IsFile)
                continue;
            BeforeEntryExtracted?.Invoke(entry.Name);
            using var source = zip.GetInputStream(entry);
            WriteEntry(source, target, entry.Name, entry.Size, (uint)entry.Crc, total, ref done, progress, cancel);
        }
    }

    // An entry whose name climbs out of the model folder ("../", an absolute path) is refused, not clipped.
    private static string EntryTarget(string folder, string entryName)
    {
        // The folder itself (an entry "./") is a directory entry; anything else must lie inside it.
        var name = entryName.Replace('\\', '/');
        if (name is "" or "." or "./")
            return Path.GetFullPath(folder);
        return SafePath.Inside(folder, name)
               ?? throw new InvalidDataException($"Archive entry \"{entryName}\" lies outside the model folder; the archive is refused.");
    }

    // The sizes the headers declare are checked before anything is written; what is written is checked again.
    private static long CheckArchiveSize(int entries, long declared)
    {
        if (entries > MaxArchiveEntries)
            throw new InvalidDataException($"The archive holds {entries} entries, more than the {MaxArchiveEntries} a model archive may; it is refused.");
        if (declared > MaxExtractedBytes)
            throw new InvalidDataException($"The archive unpacks to {declared} bytes, more than the {MaxExtractedBytes} a model archive may; it is refused.");
        return Math.Max(1L, declared);
    }

    private static void WriteEntry(Stream source, string target, string name, long declaredSize, uint declaredCrc, long total,
        ref long done, ProgressBox progress, CancellationToken cancel)
    {
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        long written = 0;
        using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            var buffer = new byte[1 << 20];
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                written += read;
                if (written > declaredSize || done + read > MaxExtractedBytes)
                    throw new InvalidDataException($"Archive entry \"{name}\" holds more than its declared {declaredSize} bytes; the archive is refused.");
                crc.Update(new ArraySegment<byte>(buffer, 0, read));
                file.Write(buffer, 0, read);
                done += read;
                progress.Value = (float)Math.Min(1.0, (double)done / total);
            }
        }
        // A header that understates an entry cuts it short; only the checksum tells.
        if (written != declaredSize || (uint)crc.Value != declaredCrc)
            throw new InvalidDataException($"Archive entry \"{name}\" does not match its declared size or checksum; the archive is refused.");
    }

    // A folder that does not exist counts as removed.
    private static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
