namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Identity of the calling app toward the platform service. The secret is handed only to the transport and never logged.</summary>
    public sealed class ClientIdentityInfo
    {
        public string? ClientId { get; set; }
        public string? ClientSecret { get; set; }
    }
}
