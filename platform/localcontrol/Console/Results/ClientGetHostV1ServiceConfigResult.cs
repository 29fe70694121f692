namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetHostV1ServiceConfig"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetHostV1ServiceConfigResult : IClientResult
    {
        public Uri? AccountDefaultBaseUri { get; set; }
        public ClientGenericStatus Status { get; set; }
        public Uri? StoreDefaultBaseUri { get; set; }
        public Uri? UserEventDefaultBaseUri { get; set; }
    }
}
