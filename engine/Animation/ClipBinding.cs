namespace Engine;

/// <summary>
/// What a curve of a clip drives: an object by path below the animator's object ("" for the object itself,
/// "a/b" for a descendant) and a property: "localPosition.x|y|z", "localRotation.x|y|z|w" (a quaternion,
/// interpolated per component and normalised), "localEulerAngles.x|y|z", "localScale.x|y|z"
/// or "blendShape.NAME" (a blend-shape weight, 0..100, of the skinned mesh renderer on that object).
/// </summary>
public readonly record struct ClipBinding(string Path, string Property)
{
    internal const string BlendShapePrefix = "blendShape.";

    internal bool IsBlendShape => Property.StartsWith(BlendShapePrefix, StringComparison.Ordinal);

    internal string BlendShapeName => Property[BlendShapePrefix.Length..];

    internal static bool IsKnownProperty(string property)
    {
        if (property.StartsWith(BlendShapePrefix, StringComparison.Ordinal))
            return property.Length > BlendShapePrefix.Length;
        int dot = property.LastIndexOf('.');
        if (dot < 0)
            return false;
        string owner = property[..dot], axis = property[(dot + 1)..];
        if (owner == "localRotation")
            return axis is "x" or "y" or "z" or "w";
        return owner is "localPosition" or "localEulerAngles" or "localScale" && axis is "x" or "y" or "z";
    }
}
