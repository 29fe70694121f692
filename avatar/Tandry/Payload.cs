using Morphic.Common.Serialization;

namespace Morphic.Tandry;

/// <summary>Body of the older key-based avatar upload: the stored avatar key and the avatar's JSON text.</summary>
public sealed class Payload
{
    public string? AvatarKey;
    public string? AvatarData;

    /// <summary>Exactly the two members, in this order, by the writer rules of the description file.</summary>
    public string ToJson()
    {
        var w = new JsonTextWriter();
        w.StartObject();
        w.Name("AvatarKey"); w.String(AvatarKey);
        w.Name("AvatarData"); w.String(AvatarData);
        w.EndObject();
        return w.ToString();
    }
}
