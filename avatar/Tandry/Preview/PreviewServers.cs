using Morphic.Common;

namespace Tandry.AvatarCreator;

/// <summary>The hosts of the avatar preview's three servers: the packaged data asset "PreviewServers".</summary>
public sealed class PreviewServers
{
    public const string ResourceName = "PreviewServers";

    public string Production { get; set; } = "";
    public string NewStage { get; set; } = "";
    public string OldStage { get; set; } = "";

    public static PreviewServers Load() => PackagedAsset.Require<PreviewServers>(ResourceName);
}
