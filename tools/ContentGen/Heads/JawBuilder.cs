using System.Numerics;
using ContentGen.Geometry;
using ContentGen.Rig;

namespace ContentGen.Heads;

/// <summary>The jaw: lower teeth and tongue inside the mouth, with the jaw shapes the assembly sets.</summary>
internal static class JawBuilder
{
    public static readonly string[] ShapeNames =
    {
        "JawMorphic.LipsPosition_Down", "JawMorphic.LipsPosition_Up", "JawMorphic.Style_Bobblehead", "JawMorphic.Style_White",
    };

    public static MeshData Build(Gender g)
    {
        // Narrower on the female face, whose jaw is narrower; kept well inside the lips' corners.
        float half = g == Gender.Female ? 0.018f : 0.02f;
        var path = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * (i / 8f - 0.5f) * 0.9f;
            path.Add(new Vector3(half * MathF.Sin(a), 1.578f, 0.058f + 0.022f * MathF.Cos(a)));
        }
        var mesh = Shapes3D.Tube(path, Enumerable.Repeat(0.004f, path.Count).ToList(), 6, "Jaw");
        var tongue = Shapes3D.Sphere(new Vector3(0, 1.574f, 0.06f), 0.016f, 6, 10, "Jaw");
        mesh.Append(tongue);
        // Inside the mouth as the head's lower face is drawn up.
        for (int v = 0; v < mesh.VertexCount; v++) mesh.Positions[v] = HeadBuilder.Lift(mesh.Positions[v], g == Gender.Female);
        mesh.RecomputeNormals();
        foreach (var name in ShapeNames)
        {
            var d = new Vector3[mesh.VertexCount];
            for (int v = 0; v < d.Length; v++)
            {
                var p = mesh.Positions[v];
                d[v] = name switch
                {
                    "JawMorphic.LipsPosition_Down" => new Vector3(0, -0.005f, 0),
                    "JawMorphic.LipsPosition_Up" => new Vector3(0, 0.005f, 0),
                    "JawMorphic.Style_Bobblehead" => (p - new Vector3(0, 1.578f, 0.06f)) * -0.06f,
                    _ => new Vector3(0, 0, 0.001f),
                };
            }
            mesh.AddMorph(name, d);
        }
        mesh.Transform(HeadBuilder.GenderTransform(g));
        return mesh;
    }
}
