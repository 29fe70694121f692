/*
 * Queries the environment manager for locales, service addresses and version, and logs the
 * answers. The base class starts Test, which hands over the iterator of TestEnvironmentManager,
 * and a missing manager ends it at once.
 */
using System.Collections;
using Orvo.Halyard.Apis;

namespace Halyard.Example;

/// <summary>Writes the locales, the service addresses and the platform's version, one frame apart.</summary>
public sealed class EnvironmentDetector : DetectorBehaviour
{
    private const string RoutineTag = "TestEnvironmentManager";

    /// <summary>
    /// Returns the inner iterator unstarted; its body runs when the base class's routine steps it.
    /// </summary>
    protected override IEnumerator Test(ClientIdentityInfo identity) => TestEnvironmentManager(identity);

    private IEnumerator TestEnvironmentManager(ClientIdentityInfo identity)
    {
        EnvironmentManager? manager = Manager<EnvironmentManager>(identity);
        if (manager == null)
        {
            Log.Error("Can not get environment manager", RoutineTag);
            yield break;
        }

        Log.Info("system locale: " + manager.GetSystemLocale(), RoutineTag);
        yield return null;

        Log.Info("platform locale: " + manager.GetPlatformLocale(), RoutineTag);
        yield return null;

        // One answer supplies all three addresses, so they are written in the same frame.
        ServiceConfig config = manager.GetPlatformServiceConfig();
        Log.Info("platform account base uri: " + config.AccountDefaultBaseUri, RoutineTag);
        Log.Info("platform store base uri: " + config.StoreDefaultBaseUri, RoutineTag);
        Log.Info("platform user event base uri: " + config.UserEventDefaultBaseUri, RoutineTag);
        // Fetched before the yield and logged after it, so the lines below show the answer from
        // the previous frame.
        var version = manager.GetPlatformVersion();
        yield return null;

        if (version.Status == GenericStatus.Ok)
        {
            Log.Info("platform host id: " + version.Id, RoutineTag);
            Log.Info("platform host version: " + version.Version, RoutineTag);
        }
        else
        {
            Log.Error("Can not get platform version result. status: " + version.Status, RoutineTag);
        }
    }
}
