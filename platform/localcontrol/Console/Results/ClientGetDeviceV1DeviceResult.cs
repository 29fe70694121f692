namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetDeviceV1Device"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetDeviceV1DeviceResult : IClientResult
    {
        public DeviceInfo? Device { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
