/*
 * Exercises the runtime manager by logging the installed runtimes and then stopping and starting
 * the last one repeatedly. The base class starts Test, which passes on the iterator of
 * TestRuntimeManager. Timed waits separate the launches, and KillOrSkip clears a running instance
 * before the second and third. The index of a saved tracking event travels with those two. Lines
 * beginning "Try to" are logged at error level but announce an action, not a failure.
 */
using System.Collections;
using Engine;
using Orvo.Halyard.Apis;

namespace Halyard.Example;

/// <summary>
/// Lists the installed runtimes, then restarts the last one three ways: plainly, with a sign-in launch option that
/// carries a saved tracking event, and on a store page.
/// </summary>
public sealed class RuntimeDetector : DetectorBehaviour
{
    private const string RoutineTag = "TestRuntimeManager";

    protected override IEnumerator Test(ClientIdentityInfo identity) => TestRuntimeManager(identity);

    private IEnumerator TestRuntimeManager(ClientIdentityInfo identity)
    {
        RuntimeManager? manager = Manager<RuntimeManager>(identity);
        if (manager == null)
        {
            Log.Error("Can not get runtime manager", RoutineTag);
            yield break;
        }

        IList<RuntimeInfo> runtimes = manager.GetRuntimeList();
        // Ending here on an empty list also protects the runtimes[^1] access below.
        if (runtimes.Count == 0)
        {
            Log.Error("Can not find runtime list", RoutineTag);
            yield break;
        }
        for (int i = 0; i < runtimes.Count; i++)
        {
            RuntimeInfo runtime = runtimes[i];
            Log.Info($"runtimeInfo[{i}].Id: {runtime.Id}", RoutineTag);
            Log.Info($"runtimeInfo[{i}].Name: {runtime.Name}", RoutineTag);
            Log.Info($"runtimeInfo[{i}].IsEngine: {runtime.IsEngine}", RoutineTag);
            Log.Info($"runtimeInfo[{i}].InstallDir: {runtime.InstallDir}", RoutineTag);
            Log.Info($"runtimeInfo[{i}].LaunchPath: {runtime.LaunchPath}", RoutineTag);
            Log.Info($"runtimeInfo[{i}].RegisteredScheme: {runtime.RegisteredScheme}", RoutineTag);
            // Asked of the manager for each runtime, since the running state is not read from the
            // RuntimeInfo record.
            Log.Info($"runtimeInfo[{i}].IsRunning: {manager.IsRuntimeRunning(runtime)}", RoutineTag);
        }
        // This one runtime is the target of every kill and launch that follows.
        RuntimeInfo last = runtimes[^1];
        yield return new WaitSeconds(2);

        if (manager.IsRuntimeRunning(last))
        {
            Log.Error("Try to kill last runtime", RoutineTag);
            manager.KillRuntime(last);
        }
        else
        {
            Log.Info("Skip killing last runtime", RoutineTag);
        }
        Log.Error("Try to launch last runtime", RoutineTag);
        manager.LaunchRuntime(last);
        // The launch itself is not checked; after the wait, KillOrSkip asks whether the runtime is
        // running and acts on the answer.
        yield return new WaitSeconds(6);

        // Requested only now, so the plain launch has already taken place even if this manager is
        // missing and the routine ends.
        TrackingEventManager? tracking = Manager<TrackingEventManager>(identity);
        if (tracking == null)
        {
            Log.Error("Can not get tracking event manager", RoutineTag);
            yield break;
        }
        var saved = tracking.SaveTrackingEvent(new TrackingEventInfo
        {
            DistinctId = "3bc75b3b-fc8f-4904-8b37-ff2668289f49",
            EntryPoint = "Home Screen/Welcome Page/Redeem Button",
            RootClient = "Perpetua VR Steam",
            SessionId = "e56fec8e-bf1f-489f-9275-4baf693568db",
            TriggerClient = "Perpetua VR Steam",
        });
        // Stays empty if saving fails or returns no index. Both later launches still go ahead and
        // pass it as InternalData.
        string trackingIndex = string.Empty;
        if (saved.Status == GenericStatus.Ok)
            trackingIndex = saved.TrackingEventIndex ?? string.Empty;
        else
            Log.Error("Can not find tracking event index", RoutineTag);

        KillOrSkip(manager, last);
        Log.Error("Try to launch runtime with option", RoutineTag);
        manager.LaunchRuntimeByUriOption(last, new UriLaunchRuntimeOption { InternalData = trackingIndex, LoginEntry = LoginEntryType.SignIn });
        yield return new WaitSeconds(6);

        KillOrSkip(manager, last);
        Log.Error("Try to show page with option", RoutineTag);
        // The last step: nothing stops the runtime afterwards, so whatever this call opens is left
        // as it is.
        manager.ShowPageByUriOption(last, new UriShowPageOption
        {
            Page = PageType.StoreAppDetail,
            InternalData = trackingIndex,
            Data = "1b591122-7ab7-4c27-9d31-cbaf9ef8e1e1",
        });
    }

    /// <summary>
    /// Checks at the moment of the call, because the runtime may have closed by itself during the
    /// wait. It returns right after the kill request, without waiting for the process to end.
    /// </summary>
    private void KillOrSkip(RuntimeManager manager, RuntimeInfo runtime)
    {
        if (manager.IsRuntimeRunning(runtime))
        {
            Log.Error("Try to kill runtime", RoutineTag);
            manager.KillRuntime(runtime);
        }
        else
        {
            Log.Info("Skip killing runtime", RoutineTag);
        }
    }
}
