using System.Numerics;
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>A garment colour-and-pattern option.</summary>
public sealed class TextureColor : CustomizationItem
{
    /// <summary>RGBA, channels 0..1.</summary>
    [JsonInclude, JsonConverter(typeof(HexColorConverter))] public Vector4 color = Vector4.One;
    /// <summary>The pattern texture.</summary>
    [JsonInclude] public string? texture;
    [JsonInclude] public bool patternOn;
}
