using System.Numerics;
using Engine.UI;

namespace Tandry.AvatarCreator;

/// <summary>A bar whose fill spans <see cref="Value"/> (0..1) of its width. Main thread only.</summary>
internal sealed class ProgressBar : UIBehaviour
{
    private float _value;

    /// <summary>The filled rectangle, anchored to the bar's left edge.</summary>
    public RectTransform? Fill;

    /// <summary>The fraction shown, clamped to 0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Fill != null)
                Fill.AnchorMax = new Vector2(_value, 1);
        }
    }
}
