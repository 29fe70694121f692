using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

public sealed class HairStyle : CustomizationItem
{
    [JsonInclude] public string? icon;
    /// <summary>Null for the bald style.</summary>
    [JsonInclude] public string? template;
    [JsonInclude] public string? specular;
    [JsonInclude] public string? normal;
    /// <summary>The occlusion texture, used as the hair's main texture.</summary>
    [JsonInclude] public string? ao;
    [JsonInclude] public string? buzzCut;
}
