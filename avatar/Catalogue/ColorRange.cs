using System.Text.Json.Serialization;
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>One palette entry: for hair the main and the gradient colour; other palettes use the first.</summary>
public sealed class ColorRange
{
    /// <summary>RGBA, channels 0..1.</summary>
    [JsonInclude, JsonConverter(typeof(HexColorConverter))] public Color colorOne = Color.White;
    [JsonInclude, JsonConverter(typeof(HexColorConverter))] public Color colorTwo = Color.White;
}
