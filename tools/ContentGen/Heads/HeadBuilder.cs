using System.Numerics;
using ContentGen.Geometry;
using ContentGen.Rig;

namespace ContentGen.Heads;

/// <summary>
/// Builds a head: a lathe of horizontal sections (neck to crown) with the face's features added as local
/// displacements, the lower face then drawn up towards the eyes (the texture and the face shapes' regions stay where
/// the layout has them), every face shape as a morph target, and the eye-corner vertices moved to fixed indices.
/// Everything is made in the male head's coordinates; the female head has its own features (brow, cheekbones, jaw,
/// chin, lips, nose, neck) on the same skull and is then scaled by 0.92 about the floor, which keeps hair and glasses
/// (placed per gender) fitting both and the face texture's layout shared.
/// </summary>
internal sealed class HeadBuilder
{
    /// <summary>Eye-corner vertex indices: right eye right, right eye left, left eye right, left eye left.</summary>
    public static readonly int[] CornerIndices = { 409, 580, 1649, 1546 };

    public const float FemaleScale = 0.92f;
    public const float MinShapeDisplacement = 0.0025f;
    public static readonly Vector3 FemaleShift = new(0, 0, 0.005f);

    private const float SuperP = 2.3f;
    // The cranium above its widest sections is a dome (round from the front, the side and behind) up to the crown at
    // 1.781, the height hair and glasses are fitted to.
    public const float CapBaseY = 1.70f;
    public const float CapHeight = 0.081f;
    // How far the jaw line climbs from the chin to the sides (the female jaw is the softer, rounder one).
    private const float MaleJawRise = 0.02f;
    private const float FemaleJawRise = 0.024f;

    // y, half width, front depth, back depth, centre z. Above the cheekbones this is the skull the hair and glasses fit;
    // below, the lower face narrows into a slim neck that widens again where it meets the shoulders.
    private static readonly float[,] Profile =
    {
        { 1.400f, 0.058f, 0.056f, 0.061f, -0.02f },
        { 1.460f, 0.055f, 0.054f, 0.059f, -0.02f },
        { 1.490f, 0.052f, 0.051f, 0.056f, -0.02f },
        { 1.530f, 0.052f, 0.056f, 0.058f, -0.018f },
        { 1.539f, 0.0502f, 0.076f, 0.0626f, -0.0135f },
        { 1.545f, 0.049f, 0.094f, 0.066f, -0.010f },
        { 1.558f, 0.066f, 0.097f, 0.074f, -0.007f },
        { 1.574f, 0.073f, 0.100f, 0.082f, -0.005f },
        { 1.600f, 0.078f, 0.101f, 0.091f, -0.004f },
        { 1.630f, 0.080f, 0.101f, 0.098f, -0.005f },
        { 1.655f, 0.082f, 0.098f, 0.102f, -0.005f },
        { 1.690f, 0.083f, 0.097f, 0.105f, -0.006f },
        { 1.720f, 0.082f, 0.094f, 0.104f, -0.006f },
        { 1.745f, 0.075f, 0.087f, 0.097f, -0.006f },
    };

    public static (float W, float F, float B, float Zc) Section(float y)
    {
        int n = Profile.GetLength(0);
        if (y <= Profile[0, 0]) return (Profile[0, 1], Profile[0, 2], Profile[0, 3], Profile[0, 4]);
        if (y >= Profile[n - 1, 0]) return (Profile[n - 1, 1], Profile[n - 1, 2], Profile[n - 1, 3], Profile[n - 1, 4]);
        int i = 0;
        while (Profile[i + 1, 0] < y) i++;
        float t = (y - Profile[i, 0]) / (Profile[i + 1, 0] - Profile[i, 0]);
        float Get(int c)
        {
            float p0 = Profile[Math.Max(i - 1, 0), c], p1 = Profile[i, c], p2 = Profile[i + 1, c], p3 = Profile[Math.Min(i + 2, n - 1), c];
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
        }
        return (Get(1), Get(2), Get(3), Get(4));
    }

    private static float SPow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);

    /// <summary>
    /// A point of the bare head surface at a height and angle (0 = front, positive to the left). The sections are
    /// round below the cheekbones and a little squarer on the skull; towards the sides the lower face takes the
    /// section of a lower height, so the jaw line rises from the chin towards the ears instead of running level.
    /// </summary>
    public static Vector3 SectionPoint(float y, float theta, float scale = 1, float jawRise = MaleJawRise)
    {
        float s = MathF.Sin(theta), c = MathF.Cos(theta);
        var (w, f, b, zc) = Section(y - jawRise * s * s * JawBand(y));
        // Behind the jaw's back edge the neck rises smoothly into the back of the skull: the jaw's lower edge is the
        // face's, it doesn't run on round the nape, and under the ear the jaw's angle stands over the neck.
        float nape = Behind(c) * Textures.Canvas.Smooth(1.50f, 1.53f, y) * (1 - Textures.Canvas.Smooth(1.61f, 1.665f, y));
        if (nape > 0)
        {
            var (w0, _, b0, z0) = Section(1.515f);
            var (w1, _, b1, z1) = Section(1.665f);
            // The sides stay the neck's up to under the ear's lobe, the back rises into the skull from lower down.
            float t = Textures.Canvas.Smooth(1.53f, 1.665f, y), ts = Textures.Canvas.Smooth(1.56f, 1.67f, y);
            w += (w0 + (w1 - w0) * ts - w) * nape;
            b += (b0 + (b1 - b0) * t - b) * nape;
            zc += (z0 + (z1 - z0) * t - zc) * nape;
        }
        float e = 2 / Exponent(y, c);
        float x = w * SPow(s, e) * scale * (1 - JawTaper(y) * MathF.Max(0, c) * MathF.Max(0, c));
        float z = (c >= 0 ? f : b) * SPow(c, e) * scale;
        return new Vector3(x, y, zc + z);
    }

    /// <summary>How far round behind the jaw's back edge (just behind the side of the head) an angle's cosine lies, 0..1.</summary>
    private static float Behind(float c) => Textures.Canvas.Smooth(-0.06f, -0.24f, c);

    /// <summary>Where the jaw line's rise applies: the lower face and the top of the neck, fading out above the cheeks.</summary>
    private static float JawBand(float y) => Textures.Canvas.Smooth(1.47f, 1.535f, y) * (1 - Textures.Canvas.Smooth(1.60f, 1.645f, y));

    /// <summary>
    /// Superellipse exponent of a section: 2.3 on the skull, rounder over the face below the forehead and round (2)
    /// through the cheeks, jaw and neck.
    /// </summary>
    private static float Exponent(float y, float c)
    {
        float face = 0.15f * Textures.Canvas.Smooth(1.72f, 1.68f, y) + 0.15f * Textures.Canvas.Smooth(1.64f, 1.60f, y);
        // The back of the head keeps the skull's section lower down, the neck is round all the way round.
        float front = Textures.Canvas.Smooth(-0.3f, 0.2f, c);
        return SuperP - face * (front + (1 - front) * Textures.Canvas.Smooth(1.60f, 1.55f, y));
    }

    /// <summary>How much the front of the lower face narrows towards the chin (0 above the cheekbones and in the neck).</summary>
    private static float JawTaper(float y) =>
        0.26f * (1 - Textures.Canvas.Smooth(1.56f, 1.63f, y)) * Textures.Canvas.Smooth(1.50f, 1.545f, y);

    public sealed class Result
    {
        public required MeshData Mesh { get; init; }
        public required List<ShapeDef> Shapes { get; init; }
        public required Vector3[] Corners { get; init; }
    }

    public static Result Build(Gender gender, Skeleton skeleton)
    {
        bool female = gender == Gender.Female;
        var mesh = new MeshData();
        var rings = Rings();
        var thetas = Columns();
        int cols = thetas.Count;
        var grid = new int[rings.Count, cols];
        // Each vertex's place on the face before the lower face is drawn up: the texture and the face shapes' regions
        // are laid out there.
        var reference = new List<Vector3>();
        for (int r = 0; r < rings.Count; r++)
        {
            var (y, scale) = rings[r];
            float yy = y;
            for (int c = 0; c < cols; c++)
            {
                float th = thetas[c];
                var p = SectionPoint(Math.Min(yy, CapBaseY), th, scale, JawRise(female));
                p.Y = yy;
                p = Features(p, th, female);
                // The texture stays in the shared layout; the lower face is then drawn up a little (more on the female face).
                grid[r, c] = mesh.AddVertex(Lift(p, female), Uv(p, th, female));
                reference.Add(p);
            }
        }
        var ringY = rings.Select(r => r.Y).ToArray();
        RoundJawFold(mesh, grid, ringY, thetas);
        if (!female)
            RoundJawAngle(mesh, grid, ringY, thetas);
        var crown = SectionPoint(CapBaseY, 0, 0) with { Y = CapBaseY + CapHeight };
        int pole = mesh.AddVertex(Features(crown, 0, female), new Vector2(0.5f, 0));
        reference.Add(mesh.Positions[pole]);
        var tris = mesh.Submesh("Face");
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                int a = grid[r, c], b = grid[r, c + 1], d = grid[r + 1, c], e = grid[r + 1, c + 1];
                tris.AddRange(new[] { a, d, b, b, d, e });
            }
        int top = rings.Count - 1;
        for (int c = 0; c + 1 < cols; c++) tris.AddRange(new[] { grid[top, c], pole, grid[top, c + 1] });
        Orient(mesh);
        EarBuilder.Add(mesh, reference,
            (y, th) => Features(SectionPoint(Math.Min(y, CapBaseY), th, 1, JawRise(female)) with { Y = y }, th, female),
            (p, th) => Uv(p, th, female), p => Lift(p, female));

        // Skin: head above the jaw, blending into the neck and the upper chest.
        var names = SkinJoints;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            float y = mesh.Positions[v].Y;
            float head = Textures.Canvas.Smooth(1.47f, 1.535f, y);
            float chest = 1 - Textures.Canvas.Smooth(1.40f, 1.45f, y);
            float neck = Math.Max(0, 1 - head - chest);
            mesh.SetSkin(v, (0, head), (1, neck), (2, chest));
        }
        mesh.RecomputeNormals();

        var shapes = FaceShapes.All(female);
        foreach (var s in shapes)
        {
            var d = new Vector3[mesh.VertexCount];
            for (int v = 0; v < d.Length; v++)
            {
                var delta = s.Evaluate(reference[v]);
                d[v] = delta.LengthSquared() < 1e-14f ? Vector3.Zero : delta;
            }
            // Every face shape moves its region visibly at full weight (at least 2.5 mm); weaker ones are scaled up, at most 2.5 times.
            float max = d.Max(v => v.Length());
            if (max > 0 && max < MinShapeDisplacement && !s.Flat)
            {
                float f = MathF.Min(2.5f, MinShapeDisplacement / max);
                for (int v = 0; v < d.Length; v++) d[v] *= f;
            }
            mesh.AddMorph(s.Name, d);
        }

        // Eye corners: the grid vertices on the eye line at the corner columns.
        int eyeRing = rings.FindIndex(r => MathF.Abs(r.Y - FaceLayout.EyeY) < 1e-6f);
        int Col(float x) => thetas.FindIndex(t => MathF.Abs(SectionPoint(FaceLayout.EyeY, t).X - x) < 1e-5f && MathF.Cos(t) > 0);
        var cornerVerts = new[]
        {
            grid[eyeRing, Col(-FaceLayout.OuterCornerX)], grid[eyeRing, Col(-FaceLayout.InnerCornerX)],
            grid[eyeRing, Col(FaceLayout.InnerCornerX)], grid[eyeRing, Col(FaceLayout.OuterCornerX)],
        };
        for (int i = 0; i < 4; i++)
        {
            int cur = cornerVerts[i];
            mesh.SwapVertices(cur, CornerIndices[i]);
            for (int j = i + 1; j < 4; j++)
                if (cornerVerts[j] == CornerIndices[i]) cornerVerts[j] = cur;
        }

        if (female)
            mesh.Transform(FemaleTransform);
        var corners = CornerIndices.Select(i => mesh.Positions[i]).ToArray();
        return new Result { Mesh = mesh, Shapes = shapes, Corners = corners };
    }

    /// <summary>
    /// The neck meets the jaw's underside in a concave fold only a ring or two wide, which shades as a hard line from
    /// the chin to the ear; smoothing each column across it (heights kept) spreads the turn over about a centimetre.
    /// Hardly at all under the chin: there the underside is nearly level, a few rings span its whole depth, and the
    /// smoothing drew the chin into the throat in one diagonal.
    /// </summary>
    private static void RoundJawFold(MeshData mesh, int[,] grid, float[] ringY, List<float> thetas) =>
        RoundColumns(mesh, grid, ringY, (c, y) => 0.5f * (0.05f + 0.95f * Textures.Canvas.Smooth(0.15f, 0.45f, MathF.Abs(MathF.Sin(thetas[c]))))
            * MathF.Exp(-MathF.Pow((y - 1.549f) / 0.009f, 2)));

    /// <summary>
    /// A man's broad jaw still tapers to the chin: its angle under the ear, where the side of the face turns under into
    /// the neck within a few millimetres, reads from the front as a box's corner. Smoothing the columns from beside the
    /// mouth round to behind the ear across the jaw line rounds it over about two centimetres; the chin and lips stay.
    /// </summary>
    private static void RoundJawAngle(MeshData mesh, int[,] grid, float[] ringY, List<float> thetas) =>
        RoundColumns(mesh, grid, ringY, (c, y) =>
            0.5f * Textures.Canvas.Smooth(0.3f, 0.6f, MathF.Abs(MathF.Sin(thetas[c]))) * MathF.Exp(-MathF.Pow((y - 1.572f) / 0.02f, 2)), 80);

    /// <summary>
    /// Smooths each column of the grid across rings (heights kept), by a weight per column and height: each vertex moves
    /// towards where its neighbours' chord passes at its ring, so rings closer on one side than the other don't kink it.
    /// </summary>
    private static void RoundColumns(MeshData mesh, int[,] grid, float[] ringY, Func<int, float, float> weight, int passes = 40)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        var column = new Vector3[rows];
        for (int c = 0; c < cols; c++)
        {
            for (int r = 0; r < rows; r++) column[r] = mesh.Positions[grid[r, c]];
            for (int pass = 0; pass < passes; pass++)
                for (int r = 1; r + 1 < rows; r++)
                {
                    float w = weight(c, column[r].Y);
                    if (w < 1e-3f) continue;
                    var mid = Vector3.Lerp(column[r - 1], column[r + 1], (ringY[r] - ringY[r - 1]) / (ringY[r + 1] - ringY[r - 1]));
                    column[r] = new Vector3(column[r].X + (mid.X - column[r].X) * w, column[r].Y, column[r].Z + (mid.Z - column[r].Z) * w);
                }
            for (int r = 0; r < rows; r++) mesh.Positions[grid[r, c]] = column[r];
        }
    }

    public static readonly string[] SkinJoints = { Skeleton.Head, Morphic.Common.ContentNames.Neck, Morphic.Common.ContentNames.UpperChest };

    /// <summary>A point of a gender's neck below the jaw, at a world height and angle (0 = front), for collars to hug.</summary>
    public static Vector3 NeckPoint(Gender g, float y, float theta)
    {
        bool female = g == Gender.Female;
        float my = female ? y / FemaleScale : y;
        // The same surface the head's mesh has there, features, the lower face's lift and the female head's placement
        // included: the lift only moves points up, so find the height that lands at the one asked for.
        Vector3 At(float y0) => Lift(Features(SectionPoint(y0, theta, 1, JawRise(female)), theta, female), female);
        float y0 = my;
        for (int i = 0; i < 12; i++) y0 -= At(y0).Y - my;
        return Vector3.Transform(At(y0), GenderTransform(g));
    }

    private static float JawRise(bool female) => female ? FemaleJawRise : MaleJawRise;

    public static Matrix4x4 FemaleTransform =>
        Matrix4x4.CreateTranslation(FemaleShift) * Matrix4x4.CreateScale(FemaleScale);

    public static Matrix4x4 GenderTransform(Gender g) => g == Gender.Male ? Matrix4x4.Identity : FemaleTransform;

    /// <summary>Ring heights (and the crown cap's shrink factor); denser through the face.</summary>
    private static List<(float Y, float Scale)> Rings()
    {
        var ys = new List<float>();
        for (float y = 1.40f; y < 1.52f; y += 0.0075f) ys.Add(y);
        // Dense under the jaw and the chin, where the surface turns from the neck to the face.
        for (float y = 1.52f; y < 1.574f; y += 0.002f) ys.Add(y);
        // Finer through the lips, so the line between them stays sharp.
        for (float y = 1.574f; y < 1.598f; y += 0.0012f) ys.Add(y);
        for (float y = 1.598f; y < 1.70f; y += 0.0025f) ys.Add(y);
        // Each range's last step can fall a hair short of the next range's start: one ring there, not two in one place.
        ys = ys.Where((y, i) => i == 0 || y - ys[i - 1] > 0.0005f).ToList();
        // Make sure one ring lies exactly on the eye line (the corners sit on it).
        int k = ys.Select((y, i) => (d: MathF.Abs(y - FaceLayout.EyeY), i)).MinBy(t => t.d).i;
        ys[k] = FaceLayout.EyeY;
        var rings = ys.Select(y => (y, 1f)).ToList();
        const int capRings = 14;
        for (int i = 0; i < capRings; i++)
        {
            float a = (i / (float)capRings) * MathF.PI / 2;
            rings.Add((CapBaseY + CapHeight * MathF.Sin(a), MathF.Cos(a)));
        }
        return rings;
    }

    /// <summary>Column angles from -pi to pi (0 = front), denser at the front, with the eye-corner columns exact.</summary>
    private static List<float> Columns()
    {
        const int n = 76;
        var list = new List<float>();
        for (int i = 0; i <= n; i++)
        {
            float t = -1 + 2f * i / n;
            list.Add(MathF.PI * (0.5f * t + 0.5f * t * t * t));
        }
        foreach (float x in new[] { -FaceLayout.OuterCornerX, -FaceLayout.InnerCornerX, FaceLayout.InnerCornerX, FaceLayout.OuterCornerX })
        {
            // The column whose point on the eye line lies at x (x grows with the angle over the front half).
            float lo = 0, hi = MathF.PI / 2;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2;
                if (SectionPoint(FaceLayout.EyeY, mid).X < MathF.Abs(x)) lo = mid; else hi = mid;
            }
            float th = MathF.Sign(x) * (lo + hi) / 2;
            int nearest = list.Select((t, i) => (d: MathF.Abs(t - th), i)).MinBy(q => q.d).i;
            list[nearest] = th;
        }
        return list;
    }

    /// <summary>The male head's texture u at a height and angle (0 = front), as its mesh has it.</summary>
    internal static float TextureU(float y, float theta)
    {
        float scale = y <= CapBaseY ? 1 : MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((y - CapBaseY) / CapHeight, 2)));
        var p = SectionPoint(Math.Min(y, CapBaseY), theta, scale, JawRise(false)) with { Y = y };
        return Uv(Features(p, theta, false), theta, false).X;
    }

    // How far below the face texture's bottom the neck's texture converges on one texel.
    private const float NeckFade = 0.003f;

    private static Vector2 Uv(Vector3 p, float theta, bool female)
    {
        float v = Math.Clamp((FaceLayout.TopY - p.Y) / FaceLayout.UvHeight, 0, 1);
        float a = MathF.Abs(theta);
        float u;
        if (a <= MathF.PI / 2)
            u = 0.5f + p.X / FaceLayout.UvWidth;
        else
        {
            // The back of the head folds into the side strips of the texture, reaching the edge at the back seam.
            var edge = SectionPoint(Math.Min(p.Y, CapBaseY), MathF.Sign(theta) * MathF.PI / 2, 1, JawRise(female));
            float u90 = 0.5f + edge.X / FaceLayout.UvWidth;
            float t = (a - MathF.PI / 2) / (MathF.PI / 2);
            float target = theta > 0 ? 1 : 0;
            u = u90 + (target - u90) * t;
        }
        // Below the texture's bottom the whole neck takes its last row: stretched down and round the neck, each texel
        // of that row showed as a streak, wherever the row changes from texel to texel (a photo's may). The neck
        // converges on one texel of it all round instead and stays one colour.
        u += (0.5f - u) * Textures.Canvas.Smooth(FaceLayout.TopY - FaceLayout.UvHeight, FaceLayout.TopY - FaceLayout.UvHeight - NeckFade, p.Y);
        // Half a texel inside the edges: textures repeat, and a filtered sample on the edge mixes in the opposite one
        // (the crown's row down the whole neck, which takes the last row).
        const float inside = 0.5f / 512;
        return new Vector2(Math.Clamp(u, inside, 1 - inside), Math.Clamp(v, inside, 1 - inside));
    }

    /// <summary>
    /// The face's own features on the base surface: nose with nostrils, sockets and lids, brows, cheekbones, lips,
    /// chin and ears, and what makes the female face female (softer brow, higher cheekbones, narrower jaw and neck,
    /// fuller lips, a smaller nose) beyond the overall scale.
    /// </summary>
    private static Vector3 Features(Vector3 p, float theta, bool female)
    {
        float x = p.X, y = p.Y, ax = MathF.Abs(x);
        float c = MathF.Cos(theta);
        bool front = c > 0.05f;
        var d = Vector3.Zero;
        float g(float v, float s) => MathF.Exp(-(v / s) * (v / s));
        float Smooth(float a, float b, float v) => Textures.Canvas.Smooth(a, b, v);
        if (front)
        {
            float fs = female ? 0.84f : 1f;
            // The nose stands out less than a realistic one would.
            float fh = 0.88f * fs;
            // Nose: a narrow bridge between the eyes widening into a rounded tip, dropping back under the tip.
            if (y > 1.603f && y < 1.69f)
            {
                float t = Math.Clamp((1.671f - y) / (1.671f - 1.621f), 0, 1);
                // The bridge rises out of the brow's level smoothly, so no edge runs across it.
                float h = 0.006f * Smooth(1.69f, 1.662f, y) + 0.021f * MathF.Pow(t, 1.5f);
                if (y < 1.621f) h *= Smooth(1.605f, 1.621f, y);
                float sigma = (0.0055f + 0.006f * t * t) * (female ? 0.92f : 1);
                d.Z += fh * h * g(x, sigma);
                // The rounded tip and the wings of the nostrils beside it.
                d.Z += fh * 0.004f * g(x, 0.008f) * g(y - 1.623f, 0.0055f);
                float wing = g(ax - 0.0125f * fs, 0.0048f) * g(y - 1.6175f, 0.0048f);
                d.Z += fs * 0.0075f * wing;
                d.X += MathF.Sign(x) * 0.0015f * wing;
                // The crease round the wings.
                d.Z -= 0.0016f * g(ax - 0.0185f * fs, 0.0022f) * g(y - 1.618f, 0.006f);
                // Nostrils: small dips under the tip, either side of the septum.
                d.Z -= fs * 0.0045f * g(ax - 0.0065f, 0.0028f) * g(y - 1.6125f, 0.0018f);
            }
            // Eye sockets, and the upper lid's fold above each opening.
            d.Z -= EyeSocket.At(x, y, 1) + EyeSocket.At(x, y, -1) - EyeSocket.RestLid(x, y, 1, female) - EyeSocket.RestLid(x, y, -1, female);
            d.Z += 0.0012f * EyeSocket.LidFold(x, y);
            // Brow ridge (hardly any on the female face) and the forehead's curve above it.
            d.Z += (female ? 0.0012f : 0.006f) * g(y - 1.684f, 0.008f) * g(x, 0.045f);
            // Soft cheeks just under the cheekbones, kept above the jaw: lower down they swell the lower face into a roll
            // over the jaw line, and further from the cheekbones a fold runs between the two from the nose back to the ear.
            d.Z += (female ? 0.004f : 0.003f) * g(ax - 0.047f, 0.019f) * g(y - (female ? 1.62f : 1.618f), 0.016f);
            // Cheekbones: higher and rounder on the female face.
            float cy = female ? 1.638f : 1.632f;
            d.Z += (female ? 0.0055f : 0.0045f) * g(ax - 0.05f, 0.015f) * g(y - cy, female ? 0.014f : 0.011f);
            if (!female) d.X += MathF.Sign(x) * 0.0025f * g(ax - 0.06f, 0.012f) * g(y - 1.628f, 0.012f);
            // Lips: the upper one with a cupid's bow, the lower one fuller, a sharp line between them, and the corners
            // pressed in.
            float ls = female ? 1.25f : 1f;
            float mw = female ? 0.0235f : 0.025f;
            float lipW = 1 - Smooth(mw * 0.55f, mw, ax);
            float bow = 0.0012f * g(ax - 0.006f, 0.004f);
            d.Z += ls * 0.0045f * lipW * g(y - (1.5925f + bow * 0.6f), 0.0042f);
            d.Z += ls * 0.0056f * lipW * g(y - 1.5775f, 0.0048f);
            d.Z -= 0.0038f * (1 - Smooth(mw * 0.7f, mw * 1.05f, ax)) * g(y - 1.5852f, 0.0011f);
            d.Z -= 0.0018f * g(ax - mw, 0.0035f) * g(y - 1.5855f, 0.004f);
            // Philtrum groove, the dip under the lower lip and the chin's bump.
            d.Z -= 0.0012f * g(x, 0.003f) * g(y - 1.603f, 0.005f);
            d.Z -= 0.0018f * g(x, 0.018f) * g(y - 1.5665f, 0.0035f);
            d.Z += (female ? 0.0045f : 0.0085f) * g(x, female ? 0.013f : 0.02f) * g(y - 1.556f, 0.01f);
            // A rounder, smaller chin on the female face.
            if (female) d.Z -= 0.004f * Smooth(1.57f, 1.55f, y) * Smooth(1.53f, 1.55f, y) * g(x, 0.03f);
        }
        // The lower face narrows gradually towards the jaw, more on the female face; round the sides, so no edge
        // forms there, but not behind the jaw, where it would pinch the nape in under the skull.
        d.X -= (female ? 0.14f : 0.1f) * x * Smooth(1.65f, 1.575f, y) * Smooth(1.50f, 1.545f, y) * (1 - Behind(c));
        // The jaw's angle stands out under the ears, the male one more. It lies from the side of the head back, where
        // the texture runs round by angle: in front of the side, where the texture is a front projection, it would
        // fold the texture over itself.
        float sideness = MathF.Abs(MathF.Sin(theta));
        d.X += MathF.Sign(x) * (female ? 0.0015f : 0.0065f) * g(y - 1.578f, 0.016f) * Smooth(0.4f, 0.9f, sideness)
            * Smooth(0.12f, -0.04f, c) * Smooth(-0.5f, -0.1f, c);
        // The neck: narrower on the female body, with a slight throat on the male one.
        float neck = 1 - Smooth(1.50f, 1.545f, y);
        if (female)
        {
            // Behind the jaw the slim neck reaches up under the ear.
            d.X -= 0.13f * x * (1 - Smooth(1.50f, 1.545f + 0.07f * Behind(c), y));
            d.Z -= 0.1f * (p.Z + 0.02f) * neck;
        }
        else
        {
            // A man's neck: broad (about 12 cm at mid-height, nearly three quarters of the skull's width, so it doesn't read as a
            // stalk under the head), broader still towards the shoulders, and its front
            // coming forward as it rises, so the throat meets the jaw's underside close behind the chin.
            // Behind the jaw it fades out over the nape's whole rise, so no waist forms under the back of the skull.
            float male = 1 - Smooth(1.52f, 1.56f + 0.03f * Behind(c), y);
            // The jaw stays the broader, so the jaw line still stands over the neck. Most of it comes in while the lower
            // face narrows (1.635 down to 1.60), so the side of the face tapers from the cheekbone to the jaw's angle in
            // one curve: coming in only below, it let the narrowing dig a waist under the cheek with the jaw's angle
            // bulging below it.
            d.X += 0.095f * x * (0.65f * Smooth(1.635f, 1.60f, y) + 0.35f * Smooth(1.59f, 1.565f, y)) * Smooth(1.52f, 1.56f, y) * (1 - Behind(c));
            d.X += x * (0.178f + 0.05f * Smooth(1.49f, 1.40f, y)) * male;
            // Over the lowest two centimetres it shows above a crew neck the neck flares out into the trapezius at the
            // sides and the back, so it doesn't run into the collar as a straight tube; the throat's mid-line keeps
            // its hollow above the breastbone. Garments follow the neck's surface, and a collar standing close round
            // it keeps its fit; deep inside the chest, where nothing shows, the flare goes again.
            float flare = Smooth(1.497f, 1.455f, y) * (1 - Smooth(1.44f, 1.41f, y));
            d.X += x * 0.25f * flare;
            d.Z -= 0.008f * flare * MathF.Max(0, -c) * MathF.Max(0, -c);
            // The throat comes straight up to the jaw's underside, the larynx's bump lower down on it.
            float fwd = MathF.Max(0, c);
            d.Z += fwd * fwd * (0.004f + 0.009f * Smooth(1.42f, 1.53f, y)) * (1 - Smooth(1.53f, 1.552f, y));
            if (c > 0.8f) d.Z += 0.003f * g(x, 0.01f) * g(y - 1.50f, 0.01f) * neck;
        }
        return p + d;
    }

    /// <summary>
    /// A shorter lower face: below the eye line the face rises towards it, more the further down, and most under the
    /// lower lip, so nose, mouth and chin come closer together. The texture keeps its layout (uv is taken before this).
    /// </summary>
    public static Vector3 Lift(Vector3 p, bool female)
    {
        float y = p.Y;
        // Everything below the eye line moves up towards it (the eye corners on the line stay put), the chin more.
        float face = (female ? 0.11f : 0.09f) * (FaceLayout.EyeY - y) * Textures.Canvas.Smooth(FaceLayout.EyeY, FaceLayout.EyeY - 0.015f, y);
        float chin = (female ? 0.2f : 0.15f) * (1.575f - y) * Textures.Canvas.Smooth(1.585f, 1.565f, y);
        // The jaw's underside runs back from the chin nearly level: its back, where it meets the throat, rises more than
        // its front. The throat below takes the lift down to the neck's middle, so it doesn't stretch the underside.
        float under = 0.004f * Textures.Canvas.Smooth(1.515f, 1.535f, y) * (1 - Textures.Canvas.Smooth(1.535f, 1.555f, y));
        float lift = (face + chin + under) * Textures.Canvas.Smooth(1.47f, 1.52f, y) * Textures.Canvas.Smooth(-0.02f, 0.04f, p.Z);
        return p with { Y = y + lift };
    }

    /// <summary>Makes every triangle face outwards from the head's axis.</summary>
    private static void Orient(MeshData mesh)
    {
        var idx = mesh.Submeshes[0].Indices;
        double score = 0;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var a = mesh.Positions[idx[t]]; var b = mesh.Positions[idx[t + 1]]; var c = mesh.Positions[idx[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            score += Vector3.Dot(n, new Vector3(centre.X, 0, centre.Z + 0.005f));
        }
        if (score < 0)
            for (int t = 0; t < idx.Count; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
    }
}
