using System.Numerics;

namespace Engine;

/// <summary>
/// One frame of a blend shape: its full weight and per-vertex deltas. The non-zero deltas are also kept as a
/// sparse list because face shapes move a small part of the head, and baking walks only those.
/// </summary>
internal sealed class BlendShapeFrame
{
    public BlendShapeFrame(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        Weight = weight;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
        DeltaTangents = deltaTangents;
        var touched = new List<int>();
        for (int i = 0; i < deltaVertices.Length; i++)
        {
            if (deltaVertices[i] != Vector3.Zero || (deltaNormals is not null && deltaNormals[i] != Vector3.Zero))
                touched.Add(i);
        }

        Touched = touched.ToArray();
        SparseVertices = new Vector3[Touched.Length];
        SparseNormals = new Vector3[Touched.Length];
        for (int k = 0; k < Touched.Length; k++)
        {
            SparseVertices[k] = deltaVertices[Touched[k]];
            SparseNormals[k] = deltaNormals?[Touched[k]] ?? Vector3.Zero;
        }
    }

    public float Weight { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
    public Vector3[]? DeltaTangents { get; }

    /// <summary>Indices of vertices this frame moves, ascending.</summary>
    public int[] Touched { get; }
    public Vector3[] SparseVertices { get; }
    public Vector3[] SparseNormals { get; }
}
