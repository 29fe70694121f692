/*
 * Adds an optional icon and shoe to the inherited option id.
 */
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>A shoes option.</summary>
public sealed class Feet : CustomizationItem
{
    [JsonInclude] public string? icon;
    [JsonInclude] public string? feet;
}
