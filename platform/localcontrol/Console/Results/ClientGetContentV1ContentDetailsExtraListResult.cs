namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentDetailsExtraList"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentDetailsExtraListResult : IClientResult
    {
        public IList<ContentDetailsExtraInfo> ContentDetailsExtraList { get; set; } = new List<ContentDetailsExtraInfo>();
        public ClientGenericStatus Status { get; set; }
    }
}
