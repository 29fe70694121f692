using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>
/// Reports user events: to the platform service when it is ready, else to the telemetry, which stores and uploads
/// them. No operation throws; a null event is refused as <c>InvalidData</c>.
/// </summary>
/// <remarks>Threads: the caller's; a telemetry commit continues on a pool thread. No state but the identity.</remarks>
public abstract class EventManager : IIdentifiable
{
    // Only so a failure text that quotes the secret can be cleaned before it is logged.
    private ClientIdentityInfo? _redactedIdentity;

    protected EventManager()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(EventManager));

    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        if (clientIdentity == null)
            return this;
        _redactedIdentity = clientIdentity;
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    public UserEventInfo CreateUserEvent() => OnCreateUserEvent();

    public SendUserEventResult SendUserEvent(UserEventInfo? userEvent) =>
        userEvent == null
            ? ManagerCall.Invalid<SendUserEventResult>()
            : ManagerCall.Run(Log, nameof(SendUserEvent), _redactedIdentity, () => OnSendUserEvent(userEvent));

    protected abstract EventManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
    protected abstract UserEventInfo OnCreateUserEvent();
    protected abstract SendUserEventResult? OnSendUserEvent(UserEventInfo userEvent);

    public class SendUserEventResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
    }
}
