using System.Numerics;
using ContentGen.Textures;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Hair;

/// <summary>
/// The hair's main texture (grey shading in rgb, coverage in alpha), its normal map and its highlight map. u runs once
/// round the head (it wraps at the back), v from the crown (0) to the cap's edge (0.5) and on down hanging hair to the
/// tips (1). Hair is drawn as clumps of strands of varied width and brightness with darker gaps between them; the
/// hairline (from v 0.25 to 0.5) and the tips (from v 0.7 to 1) thin out into strands of uneven length with soft alpha, which
/// the hair shader blends.
/// </summary>
internal static class HairTextures
{
    public const int Size = 512;

    /// <summary>
    /// The texture kinds a style can name: loose straight hair, curls, hair combed back smooth for tying, and short
    /// straight hair in fine bundles.
    /// </summary>
    public static readonly string[] Kinds = { "straight", "curly", "sleek", "short" };

    /// <summary>Below this v the cap is solid; where hair hangs on below the cap, the cap's last row stays here.</summary>
    public const float CapSolid = 0.25f;

    /// <summary>The first v of hanging hair (the cap's edge).</summary>
    public const float HangStart = 0.5f;

    // The texture repeats and is sampled bilinearly, so a vertex exactly on a row boundary (0, 0.5, 1) would blend the
    // clear end of one part with the solid start of the next: meshes keep their outermost rows a couple of texels in.

    /// <summary>The v of the crown's first row.</summary>
    public const float CapTop = 0.004f;

    /// <summary>The v of the cap's last row where nothing hangs on below it (clear).</summary>
    public const float CapEdge = 0.492f;

    /// <summary>The v of hanging hair's first row (solid).</summary>
    public const float HangTop = 0.504f;

    /// <summary>The v of hanging hair's last row (clear).</summary>
    public const float TipEdge = 0.992f;

    /// <summary>Below this v hanging hair is solid.</summary>
    public const float TipsFrom = 0.7f;


    /// <summary>One clump of strands: where it lies round the head, how wide, how bright, its wave and its highlight shift.</summary>
    private readonly record struct Clump(float Centre, float HalfWidth, float Brightness, float Phase, float Shift, float Reach);

    private static Clump[] Layout(int seed, bool curly, bool fine)
    {
        // Curly hair gathers in narrower ringlets. Short hair lies in fine bundles a few millimetres wide: bundles
        // centimetres wide run unbroken from the crown to the nape on a short cut and read as stripes.
        int count = curly ? 52 : fine ? 96 : 34;
        // Widths vary from about half to one and a half times the mean; the clumps tile the circle exactly.
        var widths = Enumerable.Range(0, count).Select(i => 0.5f + Hash(i, 11, seed)).ToArray();
        float total = widths.Sum(), at = 0;
        var clumps = new Clump[count];
        for (int i = 0; i < count; i++)
        {
            float w = widths[i] / total;
            // Half-widths overlap their neighbours a little, so the gaps between clumps are narrow dark seams, not holes.
            // Fine bundles differ little in brightness and not in where their highlight sits, so they read as one sheet
            // of strands rather than a row of lighter and darker bands.
            clumps[i] = new Clump(at + w / 2, w * 0.62f, fine ? 0.9f + 0.1f * Hash(i, 12, seed) : 0.72f + 0.28f * Hash(i, 12, seed),
                Hash(i, 13, seed) * MathF.Tau, fine ? 0.5f : Hash(i, 14, seed), Hash(i, 15, seed));
            at += w;
        }
        return clumps;
    }

    private static float Wrap(float d) => d - MathF.Round(d);

    /// <summary>The clump nearest to a point and the point's place across it (-1..1; beyond 1 in the gap).</summary>
    private static (Clump Clump, float Across) Nearest(Clump[] clumps, float u, float v, float waviness)
    {
        Clump best = clumps[0];
        float bestAcross = float.MaxValue;
        foreach (var c in clumps)
        {
            // Each clump waves gently with its own phase; curls wind within the clump instead (see At).
            float wave = waviness * (0.005f * MathF.Sin(v * MathF.Tau * 2.5f + c.Phase) + 0.0015f * MathF.Sin(v * MathF.Tau * 9 + c.Phase));
            float across = Wrap(u - c.Centre - wave) / c.HalfWidth;
            if (MathF.Abs(across) < MathF.Abs(bestAcross))
            {
                best = c;
                bestAcross = across;
            }
        }
        return (best, bestAcross);
    }

    private readonly record struct Sample(float Shade, float Alpha, float Highlight, float Shift);

    private static Sample At(Clump[] clumps, Clump[] locks, float u, float v, bool curly, bool sleek, bool fine, int seed)
    {
        // Fine bundles wave less, or they would cross each other.
        var (c, across) = Nearest(clumps, u, v, curly ? 0.6f : fine ? 0.5f : 1);
        float a = MathF.Abs(across);
        // Where short hair ends, its fine bundles gather into locks as wide as other straight hair's.
        var (l, lockAcross) = fine ? Nearest(locks, u, v, 1) : (c, across);
        float la = MathF.Abs(lockAcross);
        // A clump is a rounded bundle: lit across its middle, darker to its sides, the under-layer dark in the gaps.
        float body = MathF.Sqrt(MathF.Max(0, 1 - MathF.Min(a, 1) * MathF.Min(a, 1)));
        float gap = Smooth(0.85f, 1.25f, a);
        // Fine strands: value noise stretched along the flow.
        float strands = Noise(u * 420, v * 5 + c.Phase, seed);
        float finer = Noise(u * 1100, v * 3, seed + 1);
        // Fine bundles are shallower, with fainter seams, scaled to the same mean light so a colour looks as chosen.
        float round = fine ? 0.12f : 0.38f, seam = fine ? 0.15f : 0.45f;
        float shade = (fine ? 0.865f : 1) * c.Brightness * (1 - round + round * body) * (0.86f + 0.1f * strands + 0.04f * finer);
        // A ringlet: the turns of the coil show as bright arcs slanting across the clump, one after another down its
        // length; each ringlet winds at its own pitch, so the turns of neighbours never line up into stripes round the head.
        if (curly)
        {
            float pitch = 17 + 14 * c.Shift, turn = MathF.Tau * (v * pitch + 0.35f * across * (c.Reach > 0.5f ? 1 : -1)) + c.Phase * 3 + 1.4f * across * across;
            shade *= 0.74f + 0.26f * (0.5f + 0.5f * MathF.Sin(turn));
        }
        shade = shade * (1 - seam * gap) + 0.05f * gap;
        // Roots: the hair converging on the crown and the hair under the cap's edge sit deeper.
        shade *= 0.8f + 0.2f * Smooth(0.0f, 0.12f, v);
        if (v >= HangStart) shade *= 0.85f + 0.15f * Smooth(HangStart, HangStart + 0.08f, v);

        // Ends: locks reach furthest at the middle of a clump, each strand ends at its own length; the strands that
        // thin out are a few millimetres wide, so they still show as strands on screen.
        int strand = (int)MathF.Floor(u * 200);
        float jitter = Hash(strand, 16, seed);
        float coarse = Noise(u * 170, v * 2, seed + 2);
        float lockShape = 1 - MathF.Min(la, 1) * MathF.Min(la, 1);
        float alpha = v < HangStart
            ? sleek
                // Combed back: a fine, even hairline with no locks falling over the forehead.
                ? Ends(v, HangStart - 0.03f - 0.02f * (1 - lockShape) - 0.01f * l.Reach - 0.02f * jitter, 0.035f, coarse)
                // The hairline: clumps end a little short of each other and fade over a longer stretch, so the edge is
                // soft and only gently uneven rather than a torn, pointed line.
                : Ends(v, HangStart - 0.01f - 0.05f * (1 - lockShape) - 0.02f * l.Reach - 0.01f * jitter, 0.07f, coarse)
            : Ends(v, 1 - 0.01f - 0.1f * (1 - lockShape) - 0.04f * l.Reach - 0.03f * jitter, 0.05f, coarse);

        // The highlight runs across the clumps as one band, only a little stronger on their crowns and weaker in the gaps.
        float highlight = fine
            ? (0.76f + 0.14f * c.Brightness * (0.6f + 0.4f * body)) * (1 - 0.2f * gap) * (0.9f + 0.1f * strands)
            : (0.75f + 0.25f * c.Brightness * (0.6f + 0.4f * body)) * (1 - 0.6f * gap) * (0.85f + 0.15f * strands);
        return new Sample(shade, alpha, highlight, c.Shift);
    }

    /// <summary>Alpha near a strand's end: full before it, thinning into separate strands, gone at the end.</summary>
    private static float Ends(float v, float end, float fade, float fine)
    {
        float along = Smooth(end, end - fade, v);
        // Towards the end only the denser strands carry on.
        float thin = Smooth(end - 2f * fade, end, v);
        return along * (1 - thin * (1 - Smooth(0.3f, 0.6f, fine)));
    }

    /// <summary>Main texture (shade, alpha), normal map, and highlight map (r strength, g the highlight's shift along the strand).</summary>
    public static (Canvas Ao, Canvas Normal, Canvas Specular) Make(string kind)
    {
        if (!Kinds.Contains(kind)) throw new ArgumentException($"Unknown hair texture kind \"{kind}\".", nameof(kind));
        bool curly = kind == "curly", sleek = kind == "sleek", fine = kind == "short";
        int seed = curly ? 7 : sleek ? 5 : 3;
        var clumps = Layout(seed, curly, fine);
        var locks = fine ? Layout(seed, curly, false) : clumps;
        var samples = new Sample[Size * Size];
        new Canvas(Size, Size).Paint((u, v, _) =>
        {
            int x = (int)(u * Size), y = (int)(v * Size);
            samples[y * Size + x] = At(clumps, locks, u, v, curly, sleek, fine, seed);
            return default;
        });
        Sample S(int x, int y) => samples[Math.Clamp(y, 0, Size - 1) * Size + ((x % Size) + Size) % Size];
        var ao = new Canvas(Size, Size).Paint((u, v, _) =>
        {
            var s = S((int)(u * Size), (int)(v * Size));
            return new Vector4(s.Shade, s.Shade, s.Shade, s.Alpha);
        });
        // Normals tilt across the clumps with the shading's slope, so each clump catches the light as a rounded bundle.
        var nm = new Canvas(Size, Size).Paint((u, v, _) =>
        {
            int x = (int)(u * Size), y = (int)(v * Size);
            float dx = S(x + 1, y).Shade - S(x - 1, y).Shade;
            // Fine bundles are narrower, so the same tilt comes from half the slope.
            var n = Vector3.Normalize(new Vector3(-dx * (fine ? 1.5f : 3), 0, 1));
            return new Vector4(n * 0.5f + new Vector3(0.5f), 1);
        });
        var sp = new Canvas(Size, Size).Paint((u, v, _) =>
        {
            var s = S((int)(u * Size), (int)(v * Size));
            return new Vector4(s.Highlight, s.Shift, 0, 1);
        });
        return (ao, nm, sp);
    }
}
