using System.Collections;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Net;

namespace Halyard.Example;

/// <summary>Sends one test event: to the platform service when it is there, else through the telemetry.</summary>
public sealed class EventDetector : DetectorBehaviour
{
    private const string RoutineTag = "TestEventManager";

    // The runtime's own TLS defaults are already the secure ones: a sample has no business changing them for the
    // whole process, so it only says what is in force.
    protected override void BeforeTest() =>
        Log.Info("Secure transport: the system's defaults apply (available: " + SecurityProtocolManager.GetAvailableProtocol() + ")", "Start");

    protected override IEnumerator Test(ClientIdentityInfo identity)
    {
        TestEventManager(identity);
        yield break;
    }

    private void TestEventManager(ClientIdentityInfo identity)
    {
        EventManager? manager = Manager<EventManager>(identity);
        if (manager == null)
        {
            Log.Error("Can not get event manager", RoutineTag);
            return;
        }

        UserEventInfo userEvent = manager.CreateUserEvent()
            .SetCategory("TestCategory")
            .SetClient("TestClientId", "TestClientVersion")
            .Put("TestA1", true)
            .Put("TestA2", 123.45)
            .Put("TestA3", 789)
            .Put("TestA4", "This is a test");

        var result = manager.SendUserEvent(userEvent);
        if (result.Status == GenericStatus.Ok)
            Log.Info("Send user event status: " + result.Status, RoutineTag);
        else
            Log.Error("Can not send user event. status: " + result.Status, RoutineTag);
    }
}
