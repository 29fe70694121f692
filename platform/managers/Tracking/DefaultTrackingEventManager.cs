using System.Text;
using Orvo.Halyard.Apis.Crypto;
using Orvo.Halyard.Apis.Util;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The tracking-event manager over the current user's registry; each <c>OnOverride…</c> hook is an extension point.
/// The stored text is the desktop runtime's format: pairs joined without escaping, so a value holding "=" or "&amp;"
/// does not come back as it went in.
/// </summary>
/// <remarks>Threads: the caller's; concurrent saves of one event write the same value.</remarks>
public class DefaultTrackingEventManager : TrackingEventManager
{
    public const string RelativeKeyPath = @"SOFTWARE\ORVO\Halyard\MixPanel";

    private ClientIdentityInfo? _clientIdentity;

    public DefaultTrackingEventManager()
    {
    }

    /// <summary>The identity this manager was given; the registry it works on doesn't need one.</summary>
    protected ClientIdentityInfo? ClientIdentity => _clientIdentity;

    protected override GetTrackingEventIndexResult? OnGetTrackingEventIndex(TrackingEventInfo trackingEventInfo) => OnOverrideGetTrackingEventIndex(trackingEventInfo);
    protected override LoadTrackingEventResult? OnLoadTrackingEvent(string trackingEventIndex) => OnOverrideLoadTrackingEvent(trackingEventIndex);
    protected override SaveTrackingEventResult? OnSaveTrackingEvent(TrackingEventInfo trackingEventInfo) => OnOverrideSaveTrackingEvent(trackingEventInfo);

    protected override TrackingEventManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        _clientIdentity = clientIdentity;
        return this;
    }

    protected virtual GetTrackingEventIndexResult? OnOverrideGetTrackingEventIndex(TrackingEventInfo trackingEventInfo)
    {
        string encoded = Encode(trackingEventInfo);
        return string.IsNullOrWhiteSpace(encoded)
            ? new GetTrackingEventIndexResult { Status = GenericStatus.InvalidData }
            : new GetTrackingEventIndexResult { Status = GenericStatus.Ok, TrackingEventIndex = encoded };
    }

    protected virtual LoadTrackingEventResult? OnOverrideLoadTrackingEvent(string trackingKey)
    {
        if (string.IsNullOrWhiteSpace(trackingKey))
            return new LoadTrackingEventResult { Status = GenericStatus.InvalidData };
        string? stored;
        using (var hive = Win32Registry.Key.OpenBaseKey(Win32Registry.Hive.CurrentUser))
        using (var key = hive.OpenSubKey(RelativeKeyPath))
            stored = key != null && key.GetValue(trackingKey) != null && key.GetValueKind(trackingKey) == Win32Registry.ValueKind.String
                ? key.GetValue(trackingKey) as string
                : null;
        TrackingEventInfo? decoded = string.IsNullOrEmpty(stored) ? null : Decode(stored);
        return decoded == null
            ? new LoadTrackingEventResult { Status = GenericStatus.NotAvailable }
            : new LoadTrackingEventResult { Status = GenericStatus.Ok, TrackingEvent = decoded };
    }

    protected virtual SaveTrackingEventResult? OnOverrideSaveTrackingEvent(TrackingEventInfo trackingEventInfo)
    {
        string encoded = Encode(trackingEventInfo);
        if (string.IsNullOrEmpty(encoded))
            return new SaveTrackingEventResult { Status = GenericStatus.InvalidData };
        string index = Sha1.GetInstance().GenerateInHex(encoded);
        if (string.IsNullOrEmpty(index))
            return new SaveTrackingEventResult { Status = GenericStatus.InvalidData };
        var result = new SaveTrackingEventResult();
        using var hive = Win32Registry.Key.OpenBaseKey(Win32Registry.Hive.CurrentUser);
        using var key = hive.CreateSubKey(RelativeKeyPath, Win32Registry.KeyPermissionCheck.ReadWriteSubTree);
        if (key == null)
            return result;
        key.SetValue(index, encoded, Win32Registry.ValueKind.String);
        result.Status = GenericStatus.Ok;
        result.TrackingEventIndex = index;
        return result;
    }

    /// <summary>Base64 of the non-empty pairs as "key=value" joined by "&amp;", unescaped; empty when no pair has a value.</summary>
    internal static string Encode(TrackingEventInfo trackingEventInfo)
    {
        string query = string.Join("&", Converter.ConvertFrom(trackingEventInfo)
            .Where(p => !string.IsNullOrEmpty(p.Value))
            .Select(p => p.Key + "=" + p.Value));
        return query.Length == 0 ? "" : System.Convert.ToBase64String(Encoding.UTF8.GetBytes(query));
    }

    private static TrackingEventInfo? Decode(string stored)
    {
        byte[]? bytes = Util.Convert.FromBase64String(stored);
        if (bytes == null)
            return null;
        string text = Encoding.UTF8.GetString(bytes);
        return string.IsNullOrWhiteSpace(text) ? null : Converter.ConvertFrom(HttpUtilityLite.ParseQueryString(text));
    }
}
