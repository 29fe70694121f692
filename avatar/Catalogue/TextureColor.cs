using System.Text.Json.Serialization;
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>A garment colour-and-pattern option.</summary>
public sealed class TextureColor : CustomizationItem
{
    /// <summary>RGBA, channels 0..1.</summary>
    [JsonInclude, JsonConverter(typeof(HexColorConverter))] public Color color = Color.White;
    /// <summary>The pattern texture.</summary>
    [JsonInclude] public string? texture;
    [JsonInclude] public bool patternOn;
}
