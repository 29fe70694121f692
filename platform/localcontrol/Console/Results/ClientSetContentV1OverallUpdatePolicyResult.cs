namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.SetContentV1OverallUpdatePolicy"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientSetContentV1OverallUpdatePolicyResult : IClientResult
    {
        public ClientGenericStatus Status { get; set; }
    }
}
