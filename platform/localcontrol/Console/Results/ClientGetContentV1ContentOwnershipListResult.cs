namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentOwnershipList"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentOwnershipListResult : IClientResult
    {
        public IList<ContentOwnershipInfo> ContentOwnershipList { get; set; } = new List<ContentOwnershipInfo>();
        public ClientGenericStatus Status { get; set; }
    }
}
