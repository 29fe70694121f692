namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.CheckContentV1List"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientCheckContentV1ListResult : IClientResult
    {
        public string? ContentListDigest { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
