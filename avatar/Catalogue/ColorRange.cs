using System.Numerics;
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>One palette entry: for hair the main and the gradient colour; other palettes use the first.</summary>
public sealed class ColorRange
{
    /// <summary>RGBA, channels 0..1.</summary>
    [JsonInclude, JsonConverter(typeof(HexColorConverter))] public Vector4 colorOne = Vector4.One;
    [JsonInclude, JsonConverter(typeof(HexColorConverter))] public Vector4 colorTwo = Vector4.One;
}
