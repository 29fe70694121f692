using System.Text.Json.Serialization;
using Morphic.Common;

namespace Morphic.Tandry;

/// <summary>The app's version label, a packaged asset found by the resource name "AppVersion".</summary>
public sealed class AppVersion
{
    public const string ResourceName = "AppVersion";

    [JsonInclude] public string? version;
    [JsonInclude] public string? build;

    /// <summary>The packaged asset; a build without it is broken, which this reports by name.</summary>
    public static AppVersion Load() => PackagedAsset.Require<AppVersion>(ResourceName);
}
