using System.Numerics;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Heads;

/// <summary>
/// The ears: a shell of their own on each side of the head, fine enough (about 2 mm between vertices) for the rolled
/// rim, the ridge inside it, the bowl round the ear's opening, the flap in front of it and the soft lobe to show. The
/// head's own columns are about 7 mm apart there, too coarse for any of that. Each ear is a polar grid round the bowl
/// whose outer rings roll over the rim and back into the head, so no edge of it stands free.
/// </summary>
internal static class EarBuilder
{
    // The ear's middle (male head, metres) and its half height and half width.
    public const float CentreY = 1.642f;
    private const float HalfHeight = 0.029f;
    private const float HalfWidth = 0.016f;
    private const int Around = 22;
    // Rings out from the bowl's middle: up to 1 on the rim's crest, beyond it the rim's back rolling into the head.
    private static readonly float[] Out = { 0.16f, 0.32f, 0.46f, 0.58f, 0.68f, 0.77f, 0.85f, 0.91f, 0.96f, 1.0f, 1.1f, 1.22f };

    /// <summary>Depth (z) of the ear's middle at a height: the ear leans back a little towards its top.</summary>
    private static float CentreZ(float y) => HeadBuilder.Section(CentreY).Zc - 0.012f - 0.2f * (y - CentreY);

    /// <summary>The ear's outline radius (in its plane, metres) towards a direction (cos = back, sin = up).</summary>
    private static Vector2 Outline(float c, float s)
    {
        // Narrower towards the lobe, wider at the top and the back.
        float w = HalfWidth * (1 - 0.28f * Smooth(0, 0.9f, -s) * Smooth(-0.2f, 0.6f, -c) - 0.12f * Smooth(0.2f, 1, -s));
        return new Vector2(w * c, HalfHeight * s);
    }

    /// <summary>
    /// How far the ear's surface stands out from the head at a point of its plane (a back, b up, metres from the
    /// middle) at ring <paramref name="r"/> (0 bowl's middle, 1 the rim's crest) and direction (c back, s up).
    /// </summary>
    private static float Relief(float a, float b, float r, float c, float s)
    {
        // The ear stands out more towards its back edge (the rim about 1.5 cm off the head) than at its front, where it
        // grows from the cheek; the lobe hangs closer.
        float plane = 0.004f + 0.0085f * Smooth(-HalfWidth, HalfWidth, a) - 0.002f * Smooth(0.3f, 1, -s);
        // The bowl lies near the head's skin, the shell rises out of it.
        float h = 0.0012f + plane * Smooth(0.2f, 0.78f, r);
        // The rim rolls round the top and the back down to the lobe; the front lower quarter (the flap) has none.
        float rimMask = MathF.Max(Smooth(-0.5f, 0.1f, c), Smooth(0.1f, 0.6f, s)) * (1 - Smooth(0.55f, 0.9f, -s));
        h += 0.0032f * MathF.Exp(-MathF.Pow((r - 0.94f) / 0.07f, 2)) * rimMask;
        // The groove inside the rim and the ridge inside that, round the bowl's upper back.
        h -= 0.0012f * MathF.Exp(-MathF.Pow((r - 0.82f) / 0.05f, 2)) * rimMask;
        h += 0.0022f * MathF.Exp(-MathF.Pow((r - 0.64f) / 0.08f, 2)) * Smooth(-0.6f, 0.2f, c + 0.6f * s);
        // The flap in front of the ear's opening, and the lobe: soft and full.
        h += 0.0032f * MathF.Exp(-MathF.Pow((a + 0.0105f) / 0.0032f, 2) - MathF.Pow((b + 0.006f) / 0.0055f, 2));
        h += 0.0016f * MathF.Exp(-MathF.Pow((b + 0.022f) / 0.006f, 2)) * MathF.Exp(-MathF.Pow(a / 0.009f, 2));
        return h;
    }

    /// <summary>
    /// How far the ear stands out sideways from the bare head at a height and depth (male head coordinates, metres),
    /// round its whole outline; 0 away from it. Hair hanging over the side keeps clear of this.
    /// </summary>
    public static float Reach(float y, float z)
    {
        float b = y - CentreY, a = CentreZ(y) - z;
        var o = Outline(a >= 0 ? 1 : -1, b >= 0 ? 1 : -1);
        float r = MathF.Sqrt(MathF.Pow(a / MathF.Abs(o.X), 2) + MathF.Pow(b / MathF.Abs(o.Y), 2));
        float plane = 0.004f + 0.0085f * Smooth(-HalfWidth, HalfWidth, a);
        return (plane + 0.0045f) * (1 - Smooth(0.95f, 1.9f, r));
    }

    /// <summary>
    /// Adds both ears to a head mesh: vertices (with their places before the lower face's lift, for the face shapes),
    /// triangles facing outwards into the face submesh. <paramref name="surface"/> is the head's surface at a height
    /// and an angle round (0 front); <paramref name="uv"/> its texture coordinate there.
    /// </summary>
    public static void Add(Geometry.MeshData mesh, List<Vector3> reference, Func<float, float, Vector3> surface,
        Func<Vector3, float, Vector2> uv, Func<Vector3, Vector3> lift)
    {
        var tris = mesh.Submesh("Face");
        foreach (int side in new[] { 1, -1 })
        {
            // The angle round the head (this side) at which the head's surface reaches a depth at a height.
            float AngleAt(float y, float z)
            {
                float lo = 1.0f, hi = 2.4f;
                for (int i = 0; i < 30; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (surface(y, mid).Z > z) lo = mid; else hi = mid;
                }
                return side * (lo + hi) / 2;
            }
            Vector3 Place(float a, float b, float h, out Vector2 tex)
            {
                float y = CentreY + b, z = CentreZ(y) - a;
                float th = AngleAt(y, z);
                var root = surface(y, th);
                // Skin of the texture beside the ear's root, kept below the hairline over the ear.
                float ty = Math.Clamp(y, 1.616f, 1.645f);
                float tth = AngleAt(ty, z);
                tex = uv(surface(ty, tth), tth);
                return root + new Vector3(side * h, 0, 0);
            }
            int centre = Add(Place(0, 0, Relief(0, 0, 0, 1, 0), out var t0), t0);
            var ring = new int[Out.Length, Around];
            for (int k = 0; k < Out.Length; k++)
                for (int j = 0; j < Around; j++)
                {
                    float ang = 2 * MathF.PI * j / Around;
                    float c = MathF.Cos(ang), s = MathF.Sin(ang);
                    var o = Outline(c, s);
                    float r = Out[k];
                    Vector2 at;
                    float h;
                    if (r <= 1)
                    {
                        at = o * r;
                        h = Relief(at.X, at.Y, r, c, s);
                    }
                    else
                    {
                        // Behind the crest the rim turns in and back down to the head, a little inside its skin.
                        float t = Smooth(1, Out[^1], r);
                        at = o * (1 - 0.1f * t);
                        var crest = o;
                        h = Relief(crest.X, crest.Y, 1, c, s) * (1 - t) - 0.0015f * t;
                    }
                    ring[k, j] = Add(Place(at.X, at.Y, h, out var tex), tex);
                }
            var ear = new List<int>();
            for (int j = 0; j < Around; j++)
            {
                int jn = (j + 1) % Around;
                ear.AddRange(new[] { centre, ring[0, j], ring[0, jn] });
                for (int k = 0; k + 1 < Out.Length; k++)
                    ear.AddRange(new[] { ring[k, j], ring[k + 1, j], ring[k, jn], ring[k, jn], ring[k + 1, j], ring[k + 1, jn] });
            }
            // Facing away from the head over the bowl and the shell.
            float score = 0;
            for (int i = 0; i < ear.Count; i += 3)
            {
                var p0 = mesh.Positions[ear[i]];
                var n = Vector3.Cross(mesh.Positions[ear[i + 1]] - p0, mesh.Positions[ear[i + 2]] - p0);
                score += n.X * side;
            }
            if (score < 0)
                for (int i = 0; i < ear.Count; i += 3) (ear[i + 1], ear[i + 2]) = (ear[i + 2], ear[i + 1]);
            tris.AddRange(ear);
        }

        int Add(Vector3 p, Vector2 tex)
        {
            reference.Add(p);
            return mesh.AddVertex(lift(p), tex);
        }
    }
}
