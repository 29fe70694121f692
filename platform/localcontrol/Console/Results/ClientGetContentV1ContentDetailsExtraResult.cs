namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentDetailsExtra"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentDetailsExtraResult : IClientResult
    {
        public ContentDetailsExtraInfo? ContentDetailsExtra { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
