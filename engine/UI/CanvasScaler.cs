using System.Numerics;

namespace Engine.UI;

/// <summary>Scales a canvas so a layout made for <see cref="ReferenceResolution"/> fits the window.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }
    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    private float _match;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        float w = MathF.Log2(screen.X / ReferenceResolution.X), h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float k = MathF.Pow(2, w + (h - w) * _match);
        return k > 0 && float.IsFinite(k) ? k : 1f;
    }
}
