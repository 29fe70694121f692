/*
 * Runs one sample routine for a client identity that walks a tracking event through index, save
 * and load. The steps are chained: the index call and the save share one info object, and the load
 * uses the index that the save returned. A step whose status is not Ok logs an error and ends the
 * routine, so later steps run only on good results. Progress and outcome are visible only in the
 * log.
 */
using System.Collections;
using Engine;
using Orvo.Halyard.Apis;

namespace Halyard.Example;

/// <summary>Indexes, saves and loads back one tracking event, two seconds apart.</summary>
public sealed class TrackingEventDetector : DetectorBehaviour
{
    private const string RoutineTag = "TestTrackingEventManager";

    protected override IEnumerator Test(ClientIdentityInfo identity) => TestTrackingEventManager(identity);

    private IEnumerator TestTrackingEventManager(ClientIdentityInfo identity)
    {
        // The manager can be null for this identity; nothing below can run without it, so the
        // routine ends here.
        TrackingEventManager? manager = Manager<TrackingEventManager>(identity);
        if (manager == null)
        {
            Log.Error("Can not get tracking event manager", RoutineTag);
            yield break;
        }

        var info = new TrackingEventInfo
        {
            DistinctId = "testDistinctId",
            EntryPoint = "testEntryPoint",
            RootClient = "testRootClient",
            SessionId = "testSessionId",
            TriggerClient = "testTriggerClient",
            Optional = new Dictionary<string, string>
            {
                ["testOptionalKey0"] = "testOptionalValue0",
                ["testOptionalKey1"] = "testOptionalValue1",
            },
        };

        // This index is only logged. The load further down takes the one from the save result
        // instead.
        var index = manager.GetTrackingEventIndex(info);
        if (index.Status != GenericStatus.Ok)
        {
            Log.Error("Can not get tracking event index. status: " + index.Status, RoutineTag);
            yield break;
        }
        Log.Info("getTrackingEventIndexResult.TrackingEventIndex: " + index.TrackingEventIndex, RoutineTag);
        yield return new WaitSeconds(2);

        var saved = manager.SaveTrackingEvent(info);
        if (saved.Status != GenericStatus.Ok)
        {
            Log.Error("Can not save tracking event. status: " + saved.Status, RoutineTag);
            yield break;
        }
        // Kept because it is the key for the load, which happens after another wait.
        string? savedIndex = saved.TrackingEventIndex;
        Log.Info("saveTrackingEventResult.TrackingEventIndex: " + savedIndex, RoutineTag);
        yield return new WaitSeconds(2);

        var loaded = manager.LoadTrackingEvent(savedIndex);
        if (loaded.Status != GenericStatus.Ok)
        {
            Log.Error("Can not load tracking event. status: " + loaded.Status, RoutineTag);
            yield break;
        }
        TrackingEventInfo? back = loaded.TrackingEvent;
        Log.Info("trackingEventInfo2.DistinctId: " + back?.DistinctId, RoutineTag);
        Log.Info("trackingEventInfo2.EntryPoint: " + back?.EntryPoint, RoutineTag);
        Log.Info("trackingEventInfo2.RootClient: " + back?.RootClient, RoutineTag);
        Log.Info("trackingEventInfo2.SessionId: " + back?.SessionId, RoutineTag);
        Log.Info("trackingEventInfo2.TriggerClient: " + back?.TriggerClient, RoutineTag);
        // A missing event or a missing Optional map becomes an empty dictionary, so the loop
        // simply does nothing; the lines above likewise print an empty value through the
        // null-conditional access.
        foreach ((string key, string value) in back?.Optional ?? new Dictionary<string, string>())
        {
            if (!string.IsNullOrWhiteSpace(key))
                Log.Info("trackingEventInfo2.Optional[" + key + "]: " + value, RoutineTag);
        }
    }
}
