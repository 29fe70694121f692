using System.Drawing;
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>An eye colour option.</summary>
public sealed class Eye
{
    [JsonInclude] public string? texture;
    /// <summary>8-bit RGBA.</summary>
    [JsonInclude, JsonConverter(typeof(HexColor32Converter))] public Color color = Color.White;
}
