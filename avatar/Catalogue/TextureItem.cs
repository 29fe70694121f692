using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>A beard, makeup or eyebrow option: a texture painted onto the face.</summary>
public sealed class TextureItem : CustomizationItem
{
    [JsonInclude] public string? icon;
    [JsonInclude] public string? texture;
}
