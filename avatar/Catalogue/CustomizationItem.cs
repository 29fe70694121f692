using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// Base of the keyed option records: <see cref="id"/> is what the avatar description and the avatar data record
/// store. Fields that name a sprite, texture or object template hold its resource path (null for none).
/// </summary>
public class CustomizationItem
{
    /// <summary>The option id, such as "hairstyles_id_59" or "glasses_id_0".</summary>
    [JsonInclude] public string id = "";
}
