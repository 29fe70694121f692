namespace Orvo.Halyard.Apis.Console;

/// <summary>
/// Holder of the local-control API: the client, its result and info records and its enumerations
/// are nested here, one per file.
/// </summary>
public partial class LocalControl
{
}
