/*
 * Puts argument checks and one shared call path in front of tracking-event storage. A null event
 * or a blank index is answered by ManagerCall.Invalid without reaching a hook; otherwise the
 * public method wraps its On hook in a lambda, which Run hands to ManagerCall together with the
 * logger. DefaultTrackingEventManager supplies the hooks over the registry. To read an event back,
 * save it first and pass the index that the save returned.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// Tracking events in their compact text form: encoded, stored for the current Windows user under the SHA-1 of
/// that text, and read back by it. No operation throws or returns null.
/// </summary>
/// <remarks>Threads: the caller's. No state but the identity.</remarks>
public abstract class TrackingEventManager : IIdentifiable
{
    protected TrackingEventManager()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(TrackingEventManager));

    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        // A null identity is ignored: the hook is not called and an identity given earlier stays
        // in place.
        if (clientIdentity == null)
            return this;
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    /// <summary>The event's encoded text (nothing is stored).</summary>
    public GetTrackingEventIndexResult GetTrackingEventIndex(TrackingEventInfo? trackingEventInfo) =>
        trackingEventInfo == null ? ManagerCall.Invalid<GetTrackingEventIndexResult>()
            : Run(nameof(GetTrackingEventIndex), () => OnGetTrackingEventIndex(trackingEventInfo));

    /// <summary>
    /// Expects the index that SaveTrackingEvent returned; DefaultTrackingEventManager uses it as
    /// the name of the registry value to read.
    /// </summary>
    public LoadTrackingEventResult LoadTrackingEvent(string? trackingEventIndex) =>
        string.IsNullOrWhiteSpace(trackingEventIndex) ? ManagerCall.Invalid<LoadTrackingEventResult>()
            : Run(nameof(LoadTrackingEvent), () => OnLoadTrackingEvent(trackingEventIndex));

    public SaveTrackingEventResult SaveTrackingEvent(TrackingEventInfo? trackingEventInfo) =>
        trackingEventInfo == null ? ManagerCall.Invalid<SaveTrackingEventResult>()
            : Run(nameof(SaveTrackingEvent), () => OnSaveTrackingEvent(trackingEventInfo));

    protected abstract GetTrackingEventIndexResult? OnGetTrackingEventIndex(TrackingEventInfo trackingEventInfo);
    protected abstract LoadTrackingEventResult? OnLoadTrackingEvent(string trackingEventIndex);
    protected abstract SaveTrackingEventResult? OnSaveTrackingEvent(TrackingEventInfo trackingEventInfo);
    protected abstract TrackingEventManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);

    /// <summary>
    /// Passes null for the identity because this class keeps none; SetClientIdentity hands over its
    /// own argument instead.
    /// </summary>
    private static T Run<T>(string operation, Func<T?> hook) where T : class, new() =>
        ManagerCall.Run(Log, operation, null, hook);

    public class GetTrackingEventIndexResult : IManagerResult
    {
        public string? TrackingEventIndex { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class LoadTrackingEventResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
        public TrackingEventInfo? TrackingEvent { get; set; }
    }

    /// <summary>
    /// With DefaultTrackingEventManager the index is set only together with Ok; when no registry
    /// key is obtained, the index is null and Status keeps its default value.
    /// </summary>
    public class SaveTrackingEventResult : IManagerResult
    {
        public string? TrackingEventIndex { get; set; }
        public GenericStatus Status { get; set; }
    }
}
