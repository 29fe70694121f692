using System.Numerics;
using Engine;

namespace Morphic.Tandry;

/// <summary>
/// Fits the eyeballs into the sockets of the shaped head: each eye goes to the midpoint of its two corner vertices of the
/// baked head mesh and is scaled by their distance. Main thread only (mesh baking and transforms are engine objects).
/// </summary>
public static class EyeRespositioner
{
    /// <summary>Vertex indices of the eye corners on a head mesh.</summary>
    public readonly record struct EyeCorners(int rightEyeRightCorner, int rightEyeLeftCorner, int leftEyeRightCorner, int leftEyeLeftCorner);

    /// <summary>Level of detail of the head mesh.</summary>
    public enum LOD
    {
        LOD0 = 0,
        LOD1 = 1,
        LOD2 = 2,
        LOD3 = 3,
    }

    private static readonly EyeCorners Lod0Corners = new(409, 580, 1649, 1546);
    private static readonly EyeCorners Lod1Corners = new(409, 580, 1649, 1546);
    private static readonly EyeCorners Lod2Corners = new(302, 262, 677, 965);
    private static readonly EyeCorners Lod3Corners = new(68, 236, 428, 309);

    public static float FemaleEyeBallScaleFactor { get; set; } = 0.5f;

    public static float MaleEyeBallScaleFactor { get; set; } = 0.42f;

    public static Vector3 MaleOffset { get; set; } = new(0f, 0.006f, -0.014f);

    public static Vector3 FemaleOffset { get; set; } = new(0f, 0.005f, -0.012f);

    /// <summary>Places and scales both eyeballs from the head mesh's current shape.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A corner vertex is beyond the head mesh; neither eye moves.</exception>
    public static void RepositionEyes(Transform leftEye, Transform rightEye, SkinnedMeshRenderer headMesh, bool isMale, LOD level)
    {
        ArgumentNullException.ThrowIfNull(leftEye);
        ArgumentNullException.ThrowIfNull(rightEye);
        ArgumentNullException.ThrowIfNull(headMesh);

        var baked = new Mesh("EyeRepositionBake");
        headMesh.BakeMesh(baked);
        var corners = GetEyeCorners(level);
        var root = headMesh.Transform;
        var left = GetEyeCenter(root, baked, corners.leftEyeLeftCorner, corners.leftEyeRightCorner);
        var right = GetEyeCenter(root, baked, corners.rightEyeLeftCorner, corners.rightEyeRightCorner);

        var offset = isMale ? MaleOffset : FemaleOffset;
        var factor = isMale ? MaleEyeBallScaleFactor : FemaleEyeBallScaleFactor;
        // The offset is a direction in the head's frame: rotated and scaled with the head, never moved by its position,
        // so a head away from the world origin keeps its eyes in the sockets.
        var carried = Vector3.TransformNormal(offset, root.LocalToWorldMatrix);

        rightEye.Position = Center(right) + carried;
        rightEye.LocalScale = Vector3.One * (factor * right.W);
        leftEye.Position = Center(left) + carried;
        leftEye.LocalScale = Vector3.One * (factor * left.W);
    }

    private static EyeCorners GetEyeCorners(LOD level) => level switch
    {
        LOD.LOD1 => Lod1Corners,
        LOD.LOD2 => Lod2Corners,
        LOD.LOD3 => Lod3Corners,
        _ => Lod0Corners,
    };

    // xyz: the world midpoint of the two vertices; w: their world distance times 100.
    private static Vector4 GetEyeCenter(Transform root, Mesh mesh, int vertexOneId, int vertexTwoId)
    {
        var vertices = mesh.Vertices;
        Check(vertexOneId, vertices.Length);
        Check(vertexTwoId, vertices.Length);
        var p1 = root.TransformPoint(vertices[vertexOneId]);
        var p2 = root.TransformPoint(vertices[vertexTwoId]);
        return new Vector4((p1 + p2) / 2f, Vector3.Distance(p1, p2) * 100f);
    }

    private static void Check(int vertex, int count)
    {
        if ((uint)vertex >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(vertex), vertex, $"Eye corner vertex {vertex} is beyond the head mesh, which has {count} vertices.");
    }

    private static Vector3 Center(Vector4 v) => new(v.X, v.Y, v.Z);

    internal static void Reset()
    {
        FemaleEyeBallScaleFactor = 0.5f;
        MaleEyeBallScaleFactor = 0.42f;
        MaleOffset = new Vector3(0f, 0.006f, -0.014f);
        FemaleOffset = new Vector3(0f, 0.005f, -0.012f);
    }
}
