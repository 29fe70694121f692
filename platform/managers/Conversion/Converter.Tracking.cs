/*
 * Maps tracking data from a parsed query collection to a TrackingEventInfo, and from there to a
 * plain key-value map. Both steps use the same five key constants, so the map carries the names
 * that the query side reads. Neither returns null: a null argument gives a new record or an empty
 * map.
 */
using System.Collections.Specialized;

namespace Orvo.Halyard.Apis;

internal static partial class Converter
{
    public const string TrackingEventKeyDistinctId = "bi_did";
    public const string TrackingEventKeySessionId = "bi_sid";
    public const string TrackingEventKeyRootClient = "bi_rc";
    public const string TrackingEventKeyEntryPoint = "bi_fep";
    public const string TrackingEventKeyTriggerClient = "bi_tc";

    /// <summary>A parsed tracking query: the five keys (exact case) into their fields, a later one winning; other keys into the optional pairs, the first winning.</summary>
    public static TrackingEventInfo ConvertFrom(NameValueCollection? collection)
    {
        var info = new TrackingEventInfo();
        if (collection == null)
            return info;
        foreach (string? key in collection.AllKeys)
        {
            // A NameValueCollection may hold a null key, as a query part without an equals sign
            // can produce; such a value has no name to file it under.
            if (string.IsNullOrWhiteSpace(key))
                continue;
            // Repeated keys come back from the indexer as one comma-joined text, so the values 1
            // and 2 under one key give "1,2".
            string value = collection[key] ?? "";
            switch (key)
            {
                case TrackingEventKeyDistinctId: info.DistinctId = value; break;
                case TrackingEventKeySessionId: info.SessionId = value; break;
                case TrackingEventKeyRootClient: info.RootClient = value; break;
                case TrackingEventKeyEntryPoint: info.EntryPoint = value; break;
                case TrackingEventKeyTriggerClient: info.TriggerClient = value; break;
                // The switch compares exact case, so BI_DID ends up here and not in DistinctId.
                default:
                    if (info.Optional != null && !info.Optional.ContainsKey(key))
                        info.Optional.Add(key, value);
                    break;
            }
        }
        return info;
    }

    /// <summary>The five tracking keys in their fixed order, then the optional pairs; an optional pair never replaces one of the five.</summary>
    public static IDictionary<string, string?> ConvertFrom(TrackingEventInfo? trackingEventInfo)
    {
        var map = new Dictionary<string, string?>();
        if (trackingEventInfo == null)
            return map;
        map[TrackingEventKeyDistinctId] = trackingEventInfo.DistinctId;
        map[TrackingEventKeySessionId] = trackingEventInfo.SessionId;
        map[TrackingEventKeyRootClient] = trackingEventInfo.RootClient;
        map[TrackingEventKeyEntryPoint] = trackingEventInfo.EntryPoint;
        map[TrackingEventKeyTriggerClient] = trackingEventInfo.TriggerClient;
        if (trackingEventInfo.Optional != null)
        {
            // TryAdd leaves an existing key alone even when its value is null, so an optional
            // bi_did cannot fill in a missing DistinctId.
            foreach (var pair in trackingEventInfo.Optional)
                map.TryAdd(pair.Key, pair.Value);
        }
        return map;
    }
}
