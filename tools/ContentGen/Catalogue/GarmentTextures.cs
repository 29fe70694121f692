using System.Numerics;
using ContentGen.Bodies;
using ContentGen.Textures;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Catalogue;

/// <summary>Main textures of garments and shoes: grey where the shirt colour tints, full colour where a mask keeps it.</summary>
internal static class GarmentTextures
{
    public static Canvas Upper(BodyBuilder.TopKind kind, int topType, int seed) => TextureGen.Fabric(seed, kind == BodyBuilder.TopKind.Sweater ? 0.6f : 1f, (u, v) =>
    {
        bool arm = u >= 0.5f;
        float s = arm ? 0 : u / 0.5f;
        float f = 0.86f + 0.1f * Noise(u * 300, v * 300, seed);
        var grey = new Vector4(f, f, f, 1);
        if (kind == BodyBuilder.TopKind.Blazer)
            return Blazer(topType, s, v, arm, grey, f);
        if (kind == BodyBuilder.TopKind.Shirt)
        {
            // The button placket: two stitched edges and small buttons down the front, not a band.
            float edge = !arm && v > 0.1f ? 1 - 0.22f * (1 - Smooth(0.0015f, 0.004f, MathF.Abs(MathF.Abs(s - 0.5f) - 0.013f))) : 1;
            float button = !arm && ShirtButton(s, v) ? 0.8f : 1;
            float cuff = arm && v > 0.93f ? 1 - 0.2f * (1 - Smooth(0.0f, 0.006f, MathF.Abs(v - 0.935f))) : 1;
            // Side seams down the torso and a seam along the back of each sleeve.
            float seam = !arm ? 1 - 0.12f * (1 - Smooth(0.002f, 0.006f, MathF.Min(MathF.Abs(s - 0.25f), MathF.Abs(s - 0.75f)))) : 1;
            float g = f * edge * button * cuff * seam;
            return new Vector4(g, g, g, 1);
        }
        float rib = kind == BodyBuilder.TopKind.Sweater ? 0.92f + 0.08f * MathF.Sin(u * 700) : 1;
        // A turned hem at the bottom and, on a T-shirt, at the sleeves' ends; a sweater's ribbed cuffs.
        float hem = v > 0.95f ? 0.85f : 1;
        if (arm && kind == BodyBuilder.TopKind.TShirt && v > BodyBuilder.SleeveHem - 0.035f && v < BodyBuilder.SleeveHem)
            hem = v > BodyBuilder.SleeveHem - 0.03f ? 0.88f : 0.8f;
        if (arm && kind == BodyBuilder.TopKind.Sweater && v > 0.9f)
            hem = 0.8f + 0.12f * MathF.Abs(MathF.Sin(u * 900));
        if (!arm && kind == BodyBuilder.TopKind.TShirt)
        {
            // A ribbed band round the neckline, so the neck shows through a knitted edge, not a hole painted on.
            float d = TextureSet.CrewNeckDistance(s, v);
            float band = Smooth(-0.006f, 0.0f, d) * (1 - Smooth(0.014f, 0.02f, d));
            hem *= 1 - band * (0.1f + 0.06f * MathF.Abs(MathF.Sin(s * 1500))) - 0.12f * Smooth(0.012f, 0.016f, d) * (1 - Smooth(0.018f, 0.024f, d));
        }
        return new Vector4(f * rib * hem, f * rib * hem, f * rib * hem, 1);
    });

    /// <summary>
    /// How far down the torso's texture the blazer's V runs (v) and its half width at the neck (around); the blazer
    /// masks of both genders cut the same V, or the shirt between theirs and the texture's keeps the texture's grey.
    /// </summary>
    public const float VeeDepth = 0.45f, VeeWidth = 0.09f;

    /// <summary>
    /// The blazer: the jacket's own colour (kept by the additional mask) with notched lapels along the V, the front
    /// edge and buttons below it, pocket flaps and a breast pocket, cuffs; inside the V the shirt (grey, tinted by the
    /// shirt colour) with its collar points and placket, and on the tie cut a tie with its knot.
    /// </summary>
    private static Vector4 Blazer(int topType, float s, float v, bool arm, Vector4 grey, float f)
    {
        const float depth = VeeDepth, neck = VeeWidth;
        var jacket = new Vector3(0.16f, 0.18f, 0.26f) * (0.9f + 0.1f * f);
        float Line(float d, float w) => 1 - Smooth(w * 0.4f, w, MathF.Abs(d));
        if (arm)
        {
            // A cuff line near the wrist, and the sleeve's seam along its back.
            float cuff = Line(v - 0.9f, 0.005f);
            return new Vector4(jacket * (1 - 0.3f * cuff), 1);
        }
        float x = MathF.Abs(s - 0.5f);
        float veeEdge = neck * (1 - v / depth);
        // How much of a texel is shirt (inside the V) and tie: edges blend over about a texel, as the masks' do, so the
        // V and the tie have smooth outlines instead of steps a texel wide.
        float shirt = TextureGen.Neckline(s, v, depth, neck);
        float tie = topType == 3 ? TieCoverage(s, v) : 0;
        // The shirt: its collar points from the sides of the neck towards the middle, and the placket.
        float collar = v < 0.12f ? Line(x - (0.07f - 0.058f * v / 0.12f), 0.004f) : 0;
        float placket = Line(x - 0.013f, 0.004f) * Smooth(0.1f, 0.14f, v);
        float g = 1 - 0.25f * MathF.Max(collar, placket);
        var shirtColour = new Vector3(grey.X * g, grey.Y * g, grey.Z * g);
        // The knot at the top, then the blade, with a fold line and a faint diagonal weave.
        var red = new Vector3(0.55f, 0.1f, 0.12f) * (0.9f + 0.1f * MathF.Sin((s + v) * 400));
        float knot = v < 0.1f ? 0.85f : 1;
        float fold = 1 - 0.2f * Line(s - 0.5f, 0.003f) * Smooth(0.1f, 0.14f, v);
        var front = Vector3.Lerp(shirtColour, red * knot * fold, tie);
        if (shirt >= 1)
            return new Vector4(front, 1);
        var c = jacket;
        // Lapels: a band outside the V that narrows to nothing at its bottom, with a notch where it meets the collar;
        // lit a little more than the body (it lies open) and edged with a shadow line.
        float lapelWidth = 0.05f * (1 - Smooth(0.25f, depth, v)) - (v > 0.1f && v < 0.13f ? 0.025f : 0);
        float d = x - veeEdge;
        if (v < depth && d >= 0 && d < lapelWidth)
            c *= 1.28f - 0.5f * Line(d - lapelWidth, 0.006f) - 0.3f * Line(d, 0.004f);
        else if (v < depth && d >= 0)
            c *= 1 - 0.45f * Line(d - lapelWidth, 0.008f);
        // Below the V the two fronts close in the middle and part towards the hem.
        float closing = v >= depth ? Line(s - 0.5f - 0.03f * Smooth(0.85f, 1f, v), 0.007f) : 0;
        float button = MathF.Abs(s - 0.5f - 0.012f) < 0.011f && (MathF.Abs(v - 0.55f) < 0.012f || MathF.Abs(v - 0.7f) < 0.012f) ? 1 : 0;
        // Pocket flaps at the hips and a welt on the left breast.
        float flap = x > 0.1f && x < 0.2f && v > 0.78f && v < 0.83f ? 0.15f + 0.3f * Line(v - 0.83f, 0.008f) + 0.4f * Line(v - 0.78f, 0.007f) : 0;
        float welt = s < 0.5f && x > 0.09f && x < 0.15f ? 0.45f * Line(v - 0.3f, 0.008f) : 0;
        c *= 1 - MathF.Max(MathF.Max(closing * 0.6f, button * 0.5f), MathF.Max(flap, welt));
        return new Vector4(Vector3.Lerp(c, front, shirt), 1);
    }

    /// <summary>
    /// How much of a point of the torso (around 0..1, front at 0.5; v down from the neck) a tie covers: a knot under the
    /// collar, a narrow neck below it and a blade widening down to where the blazer closes over it; soft-edged.
    /// </summary>
    public static float TieCoverage(float s, float v)
    {
        const float soft = 0.003f;
        float half = v < 0.1f ? 0.015f : Lerp(0.011f, 0.028f, Smooth(0.1f, 0.45f, v));
        float across = 1 - Smooth(half - soft, half + soft, MathF.Abs(s - 0.5f));
        return across * Smooth(0.06f - soft, 0.06f + soft, v) * (1 - Smooth(0.5f - soft, 0.5f + soft, v));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Whether a point of the torso (around 0..1, front at 0.5; v down from the neck) is on a shirt button.</summary>
    public static bool ShirtButton(float s, float v)
    {
        if (v < 0.12f || v > 0.95f) return false;
        float row = (v - 0.12f) % 0.14f;
        return MathF.Abs(s - 0.5f) < 0.006f && MathF.Abs(row - 0.07f) < 0.012f;
    }

    /// <summary>Where the fly's stitching starts to round in (v of the hips), and how far it runs beside the fold (u).</summary>
    private const float FlyTurn = 0.16f, FlyWidth = 0.022f;

    /// <summary>
    /// Trousers: cloth with a waistband and belt loops, the fly, front pockets, side seams and inseams, a pressed
    /// crease (not on jeans) and a turned hem. Hips: u around (front at 0.5), v 0 to 0.25; legs: each leg's half of u
    /// (front at a quarter of it, outside at the half), v 0.25 at the top to 1 at the ankle.
    /// </summary>
    public static Canvas Lower(int style) => new Canvas(512, 512).Paint((u, v, _) =>
    {
        var baseCol = style switch
        {
            0 => new Vector3(0.22f, 0.3f, 0.48f),
            1 => new Vector3(0.72f, 0.62f, 0.45f),
            2 => new Vector3(0.16f, 0.17f, 0.2f),
            _ => new Vector3(0.35f, 0.35f, 0.38f),
        };
        bool jeans = style == 0;
        float n = 0.85f + 0.15f * Noise(u * 400, v * 400, style + 20);
        if (jeans) n *= 0.92f + 0.08f * MathF.Sin((u + v) * 1200);
        float Line(float d, float w) => 1 - Smooth(w * 0.4f, w, MathF.Abs(d));
        float shade = 1;
        var stitch = jeans ? new Vector3(0.75f, 0.55f, 0.3f) : baseCol * 0.7f;
        float stitched = 0;
        if (v < 0.25f)
        {
            // Waistband with belt loops, the fly and the pocket openings.
            if (v < 0.035f) shade *= 0.86f;
            stitched = MathF.Max(stitched, Line(v - 0.036f, 0.003f));
            foreach (float loop in new[] { 0.1f, 0.3f, 0.5f + 0.06f, 0.5f - 0.06f, 0.7f, 0.9f })
                if (MathF.Abs(u - loop) < 0.006f && v < 0.045f) shade *= 0.75f;
            // The fly: its fold down the front middle, the flap's edge catching the light beside it, and a straight
            // row of stitches a little to one side that rounds in to the fold at the bottom.
            if (v > 0.036f && v < FlyTurn + FlyWidth + 0.01f)
            {
                shade *= 1 - 0.35f * Line(u - 0.5f, 0.0045f) * Smooth(FlyTurn + FlyWidth + 0.01f, FlyTurn + FlyWidth, v)
                    + 0.08f * Line(u - 0.5f - 0.006f, 0.005f) * (v < FlyTurn ? 1 : 0);
                float du = u - 0.5f, dv = v - FlyTurn;
                float dist, along;
                if (dv <= 0) { dist = du - FlyWidth; along = v; }
                else if (du >= 0) { dist = MathF.Sqrt(du * du + dv * dv) - FlyWidth; along = FlyTurn + FlyWidth * MathF.Atan2(dv, du); }
                else { dist = 1; along = 0; }
                float dash = along * 160 % 1 < 0.6f ? 0.75f : 0;
                stitched = MathF.Max(stitched, Line(dist, 0.003f) * dash);
            }
            foreach (float side in new[] { -1f, 1f })
            {
                float px = 0.5f + side * 0.11f;
                float curve = (u - px) * side - 0.05f * Smooth(0.036f, 0.1f, v);
                if (v > 0.036f && v < 0.11f) shade *= 1 - 0.3f * Line(curve, 0.004f);
            }
        }
        else
        {
            float around = (u % 0.5f) / 0.5f;
            // Side seam, inseam and (not on jeans) the crease down the front.
            stitched = MathF.Max(stitched, Line(around - 0.5f, 0.006f));
            shade *= 1 - 0.2f * Line(around - 0.5f, 0.004f) - 0.15f * MathF.Max(Line(around, 0.004f), Line(around - 1, 0.004f));
            if (!jeans) shade *= 1 + 0.06f * Line(around - 0.25f, 0.006f);
            if (v > 0.975f) shade *= 0.85f;
            stitched = MathF.Max(stitched, Line(v - 0.972f, 0.002f));
        }
        var col = baseCol * n * shade;
        col = Vector3.Lerp(col, stitch, stitched * (jeans ? 0.6f : 0.4f));
        return new Vector4(col, 1);
    });

    /// <summary>
    /// A shoe: its upper in grey (the shoe colour tints it), with a toe cap line and, on sneakers, laces; the sole
    /// band (bottom quarter of each shoe's u half, kept by the sole mask) in its own darker colour with a light edge.
    /// </summary>
    public static Canvas Shoe(BodyBuilder.ShoeKind kind) => new Canvas(256, 256).Paint((u, v, _) =>
    {
        float n = 0.9f + 0.1f * Noise(u * 200, v * 200, (int)kind);
        float around = (u % 0.5f) / 0.5f;
        float sole = MathF.Abs(around - 0.75f);
        if (sole < 0.12f)
        {
            var soleCol = kind == BodyBuilder.ShoeKind.Sneaker ? new Vector3(0.93f, 0.93f, 0.9f) : new Vector3(0.16f, 0.12f, 0.1f);
            float edge = sole > 0.1f ? 0.8f : 1;
            return new Vector4(soleCol * edge * (0.95f + 0.05f * n), 1);
        }
        float g = n;
        // The welt where the upper meets the sole.
        if (sole < 0.14f) g *= 0.75f;
        // Toe cap seam across the front of the foot.
        if (MathF.Abs(v - 0.72f) < 0.008f) g *= 0.8f;
        if (kind == BodyBuilder.ShoeKind.Sneaker && MathF.Abs(around - 0.25f) < 0.06f && v > 0.35f && v < 0.7f)
        {
            // Laces over the tongue.
            float lace = MathF.Abs(((v - 0.35f) * 22) % 1 - 0.5f);
            g *= lace < 0.18f ? 1.05f : 0.82f;
        }
        return new Vector4(g, g, g, 1);
    });

    /// <summary>The sole band of the shoe uv (its own colour, not tinted).</summary>
    public static string SoleMaskPath(ContentWriter w)
    {
        const string path = TextureSet.Dir + "/Masks/shoeSoleMask";
        if (!File.Exists(w.File(path, ".png")))
            w.Png(path, new Canvas(128, 128).Paint((u, v, _) =>
            {
                float around = (u % 0.5f) / 0.5f;
                float a = MathF.Abs(around - 0.75f) < 0.12f ? 1 : 0;
                return new Vector4(a, a, a, 1);
            }));
        return path;
    }
}
