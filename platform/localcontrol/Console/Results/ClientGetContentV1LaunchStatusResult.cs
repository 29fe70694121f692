namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1LaunchStatus"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1LaunchStatusResult : IClientResult
    {
        public string? InternalLaunchStatus { get; set; }
        public ContentLaunchStatus LaunchStatus { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
