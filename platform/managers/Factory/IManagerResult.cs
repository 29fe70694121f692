namespace Orvo.Halyard.Apis;

/// <summary>What every manager result with a generic status shares, so the sequence over local control fills it in one place.</summary>
internal interface IManagerResult
{
    GenericStatus Status { get; set; }
}
