namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentDetailsList"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentDetailsListResult : IClientResult
    {
        public IList<ContentDetailsInfo> ContentDetailsList { get; set; } = new List<ContentDetailsInfo>();
        public ClientGenericStatus Status { get; set; }
    }
}
