using System.Net;
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Util;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>
/// The transport over the platform's console library: each operation is one call of one library entry with UTF-16
/// texts and a reply buffer that grows when the library asks for more room; an Ok reply is JSON read into the
/// operation's record. The library is reached through <see cref="IConsoleLibrary"/>: the real one on Windows, our
/// platform service elsewhere.
/// </summary>
/// <remarks>
/// Threads: runs on the caller's thread and takes no lock of its own except <c>_sizesLock</c>, which guards the
/// buffer-size map for the short read and update (one client, and so one transport, is shared per name).
/// </remarks>
internal sealed partial class InternalClientImpl : InternalClient
{
    /// <summary>Replies are never allowed to grow the buffer beyond this many UTF-16 code units (32 MiB).</summary>
    internal const int DefaultMaxBufferSize = 16 * 1024 * 1024;

    internal const int ContentListPageSize = 256;

    // 2.5 million entries at full pages: far past any real content list.
    internal const int MaxContentListPages = 10_000;

    private static readonly (string Entry, int Size)[] InitialSizes =
    [
        (EntryPoint.AddDeviceV1DummyDevice, 64),
        (EntryPoint.CancelUserV1Login, 128),
        (EntryPoint.CheckContentV1List, 64),
        (EntryPoint.CheckHostV1Update, 64),
        (EntryPoint.GetContentV1ContentDetails, 1024),
        (EntryPoint.GetContentV1ContentDetailsExtra, 8192),
        (EntryPoint.GetContentV1ContentDetailsExtraList, 262144),
        (EntryPoint.GetContentV1ContentDetailsList, 32768),
        (EntryPoint.GetContentV1ContentInstallStatus, 512),
        (EntryPoint.GetContentV1ContentOwnership, 256),
        (EntryPoint.GetContentV1ContentOwnershipList, 8192),
        (EntryPoint.GetContentV1ContentRunningStatus, 256),
        (EntryPoint.GetContentV1ContentUsage, 128),
        (EntryPoint.GetContentV1ContentUsageList, 2048),
        (EntryPoint.GetContentV1LatestDownloadRoot, 256),
        (EntryPoint.GetContentV1LaunchStatus, 128),
        (EntryPoint.GetContentV1ListPerPage, 65536),
        (EntryPoint.GetContentV1OverallUpdatePolicy, 64),
        (EntryPoint.GetContentV1TerminateStatus, 128),
        (EntryPoint.GetDeviceV1Device, 512),
        (EntryPoint.GetDeviceV1List, 256),
        (EntryPoint.GetHostV1Locale, 32),
        (EntryPoint.GetHostV1ServiceConfig, 256),
        (EntryPoint.GetHostV1Version, 128),
        (EntryPoint.GetUserV1List, 128),
        (EntryPoint.GetUserV1LoginStatus, 128),
        (EntryPoint.GetUserV1LogoutStatus, 128),
        (EntryPoint.GetUserV1UserAccessToken, 1024),
        (EntryPoint.GetUserV1UserInternalDetails, 512),
        (EntryPoint.GetUserV1UserInternalId, 64),
        (EntryPoint.GetUserV2UserAccessToken, 1024),
        (EntryPoint.LaunchContentV1, 64),
        (EntryPoint.LaunchContentV2, 64),
        (EntryPoint.RemoveDeviceV1DummyDevice, 4),
        (EntryPoint.RequestUserV1Login, 64),
        (EntryPoint.RequestUserV1Logout, 64),
        (EntryPoint.SendEventV1UserEvent, 4),
        (EntryPoint.SetContentV1ContentInstallAction, 4),
        (EntryPoint.SetContentV1LatestDownloadRoot, 64),
        (EntryPoint.SetContentV1OverallUpdatePolicy, 4),
        (EntryPoint.TerminateContentV1, 64),
        (EntryPoint.UpdateHostV1, 64),
    ];

    private readonly IConsoleLibrary _library;
    private readonly int _maxBufferSize;
    private readonly object _sizesLock = new();
    private readonly Dictionary<string, int> _bufferSizeMap;

    internal InternalClientImpl(IConsoleLibrary library, int maxBufferSize = DefaultMaxBufferSize)
    {
        _bufferSizeMap = new Dictionary<string, int>(StringComparer.Ordinal);
        _library = library;
        _maxBufferSize = maxBufferSize;
        InitBufferSize();
    }

    private static Logger Log => Logger.GetInstance(typeof(InternalClientImpl));

    private static JsonFactory Json => JsonFactory.GetInstance();

    private void InitBufferSize()
    {
        lock (_sizesLock)
            foreach (var (entry, size) in InitialSizes)
                _bufferSizeMap[entry] = size;
    }

    /// <summary>The reply-buffer size the next call of the entry starts with; 0 for an entry without a buffer.</summary>
    internal int BufferSizeOf(string entry)
    {
        lock (_sizesLock)
            return _bufferSizeMap.GetValueOrDefault(entry);
    }

    // --- call loop ---

    /// <summary>One buffered call, enlarging the buffer while the library asks for more; the reply text on Ok.</summary>
    private (int Status, string? Reply) Exchange(string entry, string tag, string?[] arguments) =>
        Exchange(entry, tag, (buffer, size) =>
        {
            int received = 0;
            int status = _library.Call(entry, arguments, buffer, size, ref received);
            return (status, received);
        });

    private (int Status, string? Reply) Exchange(string entry, string tag, Func<char[], int, (int Status, int Received)> call)
    {
        while (true)
        {
            int size;
            lock (_sizesLock)
                size = _bufferSizeMap.GetValueOrDefault(entry);
            var buffer = new char[size + 1];
            var (status, received) = call(buffer, size);
            if (status == (int)ClientGenericStatus.InsufficientBuffer && received > size)
            {
                if (received > _maxBufferSize)
                {
                    // A library that keeps asking for more must not take the process's memory with it.
                    Log.Error($"Reply of {received} characters exceeds the limit of {_maxBufferSize}; the operation is refused", tag);
                    return (status, null);
                }
                Log.Info($"Enlarge buffer size from {size} to {received}", tag);
                lock (_sizesLock)
                    _bufferSizeMap[entry] = Math.Max(received, _bufferSizeMap.GetValueOrDefault(entry));
                continue;
            }
            if (status != (int)ClientGenericStatus.Ok && status != (int)ClientGenericStatus.InvalidData)
                return (status, null);
            int end = Array.IndexOf(buffer, '\0');
            return (status, new string(buffer, 0, end < 0 ? buffer.Length : end));
        }
    }

    /// <summary>
    /// Runs an operation whose Ok reply is read by <paramref name="read"/>: any other status gives a fresh record
    /// with that status, a reply that is no JSON object gives InvalidResponse.
    /// </summary>
    private T Run<T>(string entry, string tag, string?[] arguments, Func<JsonObject, T> read) where T : IClientResult, new() =>
        Read(Exchange(entry, tag, arguments), read);

    private static T Read<T>((int Status, string? Reply) answer, Func<JsonObject, T> read) where T : IClientResult, new()
    {
        if (answer.Status != (int)ClientGenericStatus.Ok)
            return new T { Status = (ClientGenericStatus)answer.Status };
        var reply = ParseReply(answer.Reply);
        if (reply == null)
            return new T { Status = ClientGenericStatus.InvalidResponse };
        var result = read(reply);
        return result;
    }

    /// <summary>The reply as a JSON object; null for a blank text, no JSON, or JSON of another kind.</summary>
    private static JsonObject? ParseReply(string? text)
    {
        // Every text goes through the facade, which logs one it can't parse; it would also wrap an array or a bare
        // value, and those are no reply of any entry.
        var reply = Json.GetJsonObject(text);
        return reply != null && text!.TrimStart().StartsWith('{') ? reply : null;
    }

    private static T Ok<T>(T result) where T : IClientResult
    {
        result.Status = ClientGenericStatus.Ok;
        return result;
    }

    private static T InvalidResponse<T>() where T : IClientResult, new() => new() { Status = ClientGenericStatus.InvalidResponse };

    private static T Required<T>(string? value, Func<string, T> fill) where T : IClientResult, new() =>
        string.IsNullOrWhiteSpace(value) ? InvalidResponse<T>() : Ok(fill(value));

    // --- argument texts ---

    private static string? Wire<T>(T value) where T : struct, Enum => value.GetDescription();

    private static string? ContentIds(IList<string> contentIdList) => contentIdList.ToJsonArray()?.ToString();

    private static string DummyDeviceText(DummyDeviceInfo device)
    {
        var json = Json.CreateJsonObject()
            .Put("connected", device.Connected)
            .Put("display_name", device.DisplayName)
            .Put("manufacturer_name", device.ManufacturerName);
        if (device.Options != null)
            json.Put("options", device.Options.ToJsonObject());
        return json
            .Put("serial_number", device.SerialNumber)
            .Put("subtype", device.SubType)
            .Put("type", Wire(device.Type))
            .ToString()!;
    }

    private static string UserEventPropertiesText(UserEventInfo userEvent)
    {
        var json = Json.CreateJsonObject();
        if (userEvent.Properties != null)
        {
            foreach (var (key, property) in userEvent.Properties)
            {
                if (string.IsNullOrWhiteSpace(key)) continue;
                json.Put(key, Json.CreateJsonObject().Put("type", Wire(property.Key)).Put("value", property.Value));
            }
        }
        return json.ToString()!;
    }

    internal static string IdentityText(ClientIdentityInfo identity) =>
        Json.CreateJsonObject()
            .PutIfNotNullAndNotWhiteSpace("client_id", identity.ClientId)
            .PutIfNotNullAndNotWhiteSpace("client_secret", identity.ClientSecret)
            .ToString()!;

    /// <summary>Form-URL-encoding: A-Z a-z 0-9 - _ . ! * ( ) kept, a blank as "+", every other UTF-8 byte as %XX.</summary>
    internal static string FormUrlEncode(string text) => WebUtility.UrlEncode(text);

    // --- operations without a buffer ---

    protected override bool OnIsReady() => _library.CallBool(EntryPoint.IsReady, []);

    protected override bool OnSetName(string name) => _library.CallBool(EntryPoint.SetName, [name]);

    protected override bool OnSetIdentity(ClientIdentityInfo clientIdentity) =>
        clientIdentity != null && _library.CallBool(EntryPoint.SetIdentity, [IdentityText(clientIdentity)]);
}
