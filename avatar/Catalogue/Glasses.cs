/*
 * Extends the keyed option with an icon, a template and two textures; keys left out of the data
 * stay null.
 */
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

public sealed class Glasses : CustomizationItem
{
    [JsonInclude] public string? icon;
    /// <summary>Null for "no glasses".</summary>
    [JsonInclude] public string? template;
    [JsonInclude] public string? diffuse;
    [JsonInclude] public string? roughness;
}
