using System.Numerics;
using ContentGen.Heads;
using static ContentGen.Textures.Canvas;

namespace ContentGen.Textures;

/// <summary>Procedural textures: face layout textures (512 x 512, the head's uv), eyes, garments, patterns.</summary>
internal static class TextureGen
{
    public const int FaceSize = 512;

    private static Vector2 Px(float x, float y) => FaceLayout.FrontUv(x, y);

    /// <summary>Soft-edged ellipse coverage around c (uv units).</summary>
    private static float Blob(float u, float v, Vector2 c, float rx, float ry, float soft = 0.35f)
    {
        float dx = (u - c.X) / rx, dy = (v - c.Y) / ry;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return 1 - Smooth(1 - soft, 1, d);
    }

    private static float Mirror(float u) => u < 0.5f ? 1 - u : u;

    /// <summary>
    /// A default face: even skin with warmer cheeks, nose and lips, shading round the eyes, a lash line, nostrils and
    /// the line between the lips; the top-left pixel is the skin colour.
    /// </summary>
    public static Canvas Face(Vector3 skin, bool male)
    {
        var c = new Canvas(FaceSize, FaceSize);
        var cheek = Px(0.05f, 1.618f);
        return c.Paint((u, v, _) =>
        {
            float x = (u - 0.5f) * FaceLayout.UvWidth, y = FaceLayout.TopY - v * FaceLayout.UvHeight, ax = MathF.Abs(x);
            var col = skin;
            float n = Noise(u * 40, v * 40, 7) * 0.03f - 0.015f + Noise(u * 160, v * 160, 9) * 0.012f - 0.006f;
            // None towards the sides, where the front projection stretches the texture round the head into streaks, nor
            // in the last rows, which the neck below the texture takes and stretches down into streaks.
            col += new Vector3(n * (1 - Smooth(0.22f, 0.32f, MathF.Abs(u - 0.5f))) * (1 - Smooth(0.975f, 0.995f, v)));
            float b = Blob(Mirror(u), v, cheek, 0.085f, 0.06f, 0.9f);
            col = Vector3.Lerp(col, col * new Vector3(1.03f, 0.9f, 0.88f), b * (male ? 0.3f : 0.45f));
            // The nose tip and the ears are a little redder.
            col = Vector3.Lerp(col, col * new Vector3(1.02f, 0.9f, 0.88f), 0.4f * G(x, 0.012f) * G(y - 1.623f, 0.008f));
            // Round the eyes: a soft shadow in the sockets and under the brow, and the upper lid's lash line.
            foreach (float side in new[] { -1f, 1f })
            {
                float dx = (x - side * FaceLayout.EyeX) / EyeSocket.HalfWidth;
                float dy = (y - EyeSocket.CentreY) / EyeSocket.HalfHeight;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                col *= 1 - 0.12f * (1 - Smooth(0.8f, 1.6f, r)) * (male ? 0.8f : 1);
                float lash = G(r - 0.93f, male ? 0.07f : 0.1f) * Smooth(-0.35f, 0.25f, dy) * (1 - Smooth(1.0f, 1.25f, MathF.Abs(dx)));
                col = Vector3.Lerp(col, new Vector3(0.12f, 0.08f, 0.07f), lash * (male ? 0.55f : 0.85f));
                float lower = G(r - 0.95f, 0.06f) * Smooth(0.1f, -0.4f, dy) * (1 - Smooth(0.9f, 1.15f, MathF.Abs(dx)));
                col = Vector3.Lerp(col, col * 0.8f, lower * 0.5f);
            }
            // Nostrils and the crease round the nose's wings.
            col = Vector3.Lerp(col, new Vector3(0.25f, 0.12f, 0.1f), 0.8f * G(ax - 0.0065f, 0.0028f) * G(y - 1.6125f, 0.0016f));
            col *= 1 - 0.1f * G(ax - 0.0185f, 0.0025f) * G(y - 1.618f, 0.006f);
            // Lips: warmer inside the lip outline, and a dark line where they meet.
            float lips = LipCoverage(x, y, male);
            col = Vector3.Lerp(col, col * new Vector3(0.95f, 0.76f, 0.76f), lips * 0.7f);
            float mw = male ? 0.025f : 0.0235f;
            float line = G(y - 1.5852f, 0.0007f) * (1 - Smooth(mw * 0.75f, mw * 1.02f, ax));
            col = Vector3.Lerp(col, new Vector3(0.3f, 0.12f, 0.11f), line * 0.75f);
            if (male)
            {
                float jaw = Smooth(0.62f, 0.8f, v) * (1 - lips);
                col = Vector3.Lerp(col, col * 0.93f, jaw * 0.3f);
            }
            // Keep the corner pixels plain skin: the avatar samples its skin colour there.
            if (u < 0.03f && v < 0.03f) col = skin;
            return new Vector4(col, 1);
        });
    }

    private static float G(float v, float s) => MathF.Exp(-(v / s) * (v / s));

    /// <summary>How much of a point of the male face (metres) lies on the lips: a bowed upper lip and a fuller lower one.</summary>
    public static float LipCoverage(float x, float y, bool male)
    {
        float ax = MathF.Abs(x);
        float mw = male ? 0.025f : 0.0235f;
        float t = Math.Clamp(ax / mw, 0, 1);
        // Heights of the lips above and below the mouth line, thinning towards the corners.
        float upper = (male ? 0.0085f : 0.0095f) * (1 - t * t) + 0.0012f * G(ax - 0.006f, 0.004f);
        float lower = (male ? 0.0095f : 0.0112f) * MathF.Sqrt(1 - t * t);
        float dy = y - 1.5852f;
        float inside = dy >= 0 ? 1 - Smooth(upper * 0.8f, upper, dy) : 1 - Smooth(lower * 0.8f, lower, -dy);
        return inside * (1 - Smooth(mw * 0.92f, mw * 1.02f, ax));
    }

    /// <summary>Where the lips are (white), for the face shader's lip colour.</summary>
    public static Canvas LipMask() => new Canvas(FaceSize, FaceSize).Paint((u, v, _) =>
    {
        // Both heads' lips (the female ones a little fuller) are inside it.
        float x = (u - 0.5f) * FaceLayout.UvWidth, y = FaceLayout.TopY - v * FaceLayout.UvHeight;
        float a = MathF.Max(LipCoverage(x, y, true), LipCoverage(x, y, false)) * 0.85f;
        return new Vector4(a, a, a, a);
    });

    /// <summary>The scalp (white): crown, temples and the back of the head above the nape, for the scalp colour.</summary>
    public static Canvas ScalpMask() => new Canvas(FaceSize, FaceSize).Paint((u, v, _) =>
    {
        float front = 1 - Smooth(0.06f, 0.1f, v + 0.06f * (1 - MathF.Abs(u - 0.5f) * 2.5f));
        float sides = Smooth(0.36f, 0.4f, MathF.Abs(u - 0.5f)) * (1 - Smooth(0.38f, 0.46f, v));
        float back = Smooth(0.44f, 0.46f, MathF.Abs(u - 0.5f)) * (1 - Smooth(0.62f, 0.7f, v));
        float a = Math.Clamp(MathF.Max(front, MathF.Max(sides, back)), 0, 1);
        return new Vector4(a, a, a, 1);
    });

    /// <summary>Eyebrow style: white with the brow shape in alpha.</summary>
    public static Canvas Eyebrow(int style) => new Canvas(FaceSize, FaceSize).Paint((u, v, _) =>
    {
        float mu = Mirror(u);
        var inner = Px(0.014f, FaceLayout.BrowY);
        var outer = Px(0.057f, FaceLayout.BrowY - 0.002f);
        float t = (mu - inner.X) / (outer.X - inner.X);
        if (t < -0.05f || t > 1.05f) return Vector4.Zero;
        float arch = style switch { 3 => 0.024f, 4 => 0.004f, _ => 0.017f };
        // Full at the inner end, tapering to a point at the outer one.
        float thick = style switch { 0 => 0.009f, 2 => 0.02f, 5 => 0.01f, _ => 0.014f } * (1.25f - 0.75f * t * t);
        float ct = Math.Clamp(t, 0, 1);
        float centreV = inner.Y - arch * MathF.Sin(MathF.PI * MathF.Pow(ct, 0.8f) * 0.85f) + (outer.Y - inner.Y) * t + 0.012f * ct * ct;
        float d = MathF.Abs(v - centreV) / thick;
        float a = (1 - Smooth(0.6f, 1f, d)) * Smooth(-0.05f, 0.08f, t) * (1 - Smooth(0.92f, 1.05f, t));
        // Hairs as short strokes lying along the brow, rising at its inner end and lying flatter outwards (noise
        // stretched along that direction), so the brow reads as strokes of hair rather than as stripes across it.
        float slant = 0.9f - 0.7f * ct, su = mu * MathF.Cos(slant) - v * MathF.Sin(slant), sv = mu * MathF.Sin(slant) + v * MathF.Cos(slant);
        a *= 0.8f + 0.2f * Noise(su * 60, sv * 420, style);
        if (style == 5) a *= 0.6f;
        return new Vector4(1, 1, 1, a);
    });

    /// <summary>Beard style: white with coverage in alpha (0 is none).</summary>
    public static Canvas Beard(int style) => new Canvas(FaceSize, FaceSize).Paint((u, v, _) =>
    {
        if (style == 0) return Vector4.Zero;
        float x = (u - 0.5f) * FaceLayout.UvWidth, y = FaceLayout.TopY - v * FaceLayout.UvHeight;
        float moustache = Blob(u, v, Px(0, 1.601f), 0.12f, 0.022f, 0.5f);
        float goatee = Blob(u, v, Px(0, 1.562f), 0.085f, 0.07f, 0.5f) * (1 - Blob(u, v, Px(0, 1.585f), 0.1f, 0.025f, 0.3f));
        // Round the jaw from the chin to the sideburns in front of the ears: the upper edge climbs from the mouth's
        // corners to the sideburns, the lower one follows the jaw line as it rises to the ears, and nothing reaches
        // behind the ears or down the neck (the rows below the jaw are stretched down it).
        float round = HeadSurface.Angle(u, v), side = Smooth(0.45f, 1.25f, round);
        float top = 1.603f + 0.06f * side, bottom = 1.539f + 0.022f * side;
        float jaw = Smooth(top + 0.012f, top - 0.008f, y) * Smooth(bottom, bottom + 0.014f, y) * (1 - Smooth(1.28f, 1.45f, round))
            * (1 - Blob(u, v, Px(0, 1.585f), 0.11f, 0.03f, 0.3f));
        float strap = jaw * Smooth(0.035f, 0.05f, MathF.Abs(x));
        float a = style switch
        {
            1 => jaw * 0.45f + moustache * 0.45f,
            2 => moustache,
            3 => MathF.Max(goatee, moustache),
            4 => MathF.Max(jaw, moustache),
            _ => MathF.Max(strap, goatee * 0.6f),
        };
        a *= 0.7f + 0.3f * Noise(u * 200, v * 200, style);
        return new Vector4(1, 1, 1, Math.Clamp(a, 0, 1));
    });

    /// <summary>Makeup style: white with coverage in alpha (0 is none).</summary>
    public static Canvas Makeup(int style) => new Canvas(FaceSize, FaceSize).Paint((u, v, _) =>
    {
        if (style == 0) return Vector4.Zero;
        float mu = Mirror(u);
        float shadow = Blob(mu, v, Px(FaceLayout.EyeX + 0.002f, FaceLayout.EyeY + 0.009f), 0.1f, 0.035f, 0.8f);
        float liner = Liner((u - 0.5f) * FaceLayout.UvWidth, FaceLayout.TopY - v * FaceLayout.UvHeight);
        float blush = Blob(mu, v, Px(0.052f, 1.618f), 0.07f, 0.05f, 0.9f);
        float lips = Blob(u, v, Px(0, 1.585f), 0.11f, 0.045f, 0.4f);
        float a = style switch
        {
            1 => shadow * 0.8f,
            2 => blush * 0.6f,
            3 => liner,
            4 => lips * 0.7f,
            _ => shadow * 0.45f + blush * 0.3f,
        };
        return new Vector4(1, 1, 1, Math.Clamp(a, 0, 1));
    });

    /// <summary>
    /// Eyeliner (0..1) at a point of the face (metres): along the upper lid's edge where it rests over the eyeball (the
    /// female edge, a little lower than the male one), thickening towards the outer corner and ending in a short wing;
    /// painted inside the opening, it would lie behind the eyeball.
    /// </summary>
    private static float Liner(float x, float y)
    {
        float dx = (MathF.Abs(x) - FaceLayout.EyeX) / EyeSocket.HalfWidth;
        float edge = EyeSocket.RestLidEdge(dx, true) - 0.0004f;
        float thick = 0.0011f + 0.0013f * Smooth(-0.5f, 1f, dx);
        // Past the outer corner the line lifts away from the eye into a wing.
        if (dx > 0.95f) edge += 0.004f * (dx - 0.95f);
        float band = Smooth(edge - 0.0006f, edge + 0.0002f, y) * (1 - Smooth(edge + thick - 0.0004f, edge + thick + 0.0004f, y));
        return band * Smooth(-1.15f, -0.95f, dx) * (1 - Smooth(1.2f, 1.45f, dx));
    }

    /// <summary>
    /// Very short hair painted on the scalp (alpha): down to the natural hairline round the head, thinning out over
    /// the centimetre above it, so it has no edge of its own and never reaches the jaw or the neck.
    /// </summary>
    public static Canvas BuzzCut() => new Canvas(FaceSize, FaceSize).Paint((u, v, _) =>
    {
        float y = HeadSurface.Height(v), line = HeadSurface.Hairline(HeadSurface.Angle(u, v));
        float grain = Noise(u * 300, v * 300, 3);
        float a = Smooth(line - 0.002f, line + 0.01f + 0.003f * grain, y) * (0.55f + 0.3f * grain);
        return new Vector4(1, 1, 1, a);
    });

    /// <summary>Eyeball: white sclera, grey iris ring, dark pupil; with irisMask, white where the eye colour tints.</summary>
    public static Canvas Eye(bool irisMask = false) => new Canvas(128, 128).Paint((u, v, _) =>
    {
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
        float iris = 1 - Smooth(0.095f, 0.105f, d);
        float pupil = 1 - Smooth(0.04f, 0.048f, d);
        float ring = 0.75f + 0.25f * Noise(MathF.Atan2(v - 0.5f, u - 0.5f) * 10, d * 40, 1);
        var sclera = new Vector3(0.96f, 0.95f, 0.93f) * (1 - 0.25f * Smooth(0.2f, 0.35f, d));
        var col = Vector3.Lerp(sclera, new Vector3(ring) * (0.7f + 0.3f * Smooth(0.1f, 0.05f, d)), iris);
        col = Vector3.Lerp(col, new Vector3(0.03f), pupil);
        float m = iris * (1 - pupil);
        return irisMask ? new Vector4(m, m, m, 1) : new Vector4(col, 1);
    });

    public static Canvas FlatNormal(int size = 64) => new(size, size, new Vector4(0.5f, 0.5f, 1, 1));

    public static Canvas Solid(Vector4 colour, int size = 64) => new(size, size, colour);

    /// <summary>A garment's main texture: fabric shading in grey (tinted by the shirt colour) with darker seams.</summary>
    public static Canvas Fabric(int seed, float weave, Func<float, float, Vector4?>? detail = null) => new Canvas(512, 512).Paint((u, v, _) =>
    {
        float f = 0.86f + 0.1f * Noise(u * 300 * weave, v * 300 * weave, seed) + 0.04f * MathF.Sin(u * 900 * weave);
        // Seams: the torso's side seams and the arms' inner seams.
        float seam = 1 - 0.25f * (1 - Smooth(0.0f, 0.004f, MathF.Abs(u - 0.125f))) - 0.25f * (1 - Smooth(0.0f, 0.004f, MathF.Abs(u - 0.375f)));
        var baseCol = new Vector4(f * seam, f * seam, f * seam, 1);
        return detail?.Invoke(u, v) ?? baseCol;
    });

    /// <summary>A mask in the upper garment's uv: torso u 0..0.5 (front centre 0.25, v 0 at the neck), arms u 0.5..1 (v 0 at the shoulder).</summary>
    public static Canvas UpperMask(Func<float, float, bool, float> f, Func<float, float, float>? opening = null) => new Canvas(512, 512).Paint((u, v, _) =>
    {
        bool arm = u >= 0.5f;
        float s = arm ? (u - 0.5f) % 0.25f / 0.25f : u / 0.5f;
        float a = Math.Clamp(f(s, v, arm), 0, 1);
        // An opening in the torso: red without green, so the cloth shader leaves the garment out there.
        float hole = arm || opening is null ? 0 : Math.Clamp(opening(s, v), 0, 1);
        return new Vector4(MathF.Max(a, hole), a * (1 - hole), a * (1 - hole), 1);
    });

    /// <summary>Front "V" of the torso (neckline), in torso coordinates (0..1 around, front at 0.5).</summary>
    public static float Neckline(float s, float v, float depth, float width, float soft = 0.004f) =>
        (1 - Smooth(width * (1 - v / depth) - soft, width * (1 - v / depth) + soft, MathF.Abs(s - 0.5f))) * (1 - Smooth(depth - 0.02f, depth, v));

    public static Canvas Pattern(int kind) => new Canvas(256, 256).Paint((u, v, _) =>
    {
        float a = kind switch
        {
            1 => MathF.Sin(u * MathF.PI * 16) > 0 ? 1 : 0.55f,
            2 => (MathF.Sin(u * MathF.PI * 12) > 0) ^ (MathF.Sin(v * MathF.PI * 12) > 0) ? 1 : 0.6f,
            3 => Vector2.Distance(new Vector2(u * 10 % 1, v * 10 % 1), new Vector2(0.5f)) < 0.22f ? 0.55f : 1,
            4 => MathF.Sin((u + v) * MathF.PI * 14) > 0.3f ? 0.6f : 1,
            5 => 0.7f + 0.3f * Noise(u * 12, v * 12, 11),
            _ => 1,
        };
        return new Vector4(a, a, a, 1);
    });
}
