using System.Text.Json.Serialization;

namespace Morphic.Tandry;

/// <summary>Describes a head template with its levels of detail; templates and materials by resource path.</summary>
public sealed class HeadPrefabSettings
{
    [JsonInclude] public string? template;
    [JsonInclude] public string? headBaseFbx;
    [JsonInclude] public string? eyeMaterial;
    [JsonInclude] public List<string> headFbxList = new();
    [JsonInclude] public string? headMaterial;
    [JsonInclude] public List<string> jawFbxList = new();
    [JsonInclude] public string? jawMaterial;
}
