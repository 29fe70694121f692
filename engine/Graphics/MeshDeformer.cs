using System.Numerics;

namespace Engine;

/// <summary>
/// CPU deformation of a mesh: blend shapes first (base plus weighted frame deltas), then linear blend skinning.
/// Pure functions over spans; the renderer and <c>BakeMesh</c> share them. Any thread, no shared state.
/// </summary>
internal static class MeshDeformer
{
    /// <summary>
    /// Writes the mesh's base positions and normals plus the weighted blend-shape deltas. Weights are per shape
    /// in the engine's 0..100 unit; a shape's frames are interpolated (below the first frame from zero).
    /// </summary>
    /// <param name="renormalize">False when skinning follows, which normalises the normals itself.</param>
    public static void ApplyBlendShapes(Mesh mesh, ReadOnlySpan<float> weights, Span<Vector3> positions, Span<Vector3> normals, bool renormalize = true)
    {
        Vector3[] basePos = mesh.RawVertices;
        Vector3[] baseNrm = mesh.RawNormals;
        basePos.AsSpan().CopyTo(positions);
        bool hasNormals = baseNrm.Length == basePos.Length && normals.Length >= basePos.Length;
        if (hasNormals)
            baseNrm.AsSpan().CopyTo(normals);

        IReadOnlyList<BlendShape> shapes = mesh.RawBlendShapes;
        int count = Math.Min(shapes.Count, weights.Length);
        for (int s = 0; s < count; s++)
        {
            float w = weights[s];
            if (w == 0f)
                continue;
            List<BlendShapeFrame> frames = shapes[s].Frames;
            if (frames.Count == 1 || w <= frames[0].Weight)
            {
                AddScaled(frames[0], w / frames[0].Weight, positions, normals, hasNormals);
                continue;
            }

            int hi = 1;
            while (hi < frames.Count - 1 && frames[hi].Weight < w)
                hi++;
            BlendShapeFrame a = frames[hi - 1], b = frames[hi];
            if (w >= b.Weight && hi == frames.Count - 1)
            {
                AddScaled(b, w / b.Weight, positions, normals, hasNormals);
                continue;
            }

            float t = (w - a.Weight) / (b.Weight - a.Weight);
            AddScaled(a, 1f - t, positions, normals, hasNormals);
            AddScaled(b, t, positions, normals, hasNormals);
        }

        if (hasNormals && renormalize)
        {
            for (int i = 0; i < basePos.Length; i++)
            {
                float len = normals[i].Length();
                if (len > 1e-12f)
                    normals[i] /= len;
            }
        }
    }

    private static void AddScaled(BlendShapeFrame f, float k, Span<Vector3> positions, Span<Vector3> normals, bool hasNormals)
    {
        int[] idx = f.Touched;
        Vector3[] dv = f.SparseVertices;
        for (int j = 0; j < idx.Length; j++)
            positions[idx[j]] += dv[j] * k;
        if (!hasNormals || f.DeltaNormals is null)
            return;
        Vector3[] dn = f.SparseNormals;
        for (int j = 0; j < idx.Length; j++)
            normals[idx[j]] += dn[j] * k;
    }

    /// <summary>
    /// Skin matrices for the current pose: bind pose, then the bone's world matrix, then into the space given by
    /// <paramref name="worldToTarget"/>. A missing bone (null entry, or an index past the list) leaves vertices
    /// in mesh space (identity), which keeps a half-rebound garment visible instead of collapsing it.
    /// </summary>
    public static void ComputeSkinMatrices(Matrix4x4[] bindPoses, IReadOnlyList<Matrix4x4?> boneWorld, Matrix4x4 worldToTarget, Span<Matrix4x4> result)
    {
        for (int i = 0; i < result.Length; i++)
        {
            Matrix4x4? bone = i < boneWorld.Count ? boneWorld[i] : null;
            Matrix4x4 bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            result[i] = bone is { } w ? bind * w * worldToTarget : Matrix4x4.Identity;
        }
    }

    /// <summary>Linear blend skinning of positions and normals (in place is fine: input and output may alias).</summary>
    public static void Skin(BoneWeight[] boneWeights, ReadOnlySpan<Matrix4x4> skin, ReadOnlySpan<Vector3> positionsIn, ReadOnlySpan<Vector3> normalsIn,
        Span<Vector3> positionsOut, Span<Vector3> normalsOut)
    {
        bool doNormals = normalsIn.Length >= positionsIn.Length && normalsOut.Length >= positionsIn.Length;
        int n = Math.Min(positionsIn.Length, boneWeights.Length);
        for (int v = 0; v < n; v++)
        {
            BoneWeight bw = boneWeights[v];
            float total = bw.Weight0 + bw.Weight1 + bw.Weight2 + bw.Weight3;
            Matrix4x4 m;
            if (total <= 1e-6f)
            {
                m = Matrix4x4.Identity;
            }
            else
            {
                // Most vertices hang on one or two bones: unused slots add nothing, so they are skipped.
                m = Weighted(skin, bw.BoneIndex0, bw.Weight0);
                if (bw.Weight1 != 0f)
                    m += Weighted(skin, bw.BoneIndex1, bw.Weight1);
                if (bw.Weight2 != 0f)
                    m += Weighted(skin, bw.BoneIndex2, bw.Weight2);
                if (bw.Weight3 != 0f)
                    m += Weighted(skin, bw.BoneIndex3, bw.Weight3);
                if (MathF.Abs(total - 1f) > 1e-4f)
                    m *= 1f / total;
            }
            positionsOut[v] = Vector3.Transform(positionsIn[v], m);
            if (doNormals)
            {
                Vector3 nrm = Vector3.TransformNormal(normalsIn[v], m);
                float len = nrm.Length();
                normalsOut[v] = len > 1e-12f ? nrm / len : normalsIn[v];
            }
        }

        // Vertices without weights stay where they are.
        for (int v = n; v < positionsIn.Length; v++)
        {
            positionsOut[v] = positionsIn[v];
            if (doNormals)
                normalsOut[v] = normalsIn[v];
        }
    }

    private static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> skin, int index, float weight)
    {
        if (weight == 0f)
            return default;
        Matrix4x4 m = (uint)index < (uint)skin.Length ? skin[index] : Matrix4x4.Identity;
        return m * weight;
    }
}
