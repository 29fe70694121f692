using System.Numerics;
using ContentGen.Bodies;
using ContentGen.Textures;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Catalogue;

/// <summary>Main textures of garments and shoes: grey where the shirt colour tints, full colour where a mask keeps it.</summary>
internal static class GarmentTextures
{
    public static Vector4 IconColour(int i) => i switch
    {
        0 => new Vector4(0.3f, 0.5f, 0.8f, 1), 1 => new Vector4(0.9f, 0.9f, 0.92f, 1), 2 => new Vector4(0.18f, 0.2f, 0.3f, 1),
        3 => new Vector4(0.15f, 0.15f, 0.18f, 1), _ => new Vector4(0.55f, 0.3f, 0.25f, 1),
    };

    public static Canvas Upper(BodyBuilder.TopKind kind, int topType, int seed) => TextureGen.Fabric(seed, kind == BodyBuilder.TopKind.Sweater ? 0.6f : 1f, (u, v) =>
    {
        bool arm = u >= 0.5f;
        float s = arm ? 0 : u / 0.5f;
        float f = 0.86f + 0.1f * Noise(u * 300, v * 300, seed);
        var grey = new Vector4(f, f, f, 1);
        if (kind == BodyBuilder.TopKind.Blazer)
        {
            // The jacket's own colour (kept by the additional mask) with lapel edges and buttons.
            var jacket = new Vector4(0.16f, 0.18f, 0.26f, 1) * (0.9f + 0.1f * f);
            if (topType == 3 && !arm && MathF.Abs(s - 0.5f) < 0.018f * (1 + v) && v > 0.06f && v < 0.5f) return new Vector4(0.55f, 0.1f, 0.12f, 1);
            float lapel = !arm ? 1 - Smooth(0.0f, 0.01f, MathF.Abs(MathF.Abs(s - 0.5f) - 0.09f * (1 - v / 0.45f))) : 0;
            float button = !arm && MathF.Abs(s - 0.5f) < 0.012f && (MathF.Abs(v - 0.55f) < 0.012f || MathF.Abs(v - 0.7f) < 0.012f) ? 1 : 0;
            var c = Vector4.Lerp(jacket, jacket * 0.6f, MathF.Max(lapel * (v < 0.45f ? 1 : 0), button));
            return new Vector4(c.X, c.Y, c.Z, 1);
        }
        if (kind == BodyBuilder.TopKind.Shirt)
        {
            // The button placket: two stitched edges and small buttons down the front, not a band.
            float edge = !arm && v > 0.1f ? 1 - 0.22f * (1 - Smooth(0.0015f, 0.004f, MathF.Abs(MathF.Abs(s - 0.5f) - 0.013f))) : 1;
            float button = !arm && ShirtButton(s, v) ? 0.8f : 1;
            float cuff = arm && v > 0.93f ? 1 - 0.2f * (1 - Smooth(0.0f, 0.006f, MathF.Abs(v - 0.935f))) : 1;
            float g = f * edge * button * cuff;
            return new Vector4(g, g, g, 1);
        }
        float rib = kind == BodyBuilder.TopKind.Sweater ? 0.92f + 0.08f * MathF.Sin(u * 700) : 1;
        float hem = v > 0.95f ? 0.85f : 1;
        return new Vector4(f * rib * hem, f * rib * hem, f * rib * hem, 1);
    });

    /// <summary>Whether a point of the torso (around 0..1, front at 0.5; v down from the neck) is on a shirt button.</summary>
    public static bool ShirtButton(float s, float v)
    {
        if (v < 0.12f || v > 0.95f) return false;
        float row = (v - 0.12f) % 0.14f;
        return MathF.Abs(s - 0.5f) < 0.006f && MathF.Abs(row - 0.07f) < 0.012f;
    }

    public static Canvas Lower(int style) => new Canvas(512, 512).Paint((u, v, _) =>
    {
        var baseCol = style switch
        {
            0 => new Vector3(0.22f, 0.3f, 0.48f), 1 => new Vector3(0.72f, 0.62f, 0.45f), 2 => new Vector3(0.16f, 0.17f, 0.2f), _ => new Vector3(0.35f, 0.35f, 0.38f),
        };
        float n = 0.85f + 0.15f * Noise(u * 400, v * 400, style + 20);
        if (style == 0) n *= 0.92f + 0.08f * MathF.Sin((u + v) * 1200);
        float seam = 1 - 0.2f * (1 - Smooth(0, 0.004f, MathF.Abs((u % 0.5f) - 0.25f)));
        return new Vector4(baseCol * n * seam, 1);
    });

    public static Canvas Shoe(BodyBuilder.ShoeKind kind) => new Canvas(256, 256).Paint((u, v, _) =>
    {
        float n = 0.9f + 0.1f * Noise(u * 200, v * 200, (int)kind);
        return new Vector4(n, n, n, 1);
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
