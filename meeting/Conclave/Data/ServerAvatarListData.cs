using System.Text.Json.Serialization;

namespace Conclave.Data;

/// <summary>The user's avatar records as the meeting service lists them.</summary>
public sealed class ServerAvatarListData
{
    /// <summary>Not used by the client.</summary>
    [JsonInclude] public long CurrentAvatarId;
    [JsonInclude] public List<ServerAvatarData>? Avatars;

    /// <summary>The list of an answer's "data" text; null when the text is no such list.</summary>
    public static ServerAvatarListData? FromJson(string? json)
    {
        var list = ServerAvatarData.Read<ServerAvatarListData>(json);
        if (list?.Avatars != null && list.Avatars.Any(a => a == null))
            return null;
        return list;
    }
}
