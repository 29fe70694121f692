namespace ContentGen.Heads;

/// <summary>
/// Where a point of the face texture lies on the head: its angle round from the front and its height, so masks painted
/// in the texture can follow the head (a beard ending under the ears, a hairline round the back) rather than the
/// texture's rows and columns.
/// </summary>
internal static class HeadSurface
{
    private const int Rows = 256, Steps = 720;
    // u of the male head's mesh at each row's height and at Steps + 1 angles from the front (0) to the back (pi).
    private static readonly Lazy<float[,]> Table = new(() =>
    {
        var t = new float[Rows, Steps + 1];
        for (int r = 0; r < Rows; r++)
            for (int i = 0; i <= Steps; i++)
                t[r, i] = HeadBuilder.TextureU(Height((r + 0.5f) / Rows), MathF.PI * i / Steps);
        return t;
    });

    // The natural hairline round the head (angle from the front, height): the forehead, the temples, a sideburn in
    // front of the ear, over the ear, and down behind it to the nape.
    private static readonly (float A, float Y)[] Line =
    {
        (0f, 1.741f), (0.4f, 1.737f), (0.75f, 1.729f), (1.05f, 1.71f), (1.3f, 1.678f), (1.4f, 1.652f), (1.5f, 1.664f),
        (1.6f, 1.676f), (1.85f, 1.678f), (2.1f, 1.64f), (2.45f, 1.598f), (2.8f, 1.584f), (MathF.PI, 1.582f),
    };

    /// <summary>The height (male head, metres) of the natural hairline at an angle round the head (0 front, pi back).</summary>
    public static float Hairline(float angle)
    {
        float a = Math.Clamp(MathF.Abs(angle), 0, MathF.PI);
        int i = 0;
        while (i + 2 < Line.Length && Line[i + 1].A < a) i++;
        float t = Math.Clamp((a - Line[i].A) / (Line[i + 1].A - Line[i].A), 0, 1);
        return Line[i].Y + (Line[i + 1].Y - Line[i].Y) * t * t * (3 - 2 * t);
    }

    /// <summary>The height (male head, metres) of a texture row; rows below the jaw all take the last one.</summary>
    public static float Height(float v) => FaceLayout.TopY - Math.Clamp(v, 0, 1) * FaceLayout.UvHeight;

    /// <summary>The angle (radians, 0 at the front, pi at the back) round the head of a texture point, either side.</summary>
    public static float Angle(float u, float v)
    {
        var t = Table.Value;
        int r = Math.Clamp((int)(v * Rows), 0, Rows - 1);
        float target = 0.5f + MathF.Abs(u - 0.5f);
        for (int i = 1; i <= Steps; i++)
            if (t[r, i] >= target)
            {
                float a = t[r, i - 1], b = t[r, i];
                float f = b > a ? Math.Clamp((target - a) / (b - a), 0, 1) : 0;
                return MathF.PI * (i - 1 + f) / Steps;
            }
        return MathF.PI;
    }
}
