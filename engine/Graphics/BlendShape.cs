namespace Engine;

/// <summary>A named blend shape: frames in ascending weight order.</summary>
internal sealed class BlendShape
{
    public BlendShape(string name) => Name = name;

    public string Name { get; }
    public List<BlendShapeFrame> Frames { get; } = [];
}
