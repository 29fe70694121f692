/*
 * Adds optional pants, their texture and normal, and feet to the inherited option id.
 */
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

public sealed class LowerBody : CustomizationItem
{
    [JsonInclude] public string? pants;
    [JsonInclude] public string? pantsTexture;
    [JsonInclude] public string? pantsNormal;
    [JsonInclude] public string? feet;
}
