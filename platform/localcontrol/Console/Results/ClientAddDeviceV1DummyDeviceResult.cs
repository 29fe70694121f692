namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.AddDeviceV1DummyDevice"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientAddDeviceV1DummyDeviceResult : IClientResult
    {
        public string? DeviceId { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
