using System.Numerics;
using ContentGen.Geometry;
using ContentGen.Output;

namespace ContentGen.Glasses;

/// <summary>
/// Glasses: two rims with lenses, a bridge and temples, bound to one bone. The glasses bone is placed under the head
/// bone per gender (male (1.57, -0.005, 0) x 1, female (1.48, 0, 0) x 0.92, Euler (-90, 90, 0)), which puts it on the
/// floor under the head, unrotated; the mesh is bound in the male placement.
/// </summary>
internal static class GlassesBuilder
{
    public const string Bone = Morphic.Common.ContentNames.GlassesBone;
    public static readonly Vector3 MaleBoneWorld = new(0, 0, -0.005f);

    public sealed record Style(int Number, string Shape, float Size, float Thickness, Vector3 FrameColour, Vector4 LensTint)
    {
        public string Id => Morphic.Common.ContentNames.GlassesIdPrefix + Number;
    }

    public static IEnumerable<Style> All()
    {
        string[] shapes = { "round", "oval", "rect", "cateye", "aviator" };
        var colours = new[] { new Vector3(0.08f, 0.08f, 0.08f), new Vector3(0.45f, 0.27f, 0.12f), new Vector3(0.75f, 0.62f, 0.3f), new Vector3(0.6f, 0.62f, 0.65f), new Vector3(0.55f, 0.1f, 0.12f), new Vector3(0.12f, 0.2f, 0.45f) };
        var clear = new Vector4(0.85f, 0.92f, 1f, 0.18f);
        for (int n = 1; n <= 19; n++)
        {
            bool sun = n is 16 or 17 or 18;
            string shape = sun ? (n == 16 ? "aviator" : n == 17 ? "rect" : "round") : shapes[(n - 1) % shapes.Length];
            float size = 0.92f + 0.06f * ((n * 7) % 4);
            float thick = 0.0016f + 0.0007f * (n % 3);
            var colour = colours[(n * 5) % colours.Length];
            var tint = sun ? new Vector4(0.1f, 0.1f, 0.12f, 0.8f) : clear;
            yield return new Style(n, shape, size, thick, colour, tint);
        }
    }

    private static Vector2 Outline(string shape, float a, float size)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        Vector2 p = shape switch
        {
            "round" => new Vector2(c, s) * 0.021f,
            "oval" => new Vector2(c * 0.026f, s * 0.0185f),
            "rect" => new Vector2(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.5f) * 0.026f, MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.5f) * 0.0175f),
            "cateye" => new Vector2(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.6f) * 0.026f, MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.7f) * 0.017f + (c > 0 && s > 0 ? 0.004f * c * s : 0)),
            _ => new Vector2(c * 0.026f, s * (s < 0 ? 0.024f : 0.017f) - (s < 0 ? 0.003f * c : 0)),
        };
        return p * size;
    }

    /// <summary>
    /// The frame's part of the texture: its left half, short of the middle so filtering never reaches the lenses' half
    /// (the right one).
    /// </summary>
    public const float FrameU0 = 0.05f, FrameU1 = 0.45f;

    /// <summary>Builds the glasses around the male eye centre (left eye; the right one mirrors it).</summary>
    public static MeshData Mesh(Style st, Vector3 eye)
    {
        var mesh = new MeshData();
        float lensZ = MathF.Max(eye.Z + 0.04f, 0.109f), y0 = eye.Y, ex = eye.X;
        foreach (float side in new[] { 1f, -1f })
        {
            var centre = new Vector3(side * ex, y0, lensZ);
            var loop = new List<Vector3>();
            const int n = 28;
            for (int i = 0; i <= n; i++)
            {
                float a = 2 * MathF.PI * i / n;
                var o = Outline(st.Shape, a, st.Size);
                // Mirror so the outer corner is on the outside for both lenses; curve the rim back towards the temples.
                loop.Add(centre + new Vector3(o.X * side, o.Y, -0.004f * MathF.Pow(MathF.Max(0, o.X * side / 0.026f), 2)));
            }
            var rim = Shapes3D.Tube(loop, Enumerable.Repeat(st.Thickness, loop.Count).ToList(), 6, "Frame", Vector3.UnitZ, 1, caps: false, uStart: FrameU0, uEnd: FrameU1);
            mesh.Append(rim);
            // Lens: a fan, both faces.
            var lens = mesh.Submesh("Lens_glass");
            int c0 = mesh.AddVertex(centre + new Vector3(0, 0, 0.001f), new Vector2(0.75f, 0.5f));
            var ring = loop.Take(n).Select((p, i) => mesh.AddVertex(p, new Vector2(0.75f, 0.5f))).ToArray();
            for (int i = 0; i < n; i++)
            {
                int a = ring[i], b = ring[(i + 1) % n];
                lens.AddRange(new[] { c0, a, b, c0, b, a });
            }
            // Temple: from the outer edge of the rim back past the ear.
            var outer = loop.MaxBy(p => p.X * side);
            var temple = new List<Vector3> { outer, new(side * 0.084f, y0 + 0.004f, 0.085f), new(side * 0.09f, y0 + 0.004f, 0.02f), new(side * 0.09f, y0 + 0.002f, -0.03f), new(side * 0.086f, y0 - 0.02f, -0.045f) };
            mesh.Append(Shapes3D.Tube(temple, Enumerable.Repeat(st.Thickness * 0.9f, temple.Count).ToList(), 6, "Frame", Vector3.UnitY, 1, uStart: FrameU0, uEnd: FrameU1));
        }
        var left = new Vector3(ex - 0.021f * st.Size, y0 + 0.004f, lensZ);
        var bridge = new List<Vector3> { left, new(0, y0 + 0.007f, lensZ + 0.002f), left with { X = -left.X } };
        mesh.Append(Shapes3D.Tube(bridge, new[] { st.Thickness, st.Thickness, st.Thickness }, 6, "Frame", uStart: FrameU0, uEnd: FrameU1));
        mesh.RecomputeNormals();
        return mesh;
    }

    /// <summary>Template tree: [0] Bones -> [0] glasses bone; [1] Model -> [0] mesh.</summary>
    public static NodeDefinition Template(Style st, MeshData mesh)
    {
        var root = new NodeDefinition(st.Id);
        root.Add("Bones").Add(Bone).Translation = MaleBoneWorld;
        var m = root.Add("Model").Add(st.Id + "_Mesh");
        m.Mesh = mesh;
        m.Joints = new List<string> { Bone };
        return root;
    }
}
