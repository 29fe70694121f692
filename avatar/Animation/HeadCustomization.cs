using Engine;

/// <summary>Authored data of a head: mesh, textures and smoothness. No code reads it.</summary>
public sealed class HeadCustomization
{
    public Mesh? headMesh;
    public Texture? albedo;
    public Texture? specular;
    public Texture? normal;
    public Texture? ao;
    public float smoothness;
}
