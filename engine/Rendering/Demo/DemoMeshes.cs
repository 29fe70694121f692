using System.Numerics;

namespace Engine;

/// <summary>Procedural content for the graphics demo, tests and benchmarks: a skinned, morphable sphere and a texture.</summary>
internal static class DemoMeshes
{
    /// <summary>
    /// A sphere of (rings + 1) x (segments + 1) vertices, weighted to two bones ("Lower" at the origin, "Upper" at
    /// y = 0.5) by height, with <paramref name="shapes"/> blend shapes each pushing out a patch ("Shape0", ...;
    /// "Shape0" is the top cap).
    /// </summary>
    public static Mesh SkinnedSphere(int rings = 99, int segments = 100, int shapes = 2, int seed = 1)
    {
        int cols = segments + 1;
        int n = (rings + 1) * cols;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var uv = new Vector2[n];
        var bw = new BoneWeight[n];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int k = i * cols + j;
                pos[k] = p * 0.5f;
                nrm[k] = p;
                uv[k] = new Vector2((float)j / segments, 1f - (float)i / rings);
                float upper = Math.Clamp((p.Y + 0.2f) / 0.8f, 0f, 1f);
                bw[k] = new BoneWeight { BoneIndex0 = 0, Weight0 = 1f - upper, BoneIndex1 = 1, Weight1 = upper };
            }
        }

        var tris = new List<int>(rings * segments * 6);
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, b = a + 1, c = a + cols, d = c + 1;
                AddOutward(tris, pos, a, c, b);
                AddOutward(tris, pos, b, c, d);
            }
        }

        var mesh = new Mesh("DemoSphere") { Vertices = pos };
        mesh.Normals = nrm;
        mesh.Uv = uv;
        mesh.Triangles = tris.ToArray();
        mesh.BoneWeights = bw;
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.5f, 0)];
        mesh.RecalculateBounds();

        var rng = new Random(seed);
        for (int s = 0; s < shapes; s++)
        {
            Vector3 centre = s == 0 ? Vector3.UnitY : Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            var dv = new Vector3[n];
            var dn = new Vector3[n];
            for (int k = 0; k < n; k++)
            {
                float d = Vector3.Dot(nrm[k], centre);
                if (d > 0.8f)
                {
                    float f = (d - 0.8f) / 0.2f;
                    dv[k] = nrm[k] * 0.25f * f;
                    dn[k] = Vector3.Zero;
                }
            }

            mesh.AddBlendShapeFrame($"Shape{s}", 100f, dv, dn, null);
        }

        return mesh;
    }

    // Clockwise front faces: the geometric normal cross(b - a, c - a) points away from the centre.
    private static void AddOutward(List<int> tris, Vector3[] pos, int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (face.LengthSquared() < 1e-14f)
            return;
        Vector3 centroid = (pos[a] + pos[b] + pos[c]) / 3f;
        if (Vector3.Dot(face, centroid) >= 0)
            tris.AddRange([a, b, c]);
        else
            tris.AddRange([a, c, b]);
    }

    /// <summary>A warm skin-like texture with darker stripes, so lighting and texturing both show.</summary>
    public static Texture2D StripedTexture(int size = 256)
    {
        var t = new Texture2D(size, size) { Name = "DemoStripes" };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool stripe = (x / 16 + y / 16) % 2 == 0;
                px[y * size + x] = stripe ? new Color32(236, 188, 150, 255) : new Color32(200, 140, 110, 255);
            }
        }

        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
