using System.Text.Json;
using System.Text.Json.Serialization;

namespace Conclave.Data;

/// <summary>One avatar record as the meeting service sends it.</summary>
public sealed class ServerAvatarData
{
    [JsonInclude] public long id;
    [JsonInclude] public string? data;
    [JsonInclude] public AvatarType dataType = AvatarType.Unknown;
    [JsonInclude] public string? binaryDataUrl;
    [JsonInclude] public long updateTime;

    internal static readonly JsonSerializerOptions Options = new()
    {
        MaxDepth = 64,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new SafeStringEnumConverter<AvatarType>(AvatarType.Unknown) },
    };

    /// <summary>The record of an answer's "data" text; null when the text is no such record.</summary>
    public static ServerAvatarData? FromJson(string? json) => Read<ServerAvatarData>(json);

    internal static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
