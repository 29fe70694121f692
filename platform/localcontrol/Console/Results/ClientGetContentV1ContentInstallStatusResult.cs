namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>Result of <see cref="Client.GetContentV1ContentInstallStatus"/>; the fields other than <c>Status</c> hold the answer only when it is <c>Ok</c>.</summary>
    public sealed class ClientGetContentV1ContentInstallStatusResult : IClientResult
    {
        public string? CurrentItem { get; set; }
        public string? CurrentPhase { get; set; }
        public ContentInstallStatus InstallStatus { get; set; }
        public double InstantSpeedValue { get; set; }
        public string? InstantSpeedUnit { get; set; }
        public long RatioNumberAntecedent { get; set; }
        public long RatioNumberConsequent { get; set; }
        public string? RatioNumberUnit { get; set; }
        public long RemainingTimeInSec { get; set; }
        public ClientGenericStatus Status { get; set; }
    }
}
