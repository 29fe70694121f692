using System.Numerics;
using ContentGen.Geometry;
using ContentGen.Heads;
using ContentGen.Rig;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Bodies;

/// <summary>
/// The visible body is its garments: the upper garment is torso and arms, the lower one hips and legs, with skin
/// shown where the garment's skin mask says so. Hands and shoes are separate parts. All are skinned to the rig and
/// carry the body-type shapes on the garments ("Upper." and "Lower." + "BodyType_Fat", "BodyType_Skinny", "BodyType_Strong").
/// </summary>
internal static class BodyBuilder
{
    public static readonly string[] BodyTypeShapes = { "BodyType_Fat", "BodyType_Skinny", "BodyType_Strong" };

    /// <summary>Per-vertex helper data used for the body-type shapes: the axis point and what the vertex belongs to.</summary>
    private sealed class Axis
    {
        public List<Vector3> Points { get; } = new();
        public List<string> Parts { get; } = new();
        /// <summary>How much of the body-type shapes a vertex takes, where that is less than all of them.</summary>
        public Dictionary<int, float> Share { get; } = new();
        /// <summary>
        /// Near where two parts meet, how much of the neighbouring part's shapes a vertex takes, so a shape changes
        /// from one part's to the other's over a band instead of stepping between two rows (a ledge across the chest).
        /// </summary>
        public Dictionary<int, (string Part, float Weight)> Blend { get; } = new();
    }

    // y, half width, front depth, back depth (male torso); the female torso is shaped by its own factors.
    private static readonly float[,] Torso =
    {
        { 0.930f, 0.150f, 0.100f, 0.100f },
        { 1.000f, 0.142f, 0.100f, 0.094f },
        { 1.100f, 0.146f, 0.104f, 0.094f },
        { 1.200f, 0.162f, 0.110f, 0.098f },
        { 1.300f, 0.178f, 0.114f, 0.100f },
        { 1.385f, 0.166f, 0.098f, 0.095f },
        { 1.415f, 0.142f, 0.085f, 0.086f },
        { 1.440f, 0.104f, 0.068f, 0.073f },
        { 1.460f, 0.058f, 0.058f, 0.063f },
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Torso section at a height (male units): half width, front and back depth, and the z of its centre.</summary>
    private static (float W, float F, float B) TorsoSection(float y, bool female)
    {
        int n = Torso.GetLength(0);
        y = Math.Clamp(y, Torso[0, 0], Torso[n - 1, 0]);
        int i = 0;
        while (i < n - 2 && Torso[i + 1, 0] < y) i++;
        float t = Smooth(0, 1, (y - Torso[i, 0]) / (Torso[i + 1, 0] - Torso[i, 0]));
        float w = Lerp(Torso[i, 1], Torso[i + 1, 1], t), f = Lerp(Torso[i, 2], Torso[i + 1, 2], t), b = Lerp(Torso[i, 3], Torso[i + 1, 3], t);
        if (female)
        {
            // Narrower waist and shoulders, a bust at chest height.
            w *= (0.92f - 0.1f * MathF.Exp(-MathF.Pow((y - 1.08f) / 0.08f, 2))) * (1 + 0.16f * Smooth(1.02f, 0.9f, y));
            float bust = MathF.Exp(-MathF.Pow((y - 1.25f) / 0.06f, 2));
            f *= 0.92f + 0.3f * bust;
            w *= 1 + 0.03f * bust;
        }
        return (w, f, b);
    }

    public enum TopKind { TShirt, Shirt, Blazer, Sweater }

    private static float NeckShift(float y) => -0.018f * Smooth(1.38f, 1.455f, y);

    /// <summary>Height (male units) where the torso's top starts sloping in from the shoulders towards the neck.</summary>
    private const float ShoulderTop = 1.415f;

    /// <summary>
    /// Where the torso ends on the neck: a sweater's ribbed neck highest; a T-shirt's at the back of the neck's base,
    /// its skin mask cutting the crew neck lower at the sides and the front; a collar stands on the shoulders, so under
    /// one the torso ends lower.
    /// </summary>
    private static float TorsoTop(TopKind kind, bool female) => kind switch
    {
        TopKind.Sweater => 1.49f,
        TopKind.TShirt => female ? FemaleTShirtTop : TShirtTop,
        // A jacket's body ends at the neck's base, its collar turned over it.
        TopKind.Blazer => 1.465f,
        _ => 1.475f,
    };

    /// <summary>The top of a blazer's collar at the back of the neck (male metres): under 4 cm over the neck's base.</summary>
    private const float BlazerCollarTop = 1.509f;

    /// <summary>
    /// Where a T-shirt's torso ends on the neck, and its hem (male metres). The trapezius rises into the man's neck as
    /// high as its back; her head sits lower on her body, so her neck is shorter and her torso ends lower, the crew
    /// neck (placed along the torso's v from the top) lying as much lower on her.
    /// </summary>
    public const float TShirtTop = 1.49f, FemaleTShirtTop = 1.472f, TShirtHem = 0.93f;

    /// <summary>How far up from the wrist a bare forearm starts dipping under the hand (male metres).</summary>
    private const float WristTuck = 0.012f;

    /// <summary>Up the forearm from the wrist: where the body-type shapes start, and where they are whole (male metres).</summary>
    private const float ShapeFree = 0.03f, ShapeFull = 0.09f;

    /// <summary>Where a T-shirt's sleeve ends, along the sleeve's v (0 at the shoulder, 1 at the wrist).</summary>
    public const float SleeveHem = 0.33f;

    /// <summary>
    /// How far inside its own part of the upper garment's texture (torso, each arm) every vertex stays: half a texel of
    /// the 512-texel masks, so filtering at a seam never mixes in the neighbouring part (an arm's bare skin down the
    /// torso's back seam, the neckline at the hem).
    /// </summary>
    public const float Inset = 0.5f / 512;

    /// <summary>Upper garment: torso from the neck to below the waist, and both arms down to the wrists.</summary>
    public static MeshData Upper(Skeleton sk, TopKind kind)
    {
        bool female = sk.Gender == Gender.Female;
        float k = female ? 1.48f / 1.57f : 1f;
        float top = TorsoTop(kind, female);
        float off = kind switch { TopKind.Blazer => 0.012f, TopKind.Sweater => 0.009f, _ => 0.005f };
        float bottom = kind == TopKind.Blazer ? 0.88f : TShirtHem;
        var mesh = new MeshData();
        var axis = new Axis();
        var joints = sk.BoneNames();
        int J(string n) => joints.IndexOf(n);
        var tucked = new List<(int Vertex, float Along)>();

        // Torso lathe; u 0..0.5 around (front centre at 0.25), v 0 at the neck to 1 at the hem.
        const int cols = 40;
        var ys = new List<float>();
        for (float y = bottom; y < ShoulderTop - 0.001f; y += 0.02f) ys.Add(y);
        // Finer rows where the trapezius slopes up into the neck (a T-shirt's six, however high it rises).
        float step = kind == TopKind.TShirt ? (top - ShoulderTop) / 6 : 0.01f;
        for (float y = ShoulderTop; y < top - 0.001f; y += step) ys.Add(y);
        ys.Add(top);
        ys.Reverse();
        var neckCentre = new Dictionary<float, float>();
        // The torso's surface at a height (male units) and an angle round it (0 at the back seam, pi at the front).
        Vector3 TorsoPoint(float y, float th)
        {
            var (w, f, b) = TorsoSection(y, female);
            float o = off;
            float flare = kind == TopKind.Blazer && y < 0.95f ? 0.01f : 0;
            // Above the shoulders the section runs from the chest's ring at the shoulders' height to the neck's own
            // surface, flat at both ends: the trapezius slopes up and meets the neck without a shelf.
            float hug = y > ShoulderTop ? Smooth(ShoulderTop, top, y) : 0;
            if (hug > 0) (w, f, b) = TorsoSection(ShoulderTop, female);
            float ny = y * k, nz = 0;
            if (hug > 0 && !neckCentre.TryGetValue(ny, out nz))
                nz = neckCentre[ny] = 0.5f * (HeadBuilder.NeckPoint(sk.Gender, ny, 0).Z + HeadBuilder.NeckPoint(sk.Gender, ny, MathF.PI).Z);
            float s = MathF.Sin(th), co = -MathF.Cos(th);
            float x = (w + o + flare) * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.8f);
            float z = (co >= 0 ? f + o + flare : b + o + flare) * MathF.Sign(co) * MathF.Pow(MathF.Abs(co), 0.9f);
            // Towards the collar the torso's centre moves back to the neck's, so the neck stays inside it.
            var p = new Vector3(x, hug > 0 ? ShoulderTop : y, z + NeckShift(hug > 0 ? ShoulderTop : y)) * k;
            if (hug > 0)
            {
                var n = HeadBuilder.NeckPoint(sk.Gender, ny, MathF.PI - th);
                var outward = Vector3.Normalize(new Vector3(n.X, 0, n.Z - nz));
                var onNeck = n + outward * (off * 0.3f + 0.0015f);
                p = Vector3.Lerp(p, onNeck, hug) with { Y = ny };
            }
            return p;
        }
        var grid = new int[ys.Count, cols + 1];
        for (int r = 0; r < ys.Count; r++)
        {
            float y = ys[r];
            for (int c = 0; c <= cols; c++)
            {
                float th = MathF.PI * (2f * c / cols - 1) + MathF.PI; // 0 at the back seam, pi at the front
                var p = TorsoPoint(y, th);
                int v = mesh.AddVertex(p, new Vector2(Inset + (0.5f - 2 * Inset) * c / cols, Inset + (1 - 2 * Inset) * (top - y) / (top - bottom)));
                grid[r, c] = v;
                axis.Points.Add(new Vector3(0, p.Y, 0));
                axis.Parts.Add(y > 1.3f ? "chest" : y > 1.02f ? "belly" : "waist");
                float chest = Smooth(1.18f, 1.32f, y);
                if (chest > 0 && chest < 1) axis.Blend[v] = y > 1.3f ? ("belly", 1 - chest) : ("chest", chest);
                // Weights down the spine.
                float yy = y;
                mesh.SetSkin(v, (J("Avatar_Hips"), 1 - Smooth(0.95f, 1.08f, yy)),
                    (J("Avatar_Spine"), Smooth(0.95f, 1.08f, yy) * (1 - Smooth(1.1f, 1.22f, yy))),
                    (J("Avatar_Chest"), Smooth(1.1f, 1.22f, yy) * (1 - Smooth(1.25f, 1.34f, yy))),
                    (J("Avatar_UpperChest"), Smooth(1.25f, 1.34f, yy) * (1 - Smooth(1.44f, 1.49f, yy))),
                    (J("Avatar_Neck"), Smooth(1.44f, 1.49f, yy)));
            }
        }
        var idx = mesh.Submesh("UpperBody");
        for (int r = 0; r + 1 < ys.Count; r++)
            for (int c = 0; c < cols; c++)
                idx.AddRange(new[] { grid[r, c], grid[r + 1, c], grid[r, c + 1], grid[r, c + 1], grid[r + 1, c], grid[r + 1, c + 1] });
        Shapes3D.OrientAlongPath(mesh, new[] { new Vector3(0, 0.8f, 0), new Vector3(0, 1.6f, 0) });

        // Arms.
        foreach (var (side, u0) in new[] { ("Left", 0.5f), ("Right", 0.75f) })
        {
            float sgn = side == "Left" ? 1 : -1;
            var shoulder = sk[$"Avatar_{side}UpperArm"];
            var elbow = sk[$"Avatar_{side}LowerArm"];
            var twist = sk[$"Avatar_{side}LowerArmTwist"];
            var wrist = sk[$"Avatar_{side}Hand"];
            // The sleeve starts inside the torso and runs under the shoulder's slope, so its top meets the torso flush.
            var start = shoulder + new Vector3(-0.06f * sgn, -0.04f, 0) * k;
            shoulder += new Vector3(-0.004f * sgn, -0.026f, 0) * k;
            var path = new List<Vector3>();
            var rad = new List<float>();
            // The turn over the shoulder is a curve from inside the torso to a third of the way down the upper arm, so
            // the sleeve rounds the shoulder instead of folding at one ring.
            var down = Vector3.Lerp(shoulder, elbow, 0.3f);
            // A T-shirt's sleeve ends a third of the way down, with the bare arm (thinner than the sleeve) below it:
            // rings twice as close give the hem a crisp step.
            bool shortSleeve = kind == TopKind.TShirt;
            int steps = shortSleeve ? 40 : 20;
            for (int i = 0; i <= steps; i++)
            {
                float t = (float)i / steps;
                Vector3 p;
                if (t < 0.27f)
                {
                    float b = t / 0.27f;
                    p = (1 - b) * (1 - b) * start + 2 * b * (1 - b) * shoulder + b * b * down;
                }
                else
                    p = t < 0.55f ? Vector3.Lerp(down, elbow, (t - 0.27f) / 0.28f) : Vector3.Lerp(elbow, wrist, (t - 0.55f) / 0.45f);
                // A jacket's sleeve is cut with a forward bend at the elbow, more than the relaxed arm's own.
                if (kind == TopKind.Blazer)
                    p.Z -= 0.012f * k * (t < 0.55f ? Smooth(0.25f, 0.55f, t) : (1 - t) / 0.45f);
                path.Add(p);
                float r = t < 0.15f ? Lerp(0.04f, 0.048f, t / 0.15f) : t < 0.55f ? Lerp(0.048f, 0.038f, (t - 0.15f) / 0.4f) : Lerp(0.037f, 0.027f, (t - 0.55f) / 0.45f);
                if (female) r *= 0.88f;
                if (shortSleeve)
                    rad.Add(t < SleeveHem ? r * k + off * 0.8f + 0.005f : r * k * 0.9f);
                else
                    rad.Add(r * k + off * 0.8f);
            }
            var tube = Shapes3D.Tube(path, rad, 14, "UpperBody", Vector3.UnitZ, 1, caps: false, vStart: Inset, vEnd: 1 - Inset, uStart: u0 + Inset, uEnd: u0 + 0.25f - Inset);
            int first = mesh.VertexCount;
            mesh.Append(tube);
            for (int v = first; v < mesh.VertexCount; v++)
            {
                var p = mesh.Positions[v];
                var a = Shapes3D.Nearest(path, p);
                axis.Points.Add(a);
                float t = mesh.Uvs[v].Y;
                axis.Parts.Add(t < 0.55f ? "upperarm" : "forearm");
                float fore = Smooth(0.45f, 0.65f, t);
                if (fore > 0 && fore < 1) axis.Blend[v] = t < 0.55f ? ("forearm", fore) : ("upperarm", 1 - fore);
                float along = Vector3.Dot(p - wrist, Vector3.Normalize(wrist - elbow));
                if (shortSleeve) tucked.Add((v, along));
                // The hand has no body-type shapes: the forearm keeps its own width at the wrist, where the hand
                // carries it on, and takes the shapes over the forearm's lower third, as fat and muscle thin out there.
                float share = Smooth(ShapeFree * k, ShapeFull * k, -along);
                if (share < 1) axis.Share[v] = share;
                mesh.SetSkin(v, (J($"Avatar_{side}Shoulder"), 1 - Smooth(0.05f, 0.2f, t)),
                    (J($"Avatar_{side}UpperArm"), Smooth(0.05f, 0.2f, t) * (1 - Smooth(0.5f, 0.6f, t))),
                    (J($"Avatar_{side}LowerArm"), Smooth(0.5f, 0.6f, t) * (1 - Smooth(0.75f, 0.9f, t))),
                    (J($"Avatar_{side}LowerArmTwist"), Smooth(0.75f, 0.9f, t)));
            }
        }
        if (kind is TopKind.Shirt or TopKind.Blazer) Collar(mesh, axis, sk, kind, J, (y, theta) => TorsoPoint(y, MathF.PI - theta), top);
        if (kind == TopKind.Blazer) PadShoulders(mesh, k);
        mesh.RecomputeNormals();
        // A bare forearm's end dips under the hand's wrist, which carries on the arm's own round, so no edge shows
        // where the two meet; its normals stay those of the untucked arm, lighting alike with the hand's there.
        foreach (var (v, along) in tucked)
        {
            float tuck = Smooth(-WristTuck * k, 0, along);
            if (tuck > 0) mesh.Positions[v] = axis.Points[v] + (mesh.Positions[v] - axis.Points[v]) * (1 - 0.05f * tuck);
        }
        AddBodyShapes(mesh, axis, "Upper.", female);
        return mesh;
    }

    /// <summary>
    /// A jacket's padded shoulders: its shoulder line runs nearer level than the body's and stands out past the arm's
    /// top before the sleeve falls. One smooth lift and widening of the space over the shoulders moves torso, sleeves
    /// and collar alike, so where they meet they keep lying as they did (no gap opens, nothing comes through).
    /// </summary>
    private static void PadShoulders(MeshData mesh, float k)
    {
        const float lift = 0.015f, widen = 0.015f;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            float x = MathF.Abs(p.X) / k, over = Smooth(1.28f, 1.40f, p.Y / k);
            mesh.Positions[v] = p + new Vector3(MathF.Sign(p.X) * widen * Smooth(0.12f, 0.21f, x), lift * Smooth(0.08f, 0.2f, x), 0) * (over * k);
        }
    }

    /// <summary>
    /// A shirt collar standing round the neck, open at the front, its top rolled a little outwards; the blazer's in
    /// the jacket's cloth. Its uv lies at the top of the sleeves' part of the texture, which is plain cloth in every mask.
    /// </summary>
    /// <param name="torso">The torso's surface at a height (male units) and an angle round the neck (0 at the front).</param>
    /// <param name="torsoTop">Where the torso ends on the neck (male units).</param>
    private static void Collar(MeshData mesh, Axis axis, Skeleton sk, TopKind kind, Func<string, int> J, Func<float, float, Vector3> torso, float torsoTop)
    {
        float k = sk.Gender == Gender.Female ? 1.48f / 1.57f : 1f;
        const int cols = 28;
        const float open = 0.42f; // half the front opening, radians
        bool blazer = kind == TopKind.Blazer;
        int rows = blazer ? 5 : 4;
        float bottom = 1.438f * k, high = (blazer ? BlazerCollarTop : 1.511f) * k, low = 1.486f * k;
        var grid = new int[rows + 1, cols + 1];
        for (int c = 0; c <= cols; c++)
        {
            float theta = open + (2 * MathF.PI - 2 * open) * c / cols;
            float front = MathF.Max(0, MathF.Cos(theta));
            for (int r = 0; r <= rows; r++)
            {
                float t = (float)r / rows;
                // A shirt's collar band stands as high at the sides as at the back; a jacket's collar rolls over and
                // falls from the back of the neck all the way round to the lapels' notch.
                float top = blazer ? Lerp(high, low, MathF.Pow((1 + MathF.Cos(theta)) / 2, 1.2f)) : Lerp(high, low, front * front);
                float y = Lerp(bottom, top, t);
                Vector3 OnNeck(float y, float t)
                {
                    var n = HeadBuilder.NeckPoint(sk.Gender, MathF.Min(y, 1.515f * k), theta);
                    var centre = new Vector3(0, y, HeadBuilder.NeckPoint(sk.Gender, y, 0).Z - 0.06f * k);
                    var outward = Vector3.Normalize(new Vector3(n.X, 0, n.Z - centre.Z));
                    // Close round the neck (a gap wider than the cloth shows as a dark ring), the top rolled out a little.
                    float gap = (blazer ? 0.0035f : 0.002f) + 0.002f * t * t;
                    return new Vector3(n.X, y, n.Z) + outward * gap;
                }
                var p = OnNeck(y, t);
                if (blazer)
                {
                    // The jacket's collar rolls over at its top and its fall comes down over the jacket, its edge lying
                    // on the cloth below the jacket's top, so the collar reads as turned over the jacket rather than a
                    // band coming up out of it. It keeps close round the neck for its upper part, as a stand does.
                    float hugged = MathF.Min(top - 0.016f * k, 1.481f * k), edge = (torsoTop - 0.008f) * k;
                    if (r >= 3)
                        p = OnNeck(Lerp(hugged, top, (r - 3) / 2f), t);
                    else
                    {
                        var lying = torso(edge / k, theta);
                        var outward = Vector3.Normalize(new Vector3(lying.X, 0, lying.Z + 0.02f * k));
                        lying += outward * 0.0025f;
                        var from = OnNeck(hugged, 3f / rows);
                        float f = 1 - r / 3f;
                        // A rounded fall: out from the stand first, then down onto the jacket.
                        p = Vector3.Lerp(from, lying, f) + outward * (0.003f * MathF.Sin(f * MathF.PI));
                    }
                    y = p.Y;
                }
                int v = mesh.AddVertex(p, new Vector2(0.52f + 0.2f * c / cols, 0.01f + 0.04f * t));
                grid[r, c] = v;
                axis.Points.Add(new Vector3(0, y, 0));
                axis.Parts.Add("chest");
                mesh.SetSkin(v, (J("Avatar_UpperChest"), 1 - Smooth(1.44f * k, 1.50f * k, y)), (J("Avatar_Neck"), Smooth(1.44f * k, 1.50f * k, y)));
            }
        }
        var idx = mesh.Submesh("UpperBody");
        int first = idx.Count;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                idx.AddRange(new[] { grid[r, c], grid[r + 1, c], grid[r, c + 1], grid[r, c + 1], grid[r + 1, c], grid[r + 1, c + 1] });
        // Face outwards, away from the neck; the inside is a second layer just within, so the collar has two sides.
        var tris = idx.GetRange(first, idx.Count - first);
        double score = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var a = mesh.Positions[tris[t]]; var b = mesh.Positions[tris[t + 1]]; var c = mesh.Positions[tris[t + 2]];
            var m = (a + b + c) / 3;
            score += Vector3.Dot(Vector3.Cross(b - a, c - a), new Vector3(m.X, 0, m.Z + 0.02f));
        }
        if (score < 0)
            for (int t = first; t < idx.Count; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        int outerEnd = idx.Count;
        var inner = new Dictionary<int, int>();
        for (int t = first; t < outerEnd; t += 3)
        {
            var tri = new[] { idx[t], idx[t + 2], idx[t + 1] };
            for (int i = 0; i < 3; i++)
            {
                int o = tri[i];
                if (!inner.TryGetValue(o, out int w))
                {
                    var p = mesh.Positions[o];
                    var towards = Vector3.Normalize(new Vector3(-p.X, 0, -0.02f - p.Z));
                    w = inner[o] = mesh.AddVertex(p + towards * 0.0015f, mesh.Uvs[o]);
                    mesh.Skin[w] = mesh.Skin[o];
                    axis.Points.Add(axis.Points[o]);
                    axis.Parts.Add("chest");
                }
                tri[i] = w;
            }
            idx.AddRange(tri);
        }
    }

    /// <summary>Lower garment: hips and both legs down to the ankles.</summary>
    public static MeshData Lower(Skeleton sk, float legWidth)
    {
        bool female = sk.Gender == Gender.Female;
        float k = female ? 1.48f / 1.57f : 1f;
        float hx = female ? 1.08f : 1f;
        var mesh = new MeshData();
        var axis = new Axis();
        var joints = sk.BoneNames();
        int J(string n) => joints.IndexOf(n);
        var idx = mesh.Submesh("LowerBody");

        // The left leg's path and radius (male units, before k), shared by the hips and the leg tubes.
        var hipL = sk["Avatar_LeftUpperLeg"] / k + new Vector3(-0.015f, 0, 0);
        var kneeL = sk["Avatar_LeftLowerLeg"] / k;
        float legScale = legWidth * (female ? 0.96f : 1);
        float ThighRadius(float t) => (t < 0.17f ? Lerp(0.062f, 0.081f, Smooth(0, 0.17f, t)) : Lerp(0.081f, 0.056f, (t - 0.17f) / 0.33f)) * legScale;
        float ThighOuter(float y)
        {
            float t = Math.Clamp((hipL.Y - y) / (hipL.Y - kneeL.Y), 0, 1) * 0.5f;
            return Lerp(hipL.X, kneeL.X, t / 0.5f) + ThighRadius(t);
        }

        // Hips: a lathe from the waist to the crotch. Below the hip joints it hugs the thighs (thin inside it, full
        // where they leave it), so the legs come out without a ledge or a bulge; what shows of it between the thighs
        // is the crotch.
        const int cols = 36;
        var ys = new List<float>();
        for (float y = 1.0f; y > 0.79f; y -= 0.02f) ys.Add(y);
        ys.Add(0.785f);
        var grid = new int[ys.Count, cols + 1];
        for (int r = 0; r < ys.Count; r++)
        {
            float y = ys[r];
            float w = (y > 0.93f ? Lerp(0.147f, 0.140f, (y - 0.93f) / 0.07f) : 0.152f) * hx;
            w = Lerp(w, ThighOuter(y) + 0.002f, Smooth(0.91f, 0.86f, y));
            float f = y > 0.85f ? 0.098f : Lerp(0.055f, 0.098f, Smooth(0.785f, 0.85f, y));
            float b = y > 0.85f ? 0.105f : Lerp(0.075f, 0.105f, Smooth(0.785f, 0.85f, y));
            {
                // Under the shirt the waist stays inside every upper garment (the tightest is 5 mm over the torso);
                // below the hems the hips widen out of it gradually, so no step shows under a hem.
                var (tw, tf, tb) = TorsoSection(y, female);
                float room = 0.06f * Smooth(0.89f, 0.8f, y);
                w = MathF.Min(w, tw - 0.002f + room);
                f = MathF.Min(f, tf - 0.002f + room);
                b = MathF.Min(b, tb - 0.002f + room);
            }
            for (int c = 0; c <= cols; c++)
            {
                float th = MathF.PI * (2f * c / cols - 1) + MathF.PI;
                float s = MathF.Sin(th), co = -MathF.Cos(th);
                float x = w * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.8f);
                float z = (co >= 0 ? f : b) * MathF.Sign(co) * MathF.Pow(MathF.Abs(co), 0.9f);
                var p = new Vector3(x, y, z) * k;
                int v = mesh.AddVertex(p, new Vector2((float)c / cols, 0.25f * r / (ys.Count - 1)));
                grid[r, c] = v;
                axis.Points.Add(new Vector3(0, p.Y, 0));
                axis.Parts.Add("hips");
                float side = Smooth(-0.04f, 0.04f, x);
                float legW = 1 - Smooth(0.84f, 0.95f, y);
                mesh.SetSkin(v, (J("Avatar_Hips"), 1 - legW), (J("Avatar_LeftUpperLeg"), legW * side), (J("Avatar_RightUpperLeg"), legW * (1 - side)));
            }
        }
        for (int r = 0; r + 1 < ys.Count; r++)
            for (int c = 0; c < cols; c++)
                idx.AddRange(new[] { grid[r, c], grid[r + 1, c], grid[r, c + 1], grid[r, c + 1], grid[r + 1, c], grid[r + 1, c + 1] });
        int last = ys.Count - 1;
        int centre = mesh.AddVertex(new Vector3(0, ys[last] * k - 0.01f, 0), new Vector2(0.5f, 0.25f));
        axis.Points.Add(new Vector3(0, ys[last] * k, 0)); axis.Parts.Add("hips");
        for (int c = 0; c < cols; c++) idx.AddRange(new[] { grid[last, c], centre, grid[last, c + 1] });
        Shapes3D.OrientAlongPath(mesh, new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1.2f, 0) });

        foreach (var (side, u0) in new[] { ("Left", 0f), ("Right", 0.5f) })
        {
            var hip = sk[$"Avatar_{side}UpperLeg"];
            var knee = sk[$"Avatar_{side}LowerLeg"];
            var ankle = sk[$"Avatar_{side}Foot"];
            var path = new List<Vector3>();
            var rad = new List<float>();
            // The thigh starts inside the hips (and so under the shirt's hem), a little towards the middle.
            float inward = side == "Left" ? -0.015f : 0.015f;
            var top = hip + new Vector3(inward, 0.0f, 0) * k;
            var hem = ankle + new Vector3(0, 0.012f, 0.005f) * k;
            for (int i = 0; i <= 18; i++)
            {
                float t = i / 18f;
                var p = t < 0.5f ? Vector3.Lerp(top, knee, t / 0.5f) : Vector3.Lerp(knee, hem, (t - 0.5f) / 0.5f);
                path.Add(p);
                // Inside the hips the thigh is thinner, growing to its full width where it leaves them at the crotch.
                float r = t < 0.5f ? ThighRadius(t) : Lerp(0.056f, 0.046f, (t - 0.5f) / 0.5f) * legScale;
                if (t > 0.55f && t < 0.8f) r += 0.005f * MathF.Sin((t - 0.55f) / 0.25f * MathF.PI) * legScale;
                rad.Add(r * k);
            }
            var tube = Shapes3D.Tube(path, rad, 16, "LowerBody", Vector3.UnitZ, 1, caps: false, vStart: 0.25f, vEnd: 1, uStart: u0, uEnd: u0 + 0.5f);
            int first = mesh.VertexCount;
            mesh.Append(tube);
            for (int v = first; v < mesh.VertexCount; v++)
            {
                var p = mesh.Positions[v];
                axis.Points.Add(Shapes3D.Nearest(path, p));
                float t = (mesh.Uvs[v].Y - 0.25f) / 0.75f;
                axis.Parts.Add(t < 0.5f ? "thigh" : "shin");
                // The height step sets the shin's length, which moves the foot (and the shoe on it): the lower shin
                // hands over to the foot, so the hem stays where it meets the shoe at every height.
                float foot = Smooth(0.6f, 1f, t);
                mesh.SetSkin(v, (J("Avatar_Hips"), 1 - Smooth(0.0f, 0.12f, t)),
                    (J($"Avatar_{side}UpperLeg"), Smooth(0.0f, 0.12f, t) * (1 - Smooth(0.45f, 0.55f, t))),
                    (J($"Avatar_{side}LowerLeg"), Smooth(0.45f, 0.55f, t) * (1 - foot)), (J($"Avatar_{side}Foot"), foot));
            }
        }
        mesh.RecomputeNormals();
        AddBodyShapes(mesh, axis, "Lower.", female);
        return mesh;
    }

    private static void AddBodyShapes(MeshData mesh, Axis axis, string prefix, bool female)
    {
        foreach (var shape in BodyTypeShapes)
        {
            var d = new Vector3[mesh.VertexCount];
            for (int v = 0; v < d.Length; v++)
            {
                var p = mesh.Positions[v];
                var a = axis.Points[v];
                var radial = p - a;
                string part = axis.Parts[v];
                float y = p.Y;
                Vector3 Delta(string part) => shape switch
                {
                    "BodyType_Fat" => part switch
                    {
                        "belly" or "waist" => radial * 0.16f + new Vector3(0, 0, MathF.Max(0, radial.Z) * 0.35f * MathF.Exp(-MathF.Pow((y - 1.07f) / 0.1f, 2))),
                        "chest" => radial * 0.10f,
                        "upperarm" => radial * 0.18f,
                        "forearm" => radial * 0.10f,
                        "hips" => radial * 0.14f,
                        "thigh" => radial * 0.16f,
                        _ => radial * 0.08f,
                    },
                    "BodyType_Skinny" => radial * (part is "belly" or "waist" or "thigh" ? -0.12f : -0.08f),
                    _ => part switch
                    {
                        "chest" => radial * 0.10f + new Vector3(0, 0, MathF.Max(0, radial.Z) * 0.12f),
                        "upperarm" => radial * 0.2f,
                        "forearm" => radial * 0.12f,
                        "thigh" => radial * 0.1f,
                        "shin" => radial * 0.06f,
                        _ => radial * 0.03f,
                    },
                };
                var delta = Delta(part);
                if (axis.Blend.TryGetValue(v, out var blend)) delta = Vector3.Lerp(delta, Delta(blend.Part), blend.Weight);
                // The neck opening stays where the head's neck is.
                if (part == "chest") delta *= 1 - Smooth(1.40f * (female ? 0.943f : 1), 1.45f * (female ? 0.943f : 1), y);
                d[v] = axis.Share.TryGetValue(v, out float share) ? delta * share : delta;
            }
            mesh.AddMorph(prefix + shape, d);
        }
    }

    /// <summary>
    /// Hand, relaxed at the side: a flat palm, four slightly curled fingers in a row from front to back and the thumb
    /// in front, curling towards the thigh; skinned to the hand bone.
    /// </summary>
    public static MeshData Hand(Skeleton sk, string side)
    {
        bool female = sk.Gender == Gender.Female;
        float k = female ? 1.48f / 1.57f * 0.92f : 1f;
        float sgn = side == "Left" ? 1 : -1;
        var joints = sk.BoneNames();
        int J(string n) => joints.IndexOf(n);
        var wrist = sk[$"Avatar_{side}Hand"];
        var elbow = sk[$"Avatar_{side}LowerArm"];
        var dir = Vector3.Normalize(wrist - elbow);
        var back = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ)) * -sgn; // the back of the hand, away from the body
        var fwd = Vector3.Normalize(Vector3.Cross(back, dir)) * -sgn;
        if (fwd.Z < 0) fwd = -fwd;
        var palmSide = -back;
        var mesh = new MeshData();
        // The palm starts inside the forearm as the bare forearm's own round section (a T-shirt's arm ends there), so
        // the wrist runs on without a step, then widens and flattens into a rounded palm that ends inside the fingers'
        // roots, so no edge of it shows between them.
        float wristR = 0.027f * (female ? 0.88f * 1.48f / 1.57f : 1f) * 0.9f;
        var palmPath = new List<Vector3>
        {
            wrist - dir * 0.03f * k, wrist, wrist + dir * 0.006f * k, wrist + dir * 0.01f * k, wrist + dir * 0.015f * k, wrist + dir * 0.02f * k, wrist + dir * 0.04f * k,
            wrist + dir * 0.062f * k, wrist + dir * 0.078f * k, wrist + dir * 0.086f * k,
        };
        // Inside the forearm's ring (a 14-gon) all round up to its end, so the two never cross there.
        // (the forearm narrows by 0.010 of its 0.037 m radius from the elbow to the wrist).
        float taper = 1 + 0.010f / 0.027f * 0.03f * k / Vector3.Distance(wrist, elbow);
        // Past the forearm's end the section keeps its taper a little, so the two light alike there, then widens.
        // Then it eases into the palm's width and flatness (a turn of the profile at one ring would light as a line).
        // Inside the forearm it stays within the forearm's faces; at the forearm's end, which dips under it, it is as
        // round as the forearm's faces on average, so the arm runs on into it without a step.
        float w0 = wristR * 0.99f, w1 = 0.031f * k;
        float[] palmR = { wristR * 0.965f * taper, w0, w0, Lerp(w0, w1, 0.2f), Lerp(w0, w1, 0.69f), w1, 0.037f * k, 0.039f * k, 0.037f * k, 0.031f * k };
        float[] palmSquash = { 1, 1, 0.97f, 0.92f, 0.8f, 0.7f, 0.56f, 0.5f, 0.42f, 0.35f };
        // Over the knuckles the palm's back falls to the fingers' backs (its palm side stays): a palm as thick there as
        // at its middle stood over the fingers' roots as a shelf.
        float[] lower = [.. Enumerable.Repeat(0f, palmR.Length - 2), 0.0025f, 0.0014f];
        for (int i = 0; i < palmR.Length; i++)
        {
            palmPath[i] -= back * lower[i] / 2 * k;
            palmSquash[i] = (palmR[i] * palmSquash[i] - lower[i] / 2 * k) / palmR[i];
        }
        // The palm's end rounds off between the knuckles, running on from the slope its width and thickness come in
        // with (a round end starting level made a ledge where it began) to square across at its tip.
        var (palmP, palmRs, palmQs) = (palmPath.ToList(), palmR.ToList(), palmSquash.ToList());
        float gap = Vector3.Distance(palmPath[^1], palmPath[^2]);
        float rEnd = palmR[^1], tEnd = palmR[^1] * palmSquash[^1];
        float sR = (palmR[^2] - rEnd) / gap, sT = (palmR[^2] * palmSquash[^2] - tEnd) / gap;
        float capLength = MathF.Min(tEnd * 0.88f, 0.85f * tEnd / (2 * MathF.Max(sT, 1e-3f)));
        var (thick, wide) = (EndArc.Of(tEnd, sT, capLength), EndArc.Of(rEnd, sR, capLength));
        foreach (float at in new[] { 0.62f, 0.3f, 0.1f })
        {
            float x = thick.AlongAt(at);
            palmP.Add(palmPath[^1] + dir * x);
            palmRs.Add(wide.At(x));
            palmQs.Add(thick.At(x) / wide.At(x));
        }
        // The field runs on up the arm beyond the mesh's first ring, so the rings inside the forearm take the arm's
        // own round for their normals rather than the field's rounded end, which lit the wrist brighter than the arm.
        var palm = new TubeField([palmP[0] - dir * 0.02f * k, .. palmP], [palmRs[0] * (1 + (taper - 1) * 0.67f), .. palmRs], back, [1, .. palmQs]);
        mesh.Append(Shapes3D.Tube(palmP, palmRs, 20, "Hands", back, squashes: palmQs));
        var parts = new List<(TubeField, Range)> { (palm, 0..mesh.VertexCount) };
        float[] lengths = { 0.066f, 0.078f, 0.074f, 0.06f }; // index (front) to little finger (back)
        // Fingers lie against each other (a relaxed hand), not fanned out.
        float[] radii = { 0.0092f, 0.0094f, 0.009f, 0.008f };
        for (int f = 0; f < 4; f++)
        {
            float o = (1.5f - f) * 0.0168f * k;
            float len = lengths[f] * k;
            float curl = 0.25f + 0.1f * f;
            // The roots start inside the palm's end.
            var b = wrist + dir * (0.074f - 0.004f * MathF.Abs(f - 1.5f)) * k + fwd * o;
            var path = new List<Vector3> { b };
            var d = dir;
            float[] seg = { 0.55f, 0.3f, 0.25f };
            // The first bone lies nearly in line with the back of the hand, which runs on into it; the joints beyond
            // take up the rest of the curl.
            float[] bend = { 0.5f, 1.25f, 1.25f };
            for (int si = 0; si < seg.Length; si++)
            {
                float part = seg[si];
                d = Vector3.Normalize(d + palmSide * curl * bend[si] + fwd * (o / k) * 0.25f);
                path.Add(path[^1] + d * len * part);
            }
            float r = radii[f] * k;
            // A round fingertip: rings closing in as a quarter circle beyond the last joint.
            path.Add(path[^1] + d * r * 0.45f);
            path.Add(path[^1] + d * r * 0.3f);
            path.Add(path[^1] + d * r * 0.17f);
            var rs = new List<float> { r * 1.05f, r, r * 0.92f, r * 0.8f, r * 0.72f, r * 0.55f, r * 0.25f };
            // Rings close together where the finger leaves the palm, so the fillet there has rings to lie on.
            Densify(path, rs, 0, [0.2f, 0.4f, 0.65f]);
            int first = mesh.VertexCount;
            mesh.Append(Shapes3D.Tube(path, rs, 12, "Hands"));
            parts.Add((new TubeField(path, rs), first..mesh.VertexCount));
        }
        // The thumb: rooted deep in the heel of the palm as its round ball, set apart from the fingers, forward and
        // down with a bend at its middle joint, curling in front of the palm to a round tip.
        var tb = wrist + dir * 0.012f * k + fwd * 0.016f * k + palmSide * 0.004f * k;
        var thumb = new List<Vector3> { tb };
        var td = Vector3.Normalize(dir * 0.75f + fwd * 0.6f + palmSide * 0.25f);
        float[] bends = { 0.15f, 0.45f, 0.2f };
        foreach (var (part, bend) in new[] { 0.03f, 0.028f, 0.024f }.Zip(bends))
        {
            thumb.Add(thumb[^1] + td * part * k);
            td = Vector3.Normalize(td + palmSide * bend - fwd * 0.15f);
        }
        float tr = 0.0088f * k;
        thumb.Add(thumb[^1] + td * tr * 0.45f);
        thumb.Add(thumb[^1] + td * tr * 0.3f);
        thumb.Add(thumb[^1] + td * tr * 0.17f);
        var thumbR = new List<float> { 0.0145f * k, 0.0125f * k, 0.0105f * k, tr, tr * 0.78f, tr * 0.58f, tr * 0.26f };
        Densify(thumb, thumbR, 1, [0.33f, 0.66f]);
        Densify(thumb, thumbR, 0, [0.25f, 0.5f, 0.75f]);
        // Its root a ball, closing in behind its first ring as its tip does beyond its last.
        var back0 = Vector3.Normalize(thumb[0] - thumb[1] - fwd * 0.01f * k);
        float r0 = thumbR[0];
        foreach (var (ahead, shrink) in new[] { (0.45f, 0.89f), (0.75f, 0.66f), (0.92f, 0.39f) })
        {
            thumb.Insert(0, tb + back0 * r0 * ahead);
            thumbR.Insert(0, r0 * shrink);
        }
        int thumbFirst = mesh.VertexCount;
        mesh.Append(Shapes3D.Tube(thumb, thumbR, 12, "Hands"));
        parts.Add((new TubeField(thumb, thumbR), thumbFirst..mesh.VertexCount));
        // No fillet inside the forearm: it would swell the wrist through the arm's end.
        mesh = HandSurface.Join(mesh, parts, x => Smooth(0, 0.01f * k, Vector3.Dot(x - wrist, dir)));
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            float along = Vector3.Dot(mesh.Positions[v] - wrist, dir);
            float w = Smooth(-0.03f, 0.0f, along);
            mesh.SetSkin(v, (J($"Avatar_{side}Hand"), w), (J($"Avatar_{side}LowerArmTwist"), 1 - w));
        }
        return mesh;
    }

    /// <summary>
    /// A quarter of an ellipse ending a profile: from a value falling at a slope (per metre along) to nothing a length
    /// further on, square across there.
    /// </summary>
    private readonly record struct EndArc(float A, float C, float B, float Phi0)
    {
        public static EndArc Of(float start, float slope, float length)
        {
            // An ellipse centred behind the start, so its tangent there has the slope.
            float w = MathF.Min(slope * length / start, 0.49f), u = w / (1 - w);
            float a = length / (1 - u);
            return new EndArc(a, u * a, start / MathF.Sqrt(1 - u * u), MathF.Acos(u));
        }

        public float At(float x)
        {
            float u = (x + C) / A;
            return B * MathF.Sqrt(MathF.Max(0, 1 - u * u));
        }

        /// <summary>How far along the arc lies at a fraction of its turn (1 at the start, 0 at the tip).</summary>
        public float AlongAt(float fraction) => A * MathF.Cos(Phi0 * fraction) - C;
    }

    /// <summary>Adds points (and radii) inside segment <paramref name="segment"/> of a path at fractions of its length.</summary>
    private static void Densify(List<Vector3> path, List<float> radii, int segment, float[] at)
    {
        var (a, b, ra, rb) = (path[segment], path[segment + 1], radii[segment], radii[segment + 1]);
        for (int i = at.Length - 1; i >= 0; i--)
        {
            path.Insert(segment + 1, Vector3.Lerp(a, b, at[i]));
            radii.Insert(segment + 1, Lerp(ra, rb, at[i]));
        }
    }

    public enum ShoeKind { Sneaker, Dress, Boot, Flat }

    /// <summary>One shoe around the foot: a rounded sole-and-upper shell, with a shaft for boots.</summary>
    public static MeshData Shoe(Skeleton sk, string side, ShoeKind kind)
    {
        bool female = sk.Gender == Gender.Female;
        float k = female ? 1.48f / 1.57f * 0.95f : 1f;
        var joints = sk.BoneNames();
        int J(string n) => joints.IndexOf(n);
        var ankle = sk[$"Avatar_{side}Foot"];
        var toes = sk[$"Avatar_{side}Toes"];
        var mesh = new MeshData();
        float heelZ = ankle.Z - 0.06f * k, toeZ = toes.Z + 0.07f * k;
        float h = kind == ShoeKind.Flat ? 0.04f : 0.055f;
        var path = new List<Vector3>();
        var rad = new List<float>();
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            float z = Lerp(heelZ, toeZ, t);
            float y = Lerp(0.045f, 0.03f, t) * k + (kind == ShoeKind.Dress && t < 0.2f ? 0.004f : 0);
            path.Add(new Vector3(ankle.X, y, z));
            float r = (0.045f + 0.01f * MathF.Sin(t * MathF.PI)) * (t > 0.85f ? Lerp(1, 0.55f, (t - 0.85f) / 0.15f) : 1) * (t < 0.1f ? Lerp(0.75f, 1, t / 0.1f) : 1);
            rad.Add(r * k * (kind == ShoeKind.Sneaker ? 1.08f : 1));
        }
        mesh.Append(Shapes3D.Tube(path, rad, 16, "Feet", Vector3.UnitY, h / 0.05f * 0.72f));
        // A low toe box rising to the instep and the heel, on a flat sole.
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            float t = Math.Clamp((p.Z - heelZ) / (toeZ - heelZ), 0, 1);
            float cy = Lerp(0.045f, 0.03f, t) * k;
            float y = cy + (p.Y - cy) * Lerp(1f, 0.62f, Smooth(0.45f, 1f, t));
            mesh.Positions[v] = p with { Y = MathF.Max(y, 0.004f * k) };
        }
        // The collar round the ankle stays under the trousers' hem; a boot's shaft goes up over it.
        bool boot = kind == ShoeKind.Boot;
        float shaftTop = boot ? 0.2f : 0.098f;
        var shaft = new List<Vector3> { new(ankle.X, 0.05f * k, ankle.Z - 0.01f * k), new(ankle.X, shaftTop * k, ankle.Z - 0.005f * k) };
        mesh.Append(Shapes3D.Tube(shaft, new[] { 0.044f * k, (boot ? 0.05f : 0.04f) * k }, 16, "Feet", Vector3.UnitZ));
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            float z = mesh.Positions[v].Z;
            float w = Smooth(toes.Z - 0.03f, toes.Z + 0.01f, z);
            mesh.SetSkin(v, (J($"Avatar_{side}Toes"), w), (J($"Avatar_{side}Foot"), 1 - w));
        }
        // Mark the sole (lowest band) in v so the shoe shader keeps its own colour there.
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var uv = mesh.Uvs[v];
            mesh.Uvs[v] = new Vector2(uv.X * 0.5f + (side == "Left" ? 0 : 0.5f), uv.Y);
        }
        mesh.RecomputeNormals();
        return mesh;
    }
}
