using Orvo.Halyard.Apis.Event;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The event manager over the platform's local-control client, with the telemetry as the way out when the platform
/// service is not there. Its hooks hold the behaviour (there are no separate override hooks).
/// </summary>
/// <remarks>Threads: the caller's; the shared client's lock is held only while the platform service is asked.</remarks>
public class DefaultEventManager : EventManager
{
    private ClientIdentityInfo? _clientIdentity;

    public DefaultEventManager()
    {
    }

    protected override EventManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        _clientIdentity = clientIdentity;
        return this;
    }

    protected override UserEventInfo OnCreateUserEvent() => new();

    protected override SendUserEventResult? OnSendUserEvent(UserEventInfo userEvent) =>
        LocalControlSequence.Run<SendUserEventResult?>(_clientIdentity,
            client => new SendUserEventResult
            {
                Status = LocalControlSequence.StatusOf(client.SendEventV1UserEvent(Converter.ConvertFrom(userEvent)).Status),
            },
            () => null)
        ?? SendThroughTelemetry(userEvent);

    // Outside the client's lock: the environment manager takes it again, and the commit runs on its own.
    private SendUserEventResult SendThroughTelemetry(UserEventInfo userEvent)
    {
        ServiceConfig config = PlatformManagerFactory.GetInstance(_clientIdentity).GetPlatformManager<EnvironmentManager>()!
            .GetPlatformServiceConfig();
        if (config.UserEventDefaultBaseUri != null)
            UserEventFactory.RegisterServiceBaseUri(config.UserEventDefaultBaseUri);

        UserEvent? telemetryEvent = Converter.ConvertFrom2(userEvent);
        if (telemetryEvent == null)
            return new SendUserEventResult { Status = GenericStatus.ConnectionNotReady };
        // Handed over, not yet stored: the commit's own outcome goes to the telemetry's log.
        telemetryEvent.CommitInBackground();
        return new SendUserEventResult { Status = GenericStatus.Ok };
    }
}
