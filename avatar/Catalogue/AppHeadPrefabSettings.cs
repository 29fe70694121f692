using System.Text.Json.Serialization;

namespace Morphic.Tandry;

/// <summary>Describes the app's head template; templates and materials by resource path.</summary>
public sealed class AppHeadPrefabSettings
{
    [JsonInclude] public string? template;
    [JsonInclude] public string? headBaseFbx;
    [JsonInclude] public string? eyeMaterial;
    [JsonInclude] public string? headMaterial;
    [JsonInclude] public string? jawMaterial;
}
