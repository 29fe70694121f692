using System.Numerics;
using ContentGen.Geometry;
using ContentGen.Heads;
using ContentGen.Output;
using ContentGen.Rig;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Hair;

/// <summary>
/// Hair styles as shells over the male skull, with hanging parts on a spring-bone chain. The hair's bones are placed
/// under the head bone per gender (male (-0.105, 0.01, 0) x 1.05, female (-0.062, 0.015, 0) x 0.97, Euler (-90, 90, 0)),
/// so the mesh is bound in the male placement and fits the female head too.
/// </summary>
internal static class HairBuilder
{
    public const string RootBone = Morphic.Common.ContentNames.HairRoot;

    /// <summary>After the opaque queue (2000), below the transparent one (2500) so the hair still writes depth.</summary>
    public const int RenderQueue = 2450;
    /// <summary>How far round (u) the outer layer's locks sit from the cap's columns: half a clump, between the cap's own.</summary>
    public const float LayerShift = 0.013f;

    public static readonly string[] Chain = { "Hair_Spring_0", "Hair_Spring_1", "Hair_Spring_2", "Hair_Spring_3" };
    private static readonly Vector3 Centre = new(0, 1.665f, -0.005f);
    private static readonly float[] ChainY = { 1.66f, 1.56f, 1.44f, 1.32f };

    /// <summary>How the style icons turn the head: a quarter of the way round towards the side tails fall to.</summary>
    public static readonly Quaternion IconView = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);

    /// <summary>Hair-root placement under the head bone for each gender (as the hair panel places it).</summary>
    public static (Vector3 Position, float Scale) Placement(Gender g) =>
        g == Gender.Male ? (new Vector3(-0.105f, 0.01f, 0), 1.05f) : (new Vector3(-0.062f, 0.015f, 0), 0.97f);

    /// <summary>World matrix of the hair root in a gender's rest pose.</summary>
    public static Matrix4x4 RootWorld(Skeleton sk)
    {
        var (pos, scale) = Placement(sk.Gender);
        var headWorld = Matrix4x4.CreateFromQuaternion(Skeleton.HeadRotation) * Matrix4x4.CreateTranslation(sk.HeadPosition);
        return Skeleton.EngineLocal(pos, new Vector3(-90, 90, 0), scale) * headWorld;
    }

    /// <summary>Distance from the skull centre to the male head's base surface along a direction.</summary>
    public static float SkullRadius(Vector3 dir)
    {
        float lo = 0.02f, hi = 0.2f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2;
            if (Inside(Centre + dir * mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static bool Inside(Vector3 p)
    {
        const float capBase = HeadBuilder.CapBaseY, capH = HeadBuilder.CapHeight;
        float y = p.Y, scale = 1;
        if (y > capBase)
        {
            float s = (y - capBase) / capH;
            if (s >= 1) return false;
            scale = MathF.Sqrt(1 - s * s);
            y = capBase;
        }
        var (w, f, b, zc) = HeadBuilder.Section(y);
        float x = p.X / (w * scale), z = (p.Z - zc) / ((p.Z - zc >= 0 ? f : b) * scale);
        return MathF.Pow(MathF.Abs(x), 2.3f) + MathF.Pow(MathF.Abs(z), 2.3f) <= 1;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The angle down from the top (phi) at which the skull reaches the natural hairline (or a height below it).</summary>
    private static float LinePhi(float theta, float below)
    {
        float y = HeadSurface.Hairline(theta) + below, lo = 0.3f, hi = 2.9f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2;
            var dir = Dir(theta, mid);
            if (Centre.Y + dir.Y * SkullRadius(dir) > y) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    private static Vector3 Dir(float theta, float phi) =>
        new(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));

    public static MeshData Mesh(HairStyle s)
    {
        var mesh = new MeshData();
        var idx = mesh.Submesh("Hair");
        const int cols = 64;
        bool clumps = s.Curl >= 0.5f;
        // A fall of curls gets more rows, so each lump down it has a few of them.
        int hang = clumps && s.Length > 0.15f ? 15 : 12;
        // Short curly cuts get more rows, so each round clump down the head has a few of them and shows in the
        // outline; hanging styles keep theirs, whose edge rows lie on the temples.
        int rows = s.Curl < 0.5f || s.Length > 0 ? 18 : 26;
        var grid = new int[rows + hang + 1, cols + 1];
        var rowCount = new int[cols + 1];
        var hanging = new HashSet<int>();
        var junction = new int[cols + 1];
        for (int c = 0; c <= cols; c++)
        {
            float theta = MathF.PI * (2f * c / cols - 1) + 0.0001f; // 0 = front
            float a = MathF.Abs(theta);
            float parted = theta * s.Part > 0 ? 1 - 0.15f * s.Part : 1 + 0.1f * s.Part;
            float edge = a < MathF.PI / 2
                ? Lerp(1.0f * s.FrontLine, 1.5f * s.SideLine, Smooth(0, 1, a / (MathF.PI / 2)))
                : Lerp(1.5f * s.SideLine, 1.75f * s.BackLine, Smooth(0, 1, (a - MathF.PI / 2) / (MathF.PI / 2)));
            if (s.Fringe > 0) edge += s.Fringe * 0.45f * (1 - Smooth(0.6f, 1.3f, a));
            if (s.Sweep > 0) edge += s.Sweep * (Smooth(0.04f, 0.5f, a) * (1 - Smooth(0.8f, 1.4f, a)) - 0.25f * (1 - Smooth(0f, 0.08f, a)));
            // The fuller side of a side part sweeps down over the forehead; a quiff lifts the front off it.
            if (s.SidePart > 0) edge += 0.14f * s.SidePart * (1 - Smooth(0.25f, 0.42f, theta)) * (1 - Smooth(0.6f, 1.3f, a));
            if (s.Quiff > 0) edge -= 0.08f * s.Quiff * (1 - Smooth(0.3f, 0.9f, a));
            // An uneven hairline: locks reach a little further here and there.
            edge += 0.03f * (Noise(theta * 5, 1, s.Number) - 0.5f);
            // The thinning band reaches a little past where a cut edge would be, so the solid hair covers the same skin.
            edge += 0.025f;
            // Beside and behind the head no style ends above the natural hairline: hair covers the temples, goes round
            // the ears and down to the nape (the solid hair reaching it, the thinning band below).
            float natural = LinePhi(theta, -0.006f);
            edge = Lerp(edge, MathF.Max(edge, natural), Smooth(0.7f, 1.2f, a));
            // Hanging hair frames the face from the temples and is longest at the back.
            float len = s.Length * Smooth(s.FrameFrom, s.FrameFrom + 1, a);
            // Curls end ringlet by ringlet at their own lengths, not along one line.
            if (clumps) len *= 1 - 0.12f * Smooth(1.35f, 1.85f, a) * (0.5f + 0.25f * MathF.Sin(5 * theta + s.Number) + 0.25f * MathF.Sin(3 * theta + 2 * s.Number));
            bool hangs = len > 0.005f;
            // Where hair hangs on below the cap, the cap stays solid to its edge and the hanging part starts at the
            // texture's hanging rows (a split row), so only the tips thin out.
            float capV = hangs ? HairTextures.CapSolid : HairTextures.CapEdge;
            Vector3 last = Vector3.Zero;
            float widest = 0, widestY = 0;
            for (int r = 0; r <= rows; r++)
            {
                float t = (float)r / rows;
                float phi = 0.03f + (edge - 0.03f) * t;
                var dir = Dir(theta, phi);
                float skull = SkullRadius(dir);
                // Fuller on top, close at the edge.
                float top = 1.35f - 0.7f * Smooth(0.2f, 1f, t);
                float thick = s.Thickness * s.Volume * top * (1 - 0.75f * MathF.Pow(t, 3)) + 0.0025f;
                // Short hair stands up a little over the forehead.
                if (s.Length == 0 && !s.Buzz) thick += 0.006f * (1 - Smooth(0.2f, 0.9f, a)) * Smooth(0.3f, 0.65f, t) * (1 - Smooth(0.85f, 1f, t));
                // Curls: round bumps all over, larger towards the edge. Curly styles' clumps go on after the edge has
                // come down onto the head (below), so they stay in the outline down the sides to the ears.
                float curl = s.Curl > 0 ? s.Curl * (0.012f + 0.014f * t) * Curls(theta, phi, s.Number, clumps) : 0;
                if (!clumps) thick += curl;
                if (s.Part != 0 && MathF.Abs(MathF.Sin(theta)) < 0.25f && t < 0.5f && MathF.Cos(theta) > 0) thick *= parted;
                // A quiff: the front stands up and back off the forehead.
                if (s.Quiff > 0) thick += s.Quiff * 0.032f * (1 - Smooth(0.15f, 0.8f, a)) * Smooth(0.2f, 0.55f, t) * (1 - Smooth(0.75f, 1f, t));
                // Tufts standing up over the top and the front.
                if (s.Spiky > 0) thick += s.Spiky * 0.016f * MathF.Pow(Noise(theta * 16, phi * 16, s.Number + 5), 3) * (1 - Smooth(0.55f, 0.9f, t)) * (1 - Smooth(1.8f, 2.6f, a));
                // A side part: the hair lies flat beyond the parting line and is fuller on the other side.
                if (s.SidePart > 0 && t < 0.95f)
                {
                    float beyond = Smooth(0.38f, 0.5f, theta) * (1 - Smooth(1.6f, 2.2f, theta));
                    float full = (1 - Smooth(0.3f, 0.42f, theta)) * (1 - Smooth(1.6f, 2.4f, a));
                    thick *= 1 - 0.45f * s.SidePart * beyond + 0.6f * s.SidePart * full * Smooth(0.1f, 0.4f, t);
                }
                // Where the cap ends at the hairline (nothing hangs on below it), the hair comes down onto the skin it
                // grows from instead of ending in the air beside the head, where the background would show under it.
                // Beside the temples and over the ears it closes onto the head sooner and closer: a full or curly cut
                // standing off there leaves the background showing between it and the temple from the front.
                float temple = Smooth(0.6f, 1.1f, a) * (1 - Smooth(2.0f, 2.6f, a)) * Math.Clamp((s.Volume - 1) * 2 + s.Curl * 1.5f, 0, 1);
                if (!hangs) thick = 0.0015f + (thick - 0.0015f) * (1 - (0.85f + 0.13f * temple) * Smooth(0.78f - 0.3f * temple, 1f, t));
                else thick = 0.0015f + (thick - 0.0015f) * (1 - 0.85f * Smooth(0.7f, 1f, t) * (1 - Smooth(0.9f, 1.5f, a)));
                // At the temples the edge comes right down onto the skin, over its last few rows so the thinning ends
                // lie on it too: an edge just off it shows a sliver of background between hair and temple, seen across it.
                float onSkin = Smooth(0.3f, 0.6f, a) * (1 - Smooth(1.5f, 2.0f, a)) * Smooth(0.55f, 0.9f, t);
                thick = Lerp(thick, MathF.Max(thick - 0.008f, 0.0003f), onSkin);
                // Beside the face and at the edge itself the clumps flatten, so the edge still lies on the temples.
                float lumps = clumps ? 2 * curl * (1 - Smooth(0.8f, 1f, t)) * Smooth(1.1f, 1.5f, a) : 0;
                var p = Centre + dir * (skull + thick);
                // Hair that hangs on falls from the back of the skull's widest point nearly straight down instead of
                // following the skull in under it to the nape and then turning out to hang: that fold turns the
                // strands from the light and back into it, a band across the back where the cap meets the hanging hair.
                var flat = new Vector2(p.X - Centre.X, p.Z - Centre.Z);
                if (flat.Length() >= widest) (widest, widestY) = (flat.Length(), p.Y);
                else if (hangs)
                {
                    float need = widest - 0.12f * (widestY - p.Y);
                    float d = Lerp(flat.Length(), MathF.Max(need, flat.Length()), Smooth(2.0f, 2.6f, a));
                    flat *= d / flat.Length();
                    p = new Vector3(Centre.X + flat.X, p.Y, Centre.Z + flat.Y);
                }
                // Curls' clumps go on over that, so their dips stay.
                p += dir * lumps;
                grid[r, c] = mesh.AddVertex(p, new Vector2((float)c / cols, CapV(r, rows, capV)));
                last = p;
            }
            // Hanging part below the cap, at the sides and the back.
            int n = rows;
            if (hangs)
            {
                junction[c] = mesh.AddVertex(last, new Vector2((float)c / cols, HairTextures.HangTop));
                hanging.Add(junction[c]);
                var outward = Vector3.Normalize(new Vector3(last.X - Centre.X, 0, last.Z - Centre.Z));
                float startDist = new Vector2(last.X - Centre.X, last.Z - Centre.Z).Length();
                for (int h = 1; h <= hang; h++)
                {
                    // The first row falls a twelfth of the way whatever the rows, where it lies on the temple beside the face.
                    float t = h == 1 ? 1 / 12f : 1 / 12f + 11 / 12f * (h - 1) / (hang - 1);
                    var p = last + new Vector3(0, -len * t, 0);
                    float flare = (0.012f + 0.012f * s.Volume) * t + s.Curl * 0.02f * t;
                    // Hugging hair follows the head in below the widest point instead of hanging straight down; a tuck
                    // turns the ends in under the jaw, as a bob's do.
                    float head = HeadDistance(p.Y, outward);
                    // Beside the face it lies on the temples from the start: hanging free there, it would leave a gap
                    // between itself and the face that shows the background.
                    float face = 1 - Smooth(0.9f, 1.5f, a);
                    float hug = MathF.Max(s.Hug * Smooth(0, 0.5f, t), face);
                    // Right beside the face it lies on the skin itself down past the eyes: even a centimetre off, the
                    // far temple shows the background between it and the face from three-quarters round.
                    float off = Lerp(0.008f + 0.6f * flare, 0.001f, face * (1 - Smooth(0.3f, 0.7f, t)));
                    float dist = Lerp(startDist + flare, head + off, hug);
                    dist -= s.Tuck * 0.02f * Smooth(0.55f, 1, t);
                    // Hair can stand out from the head only as far as it has fallen: the short locks where hanging hair
                    // starts beside the face would otherwise stick out sideways as a brim over the temple.
                    dist = MathF.Min(dist, MathF.Max(head, startDist) + 0.5f * len * t);
                    dist = MathF.Max(dist, head + Lerp(0.005f, 0.002f, face));
                    p = new Vector3(Centre.X + outward.X * dist, p.Y, Centre.Z + outward.Z * dist);
                    // Below the jaw the side hair sweeps back behind the shoulders; the back hair runs down the back.
                    float back = Smooth(1.56f, 1.44f, p.Y);
                    if (back > 0)
                        p.Z = MathF.Min(p.Z, Lerp(p.Z, -0.115f - 0.15f * MathF.Max(0, 1.47f - p.Y), back));
                    if (MathF.Abs(p.X) > 0.07f && p.Z > -0.09f) p.Y = MathF.Max(p.Y, 1.47f);
                    // A fall of curls stands out in rounded lumps down its length (at least two on a short one), as the
                    // cap's clumps do over the head: ringlets, and waves whose crests run on round the fall from one
                    // ringlet to the next, level across the back and the sides (where they make the outline) and
                    // curving between, or the lumps of neighbours would fill each other's dips in the outline. Beside
                    // the face it lies flat on the temples.
                    if (clumps)
                    {
                        float fallen = len * t, lump = MathF.Min(0.065f, len * 0.45f);
                        float wave = 0.5f + 0.5f * MathF.Sin(MathF.Tau * fallen / lump + 1.2f * MathF.Cos(2 * theta) + 0.3f * MathF.Sin(theta) + s.Number);
                        float ringlet = Curls(theta, fallen / MathF.Min(0.13f, len * 0.6f), s.Number + 3, true);
                        p += outward * s.Curl * 0.05f * Smooth(0, MathF.Min(0.04f, len * 0.3f), fallen) * Smooth(1.35f, 1.85f, a) * (0.4f * ringlet + 0.6f * wave);
                    }
                    grid[rows + h, c] = mesh.AddVertex(p, new Vector2((float)c / cols, HairTextures.HangTop + (HairTextures.TipEdge - HairTextures.HangTop) * t));
                    hanging.Add(grid[rows + h, c]);
                    n = rows + h;
                }
            }
            rowCount[c] = n;
        }
        int pole = mesh.AddVertex(Centre + Vector3.UnitY * (SkullRadius(Vector3.UnitY) + s.Thickness * s.Volume + 0.0025f), new Vector2(0.5f, HairTextures.CapTop));
        for (int c = 0; c < cols; c++)
        {
            idx.AddRange(new[] { pole, grid[0, c], grid[0, c + 1] });
            int n = Math.Min(rowCount[c], rowCount[c + 1]);
            for (int r = 0; r < n; r++)
            {
                // The row below the cap's edge hangs from the split copies of the edge.
                int a0 = r == rows ? junction[c] : grid[r, c], a1 = r == rows ? junction[c + 1] : grid[r, c + 1];
                idx.AddRange(new[] { a0, grid[r + 1, c], a1, a1, grid[r + 1, c], grid[r + 1, c + 1] });
            }
        }
        // Hair hanging over the sides passes over the ears instead of through them (the split row moves with its copy).
        for (int c = 0; c <= cols; c++)
            if (rowCount[c] > rows)
            {
                for (int r = 0; r <= rowCount[c]; r++) mesh.Positions[grid[r, c]] = ClearOfEar(mesh.Positions[grid[r, c]]);
                mesh.Positions[junction[c]] = ClearOfEar(mesh.Positions[junction[c]]);
            }
        var layered = s.Layer > 0 ? AppendLayer(mesh, idx, grid, junction, rowCount, cols, rows, s) : [];
        Shapes3D.OrientAlongPath(mesh, new[] { Centre + new Vector3(0, -0.3f, -0.02f), Centre + new Vector3(0, 0.01f, 0) });
        // Hanging hair is a sheet seen from both sides: its inner face is a copy a little inside, wound the other way.
        int outer = idx.Count;
        var inner = new Dictionary<int, int>();
        int Inner(int v)
        {
            if (inner.TryGetValue(v, out int w)) return w;
            var p = mesh.Positions[v];
            var towards = Vector3.Normalize(new Vector3(Centre.X - p.X, 0, Centre.Z - p.Z));
            return inner[v] = mesh.AddVertex(p + towards * 0.0015f, mesh.Uvs[v]);
        }
        for (int i = 0; i < outer; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if (!hanging.Contains(a) && !hanging.Contains(b) && !hanging.Contains(c)) continue;
            idx.AddRange(new[] { Inner(a), Inner(c), Inner(b) });
        }
        if (s.Bun || s.Ponytail) AppendTied(mesh, s);
        DrawEndsLast(mesh, idx, inner.Values.ToHashSet());
        // Skin: the scalp follows the root, hanging parts the chain (joint 0 is the root, 1.. the chain).
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            float y = mesh.Positions[v].Y;
            var w = new List<(int, float)> { (0, Smooth(1.60f, 1.66f, y)) };
            for (int i = 1; i < ChainY.Length; i++)
            {
                float hi = ChainY[i - 1], lo = ChainY[i];
                float inBand = y <= hi ? Smooth(lo - 0.04f, lo + 0.04f, y) * (1 - Smooth(hi - 0.04f, hi + 0.04f, y)) : 0;
                w.Add((i + 0, inBand * (1 - w[0].Item2)));
            }
            if (y < ChainY[^1]) w.Add((ChainY.Length, 1));
            mesh.SetSkin(v, w.ToArray());
        }
        mesh.RecomputeNormals();
        // The inner face of hanging hair is lit like its outer face: with its own inward normal, hair turned towards
        // the face (a bob's ends, the side of long hair) would go black in front light.
        foreach (var (outerVertex, innerVertex) in inner)
            mesh.Normals[innerVertex] = mesh.Normals[outerVertex];
        // The layer of locks takes the normals of the hair under it: lit on its own it would catch the light where it
        // lifts and lies back down and show as a lighter band.
        foreach (var (layerVertex, a, b, f) in layered)
            mesh.Normals[layerVertex] = Vector3.Normalize(Vector3.Lerp(mesh.Normals[a], mesh.Normals[b], f));
        return mesh;
    }

    /// <summary>
    /// Orders the triangles under-layer first, then the solid outer hair, then the thinning ends (inner before outer):
    /// hair writes depth, so a soft end drawn before what lies behind it would hide that behind a see-through fringe.
    /// </summary>
    private static void DrawEndsLast(MeshData mesh, List<int> idx, HashSet<int> under)
    {
        bool End(float v) => v is > HairTextures.CapSolid and < HairTextures.HangStart || v > HairTextures.TipsFrom;
        var tris = Enumerable.Range(0, idx.Count / 3).Select(i => (idx[3 * i], idx[3 * i + 1], idx[3 * i + 2])).ToList();
        int Key((int A, int B, int C) t)
        {
            float v = (mesh.Uvs[t.A].Y + mesh.Uvs[t.B].Y + mesh.Uvs[t.C].Y) / 3;
            return (End(v) ? 2 : 0) + (under.Contains(t.A) ? 0 : 1);
        }
        var ordered = tris.OrderBy(Key).ToList();
        idx.Clear();
        foreach (var (a, b, c) in ordered) idx.AddRange(new[] { a, b, c });
    }

    /// <summary>
    /// The texture's v of a cap row: the last two rows carry the thinning hairline, so the soft edge is a band of about
    /// a centimetre at the edge and the rest of the cap is solid.
    /// </summary>
    private static float CapV(int r, int rows, float capV)
    {
        int knee = rows - 2;
        if (capV <= HairTextures.CapSolid || r <= knee)
            return HairTextures.CapTop + (Math.Min(capV, HairTextures.CapSolid) - HairTextures.CapTop) * Math.Min(r, knee) / knee;
        return HairTextures.CapSolid + (capV - HairTextures.CapSolid) * (r - knee) / 2f;
    }

    /// <summary>
    /// Round curls: 0..1, a dome over each of a jittered grid of cells (about 22 round the head, one per 0.2 radians
    /// down). Curly styles get fewer, larger clumps standing apart (18 round, one per 0.26 radians down, domes not
    /// meeting), so the outline is a row of rounded lumps with dips between them rather than one smooth curve.
    /// </summary>
    private static float Curls(float theta, float phi, int seed, bool clumps)
    {
        int around = clumps ? 12 : 22;
        float reach = clumps ? 0.5f : 0.8f;
        float x = (theta / MathF.Tau + 0.5f) * around, y = phi / (clumps ? 0.36f : 0.2f);
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 0;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                int gx = ((cx + i) % around + around) % around, gy = cy + j;
                float px = cx + i + 0.2f + 0.6f * Hash(gx, gy, seed), py = gy + 0.2f + 0.6f * Hash(gx, gy, seed + 1);
                float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) / reach;
                best = MathF.Max(best, MathF.Sqrt(MathF.Max(0, 1 - d * d)));
            }
        return best;
    }

    /// <summary>A point of hair hanging over the side moved out, if need be, to pass over the ear instead of through it.</summary>
    private static Vector3 ClearOfEar(Vector3 p)
    {
        float reach = EarBuilder.Reach(p.Y, p.Z);
        if (reach <= 0) return p;
        var flat = new Vector2(p.X - Centre.X, p.Z - Centre.Z);
        var outward = Vector3.Normalize(new Vector3(flat.X, 0, flat.Y));
        float need = HeadDistance(p.Y, outward) + reach + 0.004f;
        return flat.Length() >= need ? p : new Vector3(Centre.X + outward.X * need, p.Y, Centre.Z + outward.Z * need);
    }

    /// <summary>Horizontal distance from the skull's vertical axis to the male head's base surface at a height, along a direction.</summary>
    private static float HeadDistance(float y, Vector3 horizontal)
    {
        var (w, f, b, zc) = HeadBuilder.Section(y);
        bool Inside(float d)
        {
            float x = horizontal.X * d / w, z = Centre.Z + horizontal.Z * d - zc;
            z /= z >= 0 ? f : b;
            return MathF.Pow(MathF.Abs(x), 2.3f) + MathF.Pow(MathF.Abs(z), 2.3f) <= 1;
        }
        float lo = 0, hi = 0.25f;
        for (int i = 0; i < 20; i++)
        {
            float mid = (lo + hi) / 2;
            if (Inside(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// An outer layer of locks over the hair: it rises out of the cap a little below the crown, follows the hair down
    /// (on down the hanging hair where the column hangs) and ends in pointed locks that lie back onto the hair below.
    /// Each lock ends at its own length, so the ends do not line up into a band. Every other column of the cap, offset
    /// half a clump so its locks fall between the cap's own. Returns each layer vertex with the hair vertices it lies
    /// over (and how far between them), so it can be lit exactly like them.
    /// </summary>
    private static List<(int Layer, int A, int B, float T)> AppendLayer(MeshData mesh, List<int> idx, int[,] grid, int[] junction, int[] rowCount, int cols, int rows, HairStyle s)
    {
        const int steps = 10;
        int r0 = rows / 5;
        var over = new List<(int, int, int, float)>();
        var layer = new int[steps + 1, cols / 2 + 1];
        for (int k = 0; k <= cols / 2; k++)
        {
            int c = k * 2;
            bool hangs = rowCount[c] > rows;
            // The seam at the back repeats the first column, so it takes the first column's length too.
            float h = Hash(k % (cols / 2), 31, s.Number);
            // Short hair: locks end over the solid cap, short of the thinning hairline. Hanging hair: part way down it.
            // Beside the face the locks stay on the cap: running on down the hanging hair, a lock and its neighbour
            // end on either side of the fold where the cap's edge lies on the temple and the hanging hair leaves it,
            // and the lock between them spans the fold off the hair, a strand in the air past the temple.
            float round = MathF.Abs(MathF.PI * (2f * c / cols - 1));
            bool temple = round > 0.45f && round < 1.2f;
            float end = hangs && !temple ? rows + (rowCount[c] - rows) * (0.45f + 0.45f * h) : rows - 2 - 4.5f * h;
            for (int j = 0; j <= steps; j++)
            {
                float t = (float)j / steps;
                float at = r0 + (end - r0) * t;
                int r = Math.Min((int)MathF.Floor(at), rowCount[c] - 1);
                float f = at - r;
                // The cap's last row and the hanging hair's first are one place (a split row); the layer runs on the hanging copy.
                int a = r == rows && hangs ? junction[c] : grid[r, c], b = grid[r + 1, c];
                var p = Vector3.Lerp(mesh.Positions[a], mesh.Positions[b], f);
                var radial = p - Centre;
                // Off the cap along the radius, off hanging hair straight out from the head's axis.
                var outward = Vector3.Normalize(at <= rows ? radial : new Vector3(radial.X, 0, radial.Z));
                // Starts just under the hair and lies back down onto it at the tip, only a millimetre off it, so the ends
                // read as locks on the hair rather than the edge of a second cap.
                float lift = Lerp(-0.002f, 0.0012f, Smooth(0, 0.3f, t)) + s.Layer * 0.004f * MathF.Sin(MathF.PI * t);
                // A lock's flat faces span two of the hair's columns and a few of its rows, over which the hair bulges
                // out by the chords' sag: once risen, a lock stands off by that too, or the hair pokes through it
                // midway and shows its dark seams there as blotches. Beside the face the locks still lie flat.
                int beside = c + 2 <= cols ? c + 2 : c - 2;
                float across = Vector3.Distance(mesh.Positions[grid[Math.Min(r, rowCount[beside]), beside]], mesh.Positions[grid[r, c]]);
                float down = Vector3.Distance(mesh.Positions[a], mesh.Positions[b]) * (end - r0) / steps;
                lift += (across * across + down * down) / (8 * radial.Length()) * Smooth(0, 0.3f, t) * Smooth(1.2f, 1.8f, round);
                // Beside the face the locks lie flat: standing off the hair on the temples, they show the background
                // between themselves and the face from three-quarters round.
                if (hangs) lift *= Smooth(1.4f, 2.0f, round);
                // Its uv skips the darker top rows of hanging hair, which would draw a line where the layer rises.
                float v = HairTextures.HangStart + 0.08f + (HairTextures.TipEdge - HairTextures.HangStart - 0.08f) * t;
                layer[j, k] = mesh.AddVertex(p + outward * lift, new Vector2((float)c / cols + LayerShift, v));
                over.Add((layer[j, k], a, b, f));
            }
        }
        for (int k = 0; k < cols / 2; k++)
            for (int j = 0; j < steps; j++)
                idx.AddRange(new[] { layer[j, k], layer[j + 1, k], layer[j, k + 1], layer[j, k + 1], layer[j + 1, k], layer[j + 1, k + 1] });
        return over;
    }

    /// <summary>A point on the pulled-back cap's outer surface in a direction (theta round from the front, phi down from the top).</summary>
    private static Vector3 OnCap(HairStyle s, float theta, float phi)
    {
        var dir = Dir(theta, phi);
        return Centre + dir * (SkullRadius(dir) + s.Thickness * s.Volume + 0.002f);
    }

    /// <summary>
    /// Buns sit high, so they show over the crown from the front. Ponytails either hang from high at the back and fall
    /// to one side beside the neck, or are tied low behind one ear and lie forward over the shoulder; both show from the
    /// front. Paths are in the male placement and clear both genders' shoulders and chests there.
    /// </summary>
    private static void AppendTied(MeshData mesh, HairStyle s)
    {
        MeshData part;
        if (s.Bun)
        {
            var (phi, radius) = s.TieVariant switch { 1 => (0.6f, 0.05f), 2 => (0.15f, 0.036f), _ => (0.32f, 0.045f) };
            var at = OnCap(s, MathF.PI, phi);
            part = TiedHair.Bun(at - Dir(MathF.PI, phi) * 0.01f, Dir(MathF.PI, phi * 0.8f), radius);
        }
        else if (s.TieVariant == 1)
        {
            var tie = OnCap(s, 2.2f, 1.72f);
            part = TiedHair.Tail(new[]
            {
                tie, new Vector3(0.088f, 1.58f, -0.06f), new Vector3(0.122f, 1.52f, -0.01f), new Vector3(0.14f, 1.49f, 0.05f),
                new Vector3(0.137f, 1.42f, 0.125f), new Vector3(0.126f, 1.33f, 0.162f), new Vector3(0.115f, 1.22f, 0.152f),
            }, 0.026f, new Vector3(0, 1, 1));
        }
        else
        {
            var tie = OnCap(s, MathF.PI, 0.55f);
            part = TiedHair.Tail(new[]
            {
                tie, tie + new Vector3(0, 0.018f, -0.04f), new Vector3(0.025f, 1.72f, -0.145f), new Vector3(0.065f, 1.6f, -0.14f),
                new Vector3(0.095f, 1.48f, -0.125f), new Vector3(0.112f, 1.38f, -0.135f),
            }, 0.032f, new Vector3(0, 1, -1));
        }
        mesh.Append(part);
    }

    /// <summary>Template tree: [0] Bones -> [0] hair root -> [0] chain; [1] Model -> [0] LODs -> [0] mesh.</summary>
    public static NodeDefinition Template(HairStyle s, MeshData mesh)
    {
        var maleRoot = RootWorld(new Skeleton(Gender.Male));
        Matrix4x4.Decompose(maleRoot, out var scale, out var rot, out var pos);
        var root = new NodeDefinition(s.Id);
        var bones = root.Add("Bones");
        var hairRoot = bones.Add(RootBone);
        hairRoot.Translation = pos;
        hairRoot.Rotation = rot;
        hairRoot.Scale = scale;
        Matrix4x4.Invert(maleRoot, out var inv);
        var parent = hairRoot;
        var parentWorld = maleRoot;
        foreach (var (name, y) in Chain.Zip(ChainY))
        {
            var world = new Vector3(0, y, -0.11f - 0.01f * (1.66f - y) * 5);
            var n = parent.Add(name);
            Matrix4x4.Invert(parentWorld, out var pinv);
            n.Translation = Vector3.Transform(world, pinv);
            parent = n;
            parentWorld = Matrix4x4.CreateTranslation(n.Translation) * parentWorld;
        }
        var lod = root.Add("Model").Add("LODs").Add(s.Id + "_LOD0");
        lod.Mesh = mesh;
        lod.Joints = new List<string> { RootBone }.Concat(Chain).ToList();
        return root;
    }
}
