using System.Text.Json.Serialization;
using Morphic.Common;

/// <summary>
/// The packaged switches of the avatar pipeline, found by the resource name "Settings". Read at every use and never
/// cached here, so a replaced asset takes effect at once. Main thread only, like the resources it comes from.
/// </summary>
public sealed class Settings
{
    public const string ResourceName = "Settings";

    /// <summary>Stored shape keys are generator names; the model archive of the on-device library counts as present.</summary>
    [JsonInclude] public bool UseWebRequest;

    /// <summary>The scene avatar applies stored shape weights through its post-correction rule.</summary>
    [JsonInclude] public bool UsePostCorrections;

    /// <summary>The older avatar uploader shows its server selection.</summary>
    [JsonInclude] public bool EnableServerSelect;

    /// <summary>The packaged asset; a build without it is broken, which this reports by name.</summary>
    public static Settings Load() => PackagedAsset.Require<Settings>(ResourceName);
}
