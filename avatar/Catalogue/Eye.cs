/*
 * Pairs a texture name with a colour parsed from hex digits; a record without a colour keeps
 * opaque white.
 */
using System.Text.Json.Serialization;
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>An eye colour option.</summary>
public sealed class Eye
{
    [JsonInclude] public string? texture;
    /// <summary>8-bit RGBA.</summary>
    [JsonInclude, JsonConverter(typeof(HexColor32Converter))] public Color32 color = new(255, 255, 255, 255);
}
