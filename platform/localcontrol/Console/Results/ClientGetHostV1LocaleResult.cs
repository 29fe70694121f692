namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetHostV1Locale"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetHostV1LocaleResult : IClientResult
    {
        public string Locale { get; set; } = "en_US";
        public ClientGenericStatus Status { get; set; }
    }
}
