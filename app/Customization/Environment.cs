/*
 * Holds one scene look as public mutable fields with no logic or checks, so applying it is left to
 * the code that reads it.
 */
using Engine;

namespace Morphic.Customization;

/// <summary>A look of the scene: materials, light and colours. Data only.</summary>
internal sealed class Environment
{
    /// <summary>
    /// The nullable references start as null, so a reader must allow for a partly filled look.
    /// </summary>
    public Sprite? icon;
    public Material? skinMaterial;
    public Material? hairMaterial;
    public Material? clothMaterialFemale;
    public Material? clothMaterialMale;
    public Material? eyeMaterial;
    public Material? eyeReflectionMaterial;
    public SceneObject? lightSourceToEnable;
    public Color backgroundColor;
    public Color buttonColor;
    public Mesh? clothing;
    /// <summary>
    /// Both flags are false until set.
    /// </summary>
    public bool hasAO;
    public bool hasVignette;
}
