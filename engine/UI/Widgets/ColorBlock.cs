/*
 * Holds one colour for each interaction state plus a multiplier, as a plain mutable value that
 * compares by content.
 */
namespace Engine.UI.Widgets;

/// <summary>The tints a selectable gives its target graphic in each state.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>
    /// Built afresh on each read, so changing a returned block leaves later reads untouched. A
    /// block made with the default keyword instead has a multiplier of 0, not 1.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };

    public readonly bool Equals(ColorBlock o) => NormalColor == o.NormalColor && HighlightedColor == o.HighlightedColor &&
        PressedColor == o.PressedColor && SelectedColor == o.SelectedColor && DisabledColor == o.DisabledColor && ColorMultiplier == o.ColorMultiplier;
    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
    /// <summary>
    /// Combines the same six fields that Equals compares, so equal blocks hash alike; a new field
    /// belongs in both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier);
}
