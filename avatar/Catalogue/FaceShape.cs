using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>A face, nose, lips or eyes preset: one head-mesh blend shape at a fixed weight.</summary>
public sealed class FaceShape
{
    /// <summary>The weight set on the mesh, on the mesh's 0..100 scale.</summary>
    [JsonInclude] public float influence;
    [JsonInclude] public string? icon;
    /// <summary>Mesh blend-shape name without the "Morphic." prefix; empty for none.</summary>
    [JsonInclude] public string blendShapeName = "";
}
