namespace Engine;

/// <summary>Kinds of named material properties.</summary>
public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    Texture,
}
