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

    // Where the upper lid's edge rests over the eyeball's middle: about a sixth of the way down the iris of the male
    // eyeball; it rises towards the corners, so the opening keeps its almond outline.
    private const float LidEdgeY = 1.6661f;
    // The female eyeball is larger against its opening, and the female default style widens the opening, so her lid
    // comes further down to cover as much of her iris.
    private const float FemaleLidDrop = 0.0014f;

    /// <summary>Height of the upper lid's resting edge at dx half-widths from the eye's middle (outwards or inwards).</summary>
    public static float RestLidEdge(float dx, bool female) => LidEdgeY - (female ? FemaleLidDrop : 0) + 0.0055f * dx * dx;

    // Where the lower lid's edge rests under the eyeball's middle: at the iris's bottom, so no white shows below it;
    // it drops towards the corners, below the eye line, so the corners stay where they are.
    private const float LowerLidEdgeY = LidEdgeY - 0.0117f;
    private const float FemaleLowerLidDrop = 0.001f;

    /// <summary>Height of the lower lid's resting edge at dx half-widths from the eye's middle.</summary>
    public static float RestLowerLidEdge(float dx, bool female) => LowerLidEdgeY - (female ? FemaleLowerLidDrop : 0) - 0.0045f * dx * dx;

    /// <summary>
    /// How much of the recess the lids fill at rest (above the upper edge and below the lower one they lie flush over
    /// the eyeball), for the eye on the side <paramref name="side"/> of a gender's head. Zero on the eye line, so the
    /// eye corners stay where they are.
    /// </summary>
    public static float RestLid(float x, float y, float side, bool female)
    {
        float dx = (x - side * FaceLayout.EyeX) / HalfWidth;
        float edge = RestLidEdge(dx, female), low = RestLowerLidEdge(dx, female);
        float d = At(x, y, side);
        if (d <= 0) return 0;
        float lids = MathF.Max(Textures.Canvas.Smooth(edge - 0.0012f, edge + 0.0022f, y), Textures.Canvas.Smooth(low + 0.0012f, low - 0.0022f, y));
        // A little past flush: the lid has a thickness, and the larger female eyeball stands nearly flush with the skin.
        return (d + 0.0018f * MathF.Pow(d / Depth, 0.2f)) * lids;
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

    public static Vector3 Fill(Vector3 p, float side, float amount, Func<float, float> half, bool female)
    {
        float d = At(p.X, p.Y, side);
        if (d <= 0) return Vector3.Zero;
        // The resting upper lid already fills part of the recess; a closed lid ends where it did without it.
        float rest = RestLid(p.X, p.Y, side, female);
        // Past flush so the lid covers the eyeball, which stands a little proud of the recess; the extra reaches out
        // towards the rim, where the larger female eyeball comes closest to the skin.
        return new Vector3(0, 0, (d - rest + 0.004f * MathF.Pow(d / Depth, 0.2f)) * amount * half(p.Y));
    }
}
