using Engine;
using Morphic.Common;

/// <summary>
/// Turns the body panel's fat and muscle rates into blend-shape weights (0..100) on the upper and lower garment
/// meshes and, for the fat rate, on the face. Indices are looked up in each mesh it is given, since garments
/// order their shapes differently. Main thread only.
/// </summary>
public sealed class AvatarBodyTypeModifier : Behaviour
{
    internal const string UpperPrefix = "Upper.";
    internal const string LowerPrefix = "Lower.";
    internal const string FaceFatShape = "Morphic.Face_Chubby";
    internal const string Fat = "BodyType_Fat";
    internal const string Skinny = "BodyType_Skinny";
    internal const string Strong = "BodyType_Strong";

    public SkinnedMeshRenderer? upperBodyRenderer;
    public SkinnedMeshRenderer? lowerBodyRenderer;
    public SkinnedMeshRenderer? maleHeadMeshRenderer;
    public SkinnedMeshRenderer? femaleHeadMeshRenderer;
    public List<string> bodyTypeBlendShapeNameList = [Fat, Skinny, Strong];

    /// <summary>The fat shape's weight for a signed fat rate: the rate when positive, else 0.</summary>
    public static float GetFatBlendShapeWeightByFatRate(float val) => val > 0f ? val : 0f;

    /// <summary>The skinny shape's weight for a signed fat rate: minus the rate when negative, else 0.</summary>
    public static float GetThinBlendShapeWeightByFatRate(float val) => val < 0f ? -val : 0f;

    /// <summary>
    /// Sets the fat and skinny shapes of both garments and the face's fat shape from one signed rate; the face shape
    /// is found in <paramref name="head"/>'s own mesh, whatever <paramref name="gender"/> says.
    /// </summary>
    public void ChangeFatRate(Gender gender, float val, SkinnedMeshRenderer upperBody, SkinnedMeshRenderer lowerBody, SkinnedMeshRenderer head)
    {
        ArgumentNullException.ThrowIfNull(upperBody);
        ArgumentNullException.ThrowIfNull(lowerBody);
        ArgumentNullException.ThrowIfNull(head);
        var fat = GetFatBlendShapeWeightByFatRate(val);
        var skinny = GetThinBlendShapeWeightByFatRate(val);
        Set(upperBody, UpperPrefix + Fat, fat);
        Set(lowerBody, LowerPrefix + Fat, fat);
        Set(upperBody, UpperPrefix + Skinny, skinny);
        Set(lowerBody, LowerPrefix + Skinny, skinny);
        var face = head.GetBlendShapeIndex(FaceFatShape);
        if (face >= 0)
            head.SetBlendShapeWeight(face, fat);
    }

    /// <summary>Sets the strong shape of both garments; <paramref name="gender"/> is not used.</summary>
    public void ChangeMuscleRate(Gender gender, float val, SkinnedMeshRenderer upperBody, SkinnedMeshRenderer lowerBody)
    {
        ArgumentNullException.ThrowIfNull(upperBody);
        ArgumentNullException.ThrowIfNull(lowerBody);
        Set(upperBody, UpperPrefix + Strong, val);
        Set(lowerBody, LowerPrefix + Strong, val);
    }

    private static void Set(SkinnedMeshRenderer renderer, string shape, float weight)
    {
        var index = renderer.GetBlendShapeIndex(shape);
        if (index >= 0)
            renderer.SetBlendShapeWeight(index, weight);
        else
            EngineLog.Warning($"AvatarBodyTypeModifier: the mesh of \"{renderer.Name}\" has no blend shape \"{shape}\".");
    }
}
