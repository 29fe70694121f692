/*
 * Extends the keyed option with shirt assets and a top type, given by name and SkinOnly when left
 * out.
 */
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

public sealed class UpperBody : CustomizationItem
{
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<TopType>))] public TopType topType;
    [JsonInclude] public string? shirt;
    [JsonInclude] public string? shirtTexture;
    [JsonInclude] public string? shirtNormal;
}
