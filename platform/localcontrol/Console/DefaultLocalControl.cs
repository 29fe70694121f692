namespace Orvo.Halyard.Apis.Console;

/// <summary>Holder of the default client.</summary>
public partial class DefaultLocalControl : LocalControl
{
}
