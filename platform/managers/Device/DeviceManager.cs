/*
 * Defines the device operations that callers use and leaves the work to abstract On… hooks.
 * Operations that take an id or a record check it first and answer blank or null input through
 * ManagerCall.Invalid, without calling the hook. Otherwise ManagerCall runs the hook, given the
 * logger, the operation name and the last identity set. That identity is private to this class, so
 * a derived class that needs it must keep its own in OnSetClientIdentity.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis;

/// <summary>The devices the platform knows, one device's record, and dummy devices. No operation throws or returns null.</summary>
/// <remarks>Threads: the caller's; every operation blocks until the platform answers. No state but the identity.</remarks>
public abstract partial class DeviceManager : IIdentifiable
{
    // Only so a failure text that quotes the secret can be cleaned before it is logged.
    private ClientIdentityInfo? _redactedIdentity;

    protected DeviceManager()
    {
    }

    /// <summary>
    /// Keyed by this base type, so derived managers log under DeviceManager too.
    /// </summary>
    private static Logger Log => Logger.GetInstance(typeof(DeviceManager));

    public IIdentifiable SetClientIdentity(ClientIdentityInfo? clientIdentity)
    {
        // Null is ignored: an identity set earlier stays in force.
        if (clientIdentity == null)
            return this;
        // Stored before the hook runs, so it is kept for later operations even when the hook
        // fails.
        _redactedIdentity = clientIdentity;
        return ManagerCall.Run<IIdentifiable>(Log, nameof(SetClientIdentity), clientIdentity, () => OnSetClientIdentity(clientIdentity), () => this);
    }

    public GetDeviceResult GetDevice(string? deviceId) =>
        string.IsNullOrWhiteSpace(deviceId) ? ManagerCall.Invalid<GetDeviceResult>() : Run(nameof(GetDevice), () => OnGetDevice(deviceId));

    public GetDeviceListResult GetDeviceList() => Run(nameof(GetDeviceList), OnGetDeviceList);

    public AddDummyDeviceResult AddDummyDevice(DummyDeviceInfo? dummyDeviceInfo) =>
        dummyDeviceInfo == null ? ManagerCall.Invalid<AddDummyDeviceResult>() : Run(nameof(AddDummyDevice), () => OnAddDummyDevice(dummyDeviceInfo));

    public RemoveDummyDeviceResult RemoveDummyDevice(string? deviceId) =>
        string.IsNullOrWhiteSpace(deviceId) ? ManagerCall.Invalid<RemoveDummyDeviceResult>() : Run(nameof(RemoveDummyDevice), () => OnRemoveDummyDevice(deviceId));

    /// <summary>
    /// Hooks get arguments that passed the checks above, so ids are not blank and records are not
    /// null.
    /// </summary>
    protected abstract GetDeviceResult? OnGetDevice(string deviceId);
    protected abstract GetDeviceListResult? OnGetDeviceList();
    protected abstract DeviceManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity);
    protected abstract AddDummyDeviceResult? OnAddDummyDevice(DummyDeviceInfo dummyDeviceInfo);
    protected abstract RemoveDummyDeviceResult? OnRemoveDummyDevice(string deviceId);

    private T Run<T>(string operation, Func<T?> hook) where T : class, new() =>
        ManagerCall.Run(Log, operation, _redactedIdentity, hook);

    public class GetDeviceResult : IManagerResult
    {
        public DeviceInfo? Device { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class GetDeviceListResult : IManagerResult
    {
        /// <summary>
        /// Starts empty, so a result that is never filled still has a list to enumerate.
        /// </summary>
        public IList<string> DeviceList { get; set; } = new List<string>();
        public GenericStatus Status { get; set; }
    }

    public class AddDummyDeviceResult : IManagerResult
    {
        public string? DeviceId { get; set; }
        public GenericStatus Status { get; set; }
    }

    public class RemoveDummyDeviceResult : IManagerResult
    {
        public GenericStatus Status { get; set; }
    }
}
