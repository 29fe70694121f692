using System.Text.Json.Serialization;

namespace CommonComponent;

/// <summary>
/// The one switch of the packaged build settings (the asset "Settings") that the account handler reads; the
/// asset's other switches belong to the avatar pipeline and are ignored here. Plain data.
/// </summary>
internal sealed class ServerSelectionSwitch
{
    public const string ResourceName = "Settings";

    /// <summary>The build shows the server selection, and so honours the developer file.</summary>
    [JsonInclude] public bool EnableServerSelect;
}
