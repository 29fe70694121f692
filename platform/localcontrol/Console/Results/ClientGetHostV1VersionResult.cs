namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetHostV1Version"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetHostV1VersionResult : IClientResult
    {
        public string Id { get; set; } = "";
        public ClientGenericStatus Status { get; set; }
        public string Version { get; set; } = "";
    }
}
