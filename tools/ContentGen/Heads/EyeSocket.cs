using System.Numerics;

namespace ContentGen.Heads;

/// <summary>The recess around each eyeball (male head coordinates); blinking and lid shapes fill it again.</summary>
internal static class EyeSocket
{
    public const float Depth = 0.017f;
    // The opening sits a little low on the eyeball, so the upper lid covers the top of the iris as it does at rest.
    public const float CentreY = FaceLayout.EyeY + 0.0025f;
    public const float HalfWidth = 0.013f;
    public const float HalfHeight = 0.0079f;

    /// <summary>Recess depth at (x, y) for the eye on the side <paramref name="side"/> (+1 left, -1 right); 0 far away.</summary>
    public static float At(float x, float y, float side)
    {
        float dx = (x - side * FaceLayout.EyeX) / HalfWidth;
        float dy = (y - CentreY) / HalfHeight;
        float q = dx * dx + dy * dy;
        if (q > 2.2f) return 0;
        // A flat-bottomed dip with an almond outline; exactly zero beyond q = 2.2.
        float v = MathF.Exp(-q * q * q) - MathF.Exp(-2.2f * 2.2f * 2.2f);
        return Depth * MathF.Max(0, v);
    }

    /// <summary>A soft ridge just above the upper rim of each opening: the fold of the upper lid.</summary>
    public static float LidFold(float x, float y)
    {
        float f = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float dx = (x - side * FaceLayout.EyeX) / (HalfWidth * 1.1f);
            float dy = (y - CentreY - HalfHeight * 1.25f) / (HalfHeight * 0.45f);
            f += MathF.Exp(-dx * dx * dx * dx - dy * dy);
        }
        return f;
    }

    /// <summary>0 below the socket's centre line, 1 above it (soft), for lid shapes that close one half.</summary>
    public static float Upper(float y) => Textures.Canvas.Smooth(CentreY - 0.004f, CentreY + 0.003f, y);

    public static Vector3 Fill(Vector3 p, float side, float amount, Func<float, float> half)
    {
        float d = At(p.X, p.Y, side);
        if (d <= 0) return Vector3.Zero;
        // Past flush so the lid covers the eyeball, which stands a little proud of the recess; the extra reaches out
        // towards the rim, where the larger female eyeball comes closest to the skin.
        return new Vector3(0, 0, (d + 0.004f * MathF.Pow(d / Depth, 0.2f)) * amount * half(p.Y));
    }
}
