namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetUserV1List"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetUserV1ListResult : IClientResult
    {
        public IList<string> UserList { get; set; } = new List<string>();
        public ClientGenericStatus Status { get; set; }
    }
}
