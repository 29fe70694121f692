using System.Numerics;

namespace ContentGen.Heads;

/// <summary>
/// Where the face sits, in the male head's own coordinates (metres, floor at y = 0, facing +Z), and how the head's
/// face texture is laid out: a front orthographic projection, u = 0.5 + x / 0.2 and v = (1.775 - y) / 0.24
/// (v down, as in the PNG), with the back of the head folded into the outer 5 % columns.
/// </summary>
internal static class FaceLayout
{
    public const float EyeY = 1.655f;
    public const float EyeX = 0.033f;
    public const float InnerCornerX = 0.018f;
    public const float OuterCornerX = 0.048f;
    public const float NoseTipY = 1.624f;
    public const float MouthY = 1.585f;
    public const float ChinY = 1.552f;
    public const float BrowY = 1.684f;
    public const float TopY = 1.775f;
    public const float UvWidth = 0.2f;
    public const float UvHeight = 0.24f;

    public static Vector2 FrontUv(float x, float y) => new(0.5f + x / UvWidth, (TopY - y) / UvHeight);

    /// <summary>Texture pixel (512 x 512, top-left origin) of a point of the male face.</summary>
    public static Vector2 Pixel(float x, float y, int size = 512) => FrontUv(x, y) * size;

    /// <summary>Named landmarks of the face texture, in pixels of the 512 x 512 layout.</summary>
    public static IEnumerable<(string Name, Vector2 Pixel)> Landmarks()
    {
        yield return ("rightEyeOuterCorner", Pixel(-OuterCornerX, EyeY));
        yield return ("rightEyeInnerCorner", Pixel(-InnerCornerX, EyeY));
        yield return ("leftEyeInnerCorner", Pixel(InnerCornerX, EyeY));
        yield return ("leftEyeOuterCorner", Pixel(OuterCornerX, EyeY));
        yield return ("rightEyeCentre", Pixel(-EyeX, EyeY + 0.003f));
        yield return ("leftEyeCentre", Pixel(EyeX, EyeY + 0.003f));
        yield return ("rightBrowOuter", Pixel(-0.056f, BrowY - 0.002f));
        yield return ("rightBrowInner", Pixel(-0.014f, BrowY));
        yield return ("leftBrowInner", Pixel(0.014f, BrowY));
        yield return ("leftBrowOuter", Pixel(0.056f, BrowY - 0.002f));
        yield return ("noseBridge", Pixel(0, EyeY));
        yield return ("noseTip", Pixel(0, NoseTipY));
        yield return ("noseRightWing", Pixel(-0.017f, 1.619f));
        yield return ("noseLeftWing", Pixel(0.017f, 1.619f));
        yield return ("mouthRightCorner", Pixel(-0.026f, MouthY));
        yield return ("mouthLeftCorner", Pixel(0.026f, MouthY));
        yield return ("upperLipTop", Pixel(0, 1.596f));
        yield return ("lowerLipBottom", Pixel(0, 1.572f));
        yield return ("chin", Pixel(0, 1.548f));
        yield return ("rightJaw", Pixel(-0.066f, 1.585f));
        yield return ("leftJaw", Pixel(0.066f, 1.585f));
        yield return ("rightTemple", Pixel(-0.074f, 1.675f));
        yield return ("leftTemple", Pixel(0.074f, 1.675f));
        yield return ("hairlineCentre", Pixel(0, 1.752f));
    }
}
