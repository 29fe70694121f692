namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>What every result record shares, so the client can build its neutral results in one place.</summary>
    internal interface IClientResult
    {
        ClientGenericStatus Status { get; set; }
    }
}
