/*
 * Carries out the device operations by calling the local-control client. A public call on
 * DeviceManager reaches an On… method here, which forwards to its OnOverride… hook; the hook gives
 * LocalControlSequence.Run the identity, the client call and a step that copies the answer's data
 * into the result. Set the identity before the first operation, since the hooks read it when they
 * run.
 */
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Orvo.Halyard.Apis;

/// <summary>The device manager over the platform's local-control client; each <c>OnOverride…</c> hook is an extension point.</summary>
/// <remarks>Threads: the caller's; the shared client's lock is held for the length of each operation.</remarks>
public class DefaultDeviceManager : DeviceManager
{
    /// <summary>
    /// Null until OnSetClientIdentity runs, and passed on as null until then.
    /// </summary>
    private ClientIdentityInfo? _clientIdentity;

    public DefaultDeviceManager()
    {
    }

    protected override GetDeviceResult? OnGetDevice(string deviceId) => OnOverrideGetDevice(deviceId);
    protected override GetDeviceListResult? OnGetDeviceList() => OnOverrideGetDeviceList();

    protected override DeviceManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        _clientIdentity = clientIdentity;
        return this;
    }

    protected override AddDummyDeviceResult? OnAddDummyDevice(DummyDeviceInfo dummyDeviceInfo) => OnOverrideAddDummyDevice(dummyDeviceInfo);
    protected override RemoveDummyDeviceResult? OnRemoveDummyDevice(string deviceId) => OnOverrideRemoveDummyDevice(deviceId);

    /// <summary>
    /// The copy step sets Device and not Status; a null device in the answer stays null.
    /// </summary>
    protected virtual GetDeviceResult? OnOverrideGetDevice(string deviceId) =>
        LocalControlSequence.Run<ClientGetDeviceV1DeviceResult, GetDeviceResult>(_clientIdentity,
            c => c.GetDeviceV1Device(deviceId),
            (answer, result) => result.Device = Converter.ConvertFrom(answer.Device));

    /// <summary>
    /// The answer's list object itself becomes the result's list, with no copy or filter.
    /// </summary>
    protected virtual GetDeviceListResult? OnOverrideGetDeviceList() =>
        LocalControlSequence.Run<ClientGetDeviceV1ListResult, GetDeviceListResult>(_clientIdentity,
            c => c.GetDeviceV1List(),
            (answer, result) => result.DeviceList = answer.DeviceList);

    protected virtual AddDummyDeviceResult? OnOverrideAddDummyDevice(DummyDeviceInfo dummyDeviceInfo) =>
        LocalControlSequence.Run<ClientAddDeviceV1DummyDeviceResult, AddDummyDeviceResult>(_clientIdentity,
            c => c.AddDeviceV1DummyDevice(Converter.ConvertFrom(dummyDeviceInfo)),
            (answer, result) => result.DeviceId = answer.DeviceId);

    /// <summary>
    /// The result has no field besides Status, so the copy step has nothing to do.
    /// </summary>
    protected virtual RemoveDummyDeviceResult? OnOverrideRemoveDummyDevice(string deviceId) =>
        LocalControlSequence.Run<ClientRemoveDeviceV1DummyDeviceResult, RemoveDummyDeviceResult>(_clientIdentity,
            c => c.RemoveDeviceV1DummyDevice(deviceId),
            static (_, _) => { });
}
