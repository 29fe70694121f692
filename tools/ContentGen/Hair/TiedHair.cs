using System.Numerics;
using ContentGen.Geometry;

namespace ContentGen.Hair;

/// <summary>Tied hair added to a pulled-back cap: ponytails as tapering tubes along a smooth path, buns as a coiled tube.</summary>
internal static class TiedHair
{
    /// <summary>Points of a Catmull-Rom curve through the control points, evenly spaced along its length.</summary>
    public static List<Vector3> Curve(IReadOnlyList<Vector3> control, int samples)
    {
        var dense = new List<Vector3>();
        for (int i = 0; i + 1 < control.Count; i++)
        {
            Vector3 p0 = control[Math.Max(0, i - 1)], p1 = control[i], p2 = control[i + 1], p3 = control[Math.Min(control.Count - 1, i + 2)];
            for (int k = 0; k < 16; k++)
            {
                float t = k / 16f, t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        dense.Add(control[^1]);
        var along = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) along[i] = along[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        var result = new List<Vector3>();
        for (int s = 0, j = 0; s < samples; s++)
        {
            float d = along[^1] * s / (samples - 1);
            while (j + 2 < dense.Count && along[j + 1] < d) j++;
            float f = Math.Clamp((d - along[j]) / MathF.Max(1e-6f, along[j + 1] - along[j]), 0, 1);
            result.Add(Vector3.Lerp(dense[j], dense[j + 1], f));
        }
        return result;
    }

    /// <summary>
    /// A ponytail: tied tight at the first control point, full below the tie, thinning to the tip; its uv runs down the
    /// texture's hanging rows, so the tip ends in strands. It is a little flat across <paramref name="outward"/>, the
    /// direction away from what it lies on (it must never be along the path).
    /// </summary>
    public static MeshData Tail(IReadOnlyList<Vector3> control, float fullness, Vector3 outward, int samples = 14, int segments = 12)
    {
        var path = Curve(control, samples);
        var radii = Enumerable.Range(0, samples).Select(i =>
        {
            float t = i / (samples - 1f);
            // The tie pinches the hair, which swells out just below it and narrows to the tip.
            float swell = t < 0.12f ? 0.55f + 0.45f * t / 0.12f : 1 - 0.72f * MathF.Pow((t - 0.12f) / 0.88f, 1.3f);
            return fullness * swell;
        }).ToList();
        var tail = Shapes3D.Tube(path, radii, segments, "Hair", Vector3.Normalize(outward), 0.75f, true, 0, 1);
        // Only the last fifth thins into strands; the rest stays solid.
        const float solid = 0.8f;
        for (int v = 0; v < tail.VertexCount; v++)
        {
            var uv = tail.Uvs[v];
            float t = Math.Clamp(uv.Y, 0, 1);
            float y = t < solid
                ? HairTextures.HangTop + (HairTextures.TipsFrom - 0.02f - HairTextures.HangTop) * t / solid
                : HairTextures.TipsFrom - 0.02f + (HairTextures.TipEdge - HairTextures.TipsFrom + 0.02f) * (t - solid) / (1 - solid);
            tail.Uvs[v] = new Vector2(uv.X, y);
        }
        return tail;
    }

    /// <summary>
    /// A bun: hair wound round an axis in a coil that starts wide at the head and closes at the top, so it reads as
    /// hair twisted into a knot. The uv stays in the solid rows.
    /// </summary>
    public static MeshData Bun(Vector3 baseCentre, Vector3 axis, float radius, float turns = 2.6f, int samples = 26, int segments = 10)
    {
        axis = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        var other = Vector3.Cross(axis, side);
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i < samples; i++)
        {
            float t = i / (samples - 1f);
            float angle = MathF.Tau * turns * t;
            // A dome: the coil's ring shrinks as it rises.
            float ring = radius * MathF.Cos(t * MathF.PI * 0.45f) * (1 - 0.35f * t);
            float rise = radius * 1.1f * MathF.Sin(t * MathF.PI * 0.5f);
            path.Add(baseCentre + axis * rise + (side * MathF.Cos(angle) + other * MathF.Sin(angle)) * ring);
            radii.Add(radius * (0.5f - 0.15f * t));
        }
        return Shapes3D.Tube(path, radii, segments, "Hair", axis, 1, true, 0.05f, HairTextures.CapSolid - 0.03f);
    }
}
