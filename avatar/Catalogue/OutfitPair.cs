using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>An outfit: one upper and one lower garment of the same gender's lists.</summary>
public sealed class OutfitPair : CustomizationItem
{
    [JsonInclude] public string? icon;
    /// <summary>Filled by the catalogue from the garment id in the data file.</summary>
    [JsonIgnore] public UpperBody? upperBody;
    [JsonIgnore] public LowerBody? lowerBody;
}
