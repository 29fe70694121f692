using System.Numerics;
using ContentGen.Geometry;

namespace ContentGen.Heads;

/// <summary>Eyeballs: spheres on the eye bones, sized and placed the way eye placement does it at run time.</summary>
internal static class EyeBuilder
{
    public static readonly Vector3 MaleOffset = new(0, 0.006f, -0.014f);
    public static readonly Vector3 FemaleOffset = new(0, 0.005f, -0.012f);
    public const float MaleScaleFactor = 0.42f;
    public const float FemaleScaleFactor = 0.5f;
    /// <summary>Eyeball radius at eye-bone scale 1.</summary>
    public const float UnitRadius = 0.01f;

    /// <summary>Centre and bone scale of one eye from its two corner vertices (head renderer at the origin).</summary>
    public static (Vector3 Centre, float Scale) Place(Vector3 cornerA, Vector3 cornerB, bool male)
    {
        var mid = (cornerA + cornerB) / 2;
        float width = Vector3.Distance(cornerA, cornerB) * 100;
        return (mid + (male ? MaleOffset : FemaleOffset), (male ? MaleScaleFactor : FemaleScaleFactor) * width);
    }

    public static MeshData Eye(Vector3 centre, float scale) => Shapes3D.Sphere(centre, UnitRadius * scale, 12, 20, "Eye");
}
