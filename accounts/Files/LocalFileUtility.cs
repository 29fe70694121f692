using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CommonComponent;
using Engine;

namespace Utilities;

/// <summary>
/// Reads and writes the account handler's files in the persistent data folder: account records (JSON of the one
/// record type <see cref="AccountProfileSave"/>, optionally inside the <see cref="EncryptUtility"/> envelope) and
/// UTF-8 JSON text files. Nothing throws to the caller: failures are logged and read as null.
/// </summary>
/// <remarks>
/// Threads: called on the main thread; an asynchronous save does its wait and write on the thread pool, ordered per
/// file by <see cref="AccountFileWriter"/>. The record is turned into bytes at the call, so no shared state is read later.
/// </remarks>
internal sealed class LocalFileUtility
{
    private static readonly JsonSerializerOptions RecordJson = new() { WriteIndented = false };

    private readonly TimeProvider _time;

    public readonly string m_DefaultFolder;
    public readonly string m_AppFolder = "";

    public LocalFileUtility(string name) : this(name, TimeProvider.System)
    {
    }

    public LocalFileUtility(string name, TimeProvider time)
    {
        _time = time;
        m_DefaultFolder = PlatformDependentUserFolder + DirSeparator;
    }

    public static string DirSeparator => Path.DirectorySeparatorChar.ToString();

    public static string PlatformDependentUserFolder => AppPaths.PersistentDataPath;

    public string GetDefaultFolder() => m_DefaultFolder;

    public static byte[]? Serialize(AccountProfileSave? obj)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(obj);
            return JsonSerializer.SerializeToUtf8Bytes(obj, RecordJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("[LocalFileUtil:Serialize] Error!! " + e.Message);
            return null;
        }
    }

    public static AccountProfileSave? DeSerialize(byte[]? objArray)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(objArray);
            return JsonSerializer.Deserialize<AccountProfileSave>(objArray, RecordJson)
                   ?? throw new JsonException("The file holds no account record.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("[LocalFileUtil:DeSerialize] Error!! " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the record now; a failure leaves the earlier file as it was.</summary>
    public void SaveFile(string folderName, string fileName, AccountProfileSave srcObjects, bool bEncrypt, eAESKeySize eKeySize)
    {
        var path = Path.Combine(folderName, fileName);
        var ticket = AccountFileWriter.TakeTicket(path);
        var bytes = Pack(srcObjects, bEncrypt, eKeySize);
        if (bytes != null)
            WriteLogged(path, bytes, ticket, "[LocalFileUtility:SaveFile] Write Error! :");
    }

    /// <summary>
    /// Writes the record as it is now, about 1 ms later; callers need not await it. A save started later always wins,
    /// also over one that is still waiting.
    /// </summary>
    public Task SaveFileAsync(string folderName, string fileName, AccountProfileSave srcObjects, bool bEncrypt, eAESKeySize eKeySize)
    {
        var path = Path.Combine(folderName, fileName);
        var ticket = AccountFileWriter.TakeTicket(path);
        var bytes = Pack(srcObjects, bEncrypt, eKeySize);
        if (bytes == null)
            return Task.CompletedTask;
        return Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromMilliseconds(1), _time).ConfigureAwait(false);
            WriteLogged(path, bytes, ticket, "[LocalFileUtility:SaveFileAsync] Write Error! :");
        });
    }

    public byte[]? ReadFile(string folderName, string fileName, bool bEncrypt) =>
        ReadBytes(Path.Combine(folderName, fileName), out var bytes) ? Unpack(bytes, bEncrypt) : null;

    /// <summary>
    /// The account record of the file, or null. A file that is there but yields no record is moved aside (".bad-<time>"),
    /// never deleted, so a damaged file can still be looked at and the next save starts clean. A file that cannot be
    /// read just now (held open elsewhere, no permission) is kept for the next start.
    /// </summary>
    public AccountProfileSave? ReadRecord(string folderName, string fileName, bool bEncrypt)
    {
        var path = Path.Combine(folderName, fileName);
        if (!ReadBytes(path, out var bytes))
            return null;
        var plain = Unpack(bytes, bEncrypt);
        var record = plain == null ? null : DeSerialize(plain);
        if (record == null)
            MoveAside(path);
        return record;
    }

    public bool IsFileExist(string fileName) => File.Exists(Path.Combine(m_DefaultFolder, fileName));

    /// <summary>
    /// The file read as UTF-8 JSON to depth <paramref name="nLevel"/>; text that is no JSON object reads as an empty
    /// object; null when there is no file or it cannot be read.
    /// </summary>
    public JsonObject? ReadJsonTxtFile(string fileName, int nLevel)
    {
        const string tag = "[LocalFileUtil:ReadJsonTxtFile]";
        var path = Path.Combine(m_DefaultFolder, fileName);
        if (!File.Exists(path))
        {
            EngineLog.Warning(string.Format("{0} file:{1} is not exist.", tag, path));
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format("{0} exception --> {1} ", tag, e.Message));
            return null;
        }
        return DepthLimitedJson.Parse(text, nLevel) as JsonObject ?? new JsonObject();
    }

    public void DeleteFile(string fileName)
    {
        const string tag = "[LocalFileUtil:DeleteFile]";
        var path = Path.Combine(m_DefaultFolder, fileName);
        try
        {
            if (AccountFileWriter.Delete(path, AccountFileWriter.TakeTicket(path)))
                EngineLog.Info(string.Format("{0} delete {1} ", tag, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format("{0} exception --> {1} ", tag, e.Message));
        }
    }

    private static bool ReadBytes(string path, out byte[] bytes)
    {
        const string tag = "[LocalFileUtil:ReadFile]";
        bytes = [];
        if (!File.Exists(path))
        {
            EngineLog.Warning(string.Format("{0} File:{1} not exist ", tag, path));
            return false;
        }
        try
        {
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format("{0} exception --> {1} ", tag, e.Message));
            return false;
        }
    }

    private static byte[]? Unpack(byte[] bytes, bool bEncrypt) =>
        bytes.Length == 0 ? null : bEncrypt ? EncryptUtility.UnPackAndDecrypted(bytes) : bytes;

    private static byte[]? Pack(AccountProfileSave record, bool bEncrypt, eAESKeySize keySize)
    {
        var bytes = Serialize(record);
        return bytes != null && bEncrypt ? EncryptUtility.AES_EncryptAndPackData(bytes, keySize) : bytes;
    }

    private static void WriteLogged(string path, byte[] bytes, long ticket, string errorPrefix)
    {
        try
        {
            AccountFileWriter.Write(path, bytes, ticket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(errorPrefix + e);
        }
    }

    // The moved-aside copies are "<file>.bad-<time>", the newest few kept; a failure is logged by the helper.
    internal const string UnreadableKind = "bad";

    private static void MoveAside(string path)
    {
        if (Quarantine.MoveAside(path, UnreadableKind) is { } aside)
            EngineLog.Warning($"[LocalFileUtil:ReadRecord] {path} holds no readable account; it was moved to {aside}.");
    }
}
