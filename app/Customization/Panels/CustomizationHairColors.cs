/*
 * Colours the avatar's hair with a main and a gradient colour and tints the scalp to match. A
 * palette click goes through OnValueChanged(int), which remembers the pair in mainColor and
 * gradColor and hands it to SetHairColor for the materials and the stored texts. The slider
 * overload blends that remembered pair. SetDefault replays the palette index first and the stored
 * colours after it.
 */
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The hair colour panel: the hair's main and gradient colours, and the scalp's. Main thread only.</summary>
internal sealed class CustomizationHairColors : CustomizationBase
{
    internal const string GradientProperty = "_HairGradientColor";
    internal const string ScalpProperty = AvatarDresser.ScalpColorProperty;
    internal const string HairColorProperty = AvatarDresser.ScalpHairColorProperty;
    internal const string BaldStyle = "hairstyles_id_0";

    public ColorRange[] colors = [];
    public SceneObject? colorToggle;
    public Transform? container;
    public Color mainColor;
    public Color gradColor;

    public override void PopulateOptions()
    {
        if (colorToggle == null || container == null)
            return;
        for (var i = 0; i < colors.Length; i++)
        {
            var index = i;
            CreateColorToggle(colorToggle, container, colors[i].colorOne, i == saveFile.HairColorIndex, () => OnValueChanged(index));
        }
    }

    public override void OnValueChanged(int value)
    {
        if (colors.Length == 0)
            return;
        var i = ValidIndex(value, colors.Length);
        saveFile.HairColorIndex = i;
        mainColor = colors[i].colorOne;
        gradColor = colors[i].colorTwo;
        SetHairColor(mainColor, gradColor);
    }

    /// <summary>The slider between the main and the gradient colour.</summary>
    public override void OnValueChanged(float value)
    {
        var hair = avatar?.hairMaterial;
        // The value is held within 0 to 1; at 0.25 a channel of 0.2 in the main colour and 0.6 in
        // the gradient gives 0.3.
        var blended = Color.Lerp(mainColor, gradColor, Math.Clamp(value, 0f, 1f));
        if (hair != null)
            hair.Color = blended;
        saveFile.HairColorRGB = ColorUtility.ToHtmlStringRGB(hair?.Color ?? blended);
    }

    public void SetHairColor(Color main, Color grad)
    {
        var current = avatar;
        if (current?.hairMaterial is { } hair)
        {
            hair.Color = main;
            hair.SetColor(GradientProperty, grad);
        }
        if (current?.faceMaterial is { } face)
        {
            // Whether the stored style is the bald one is passed along, so the result depends on
            // HairStyleKey being current when the colour is set.
            AvatarDresser.TintScalp(face, saveFile.HairStyleKey == BaldStyle, main, grad);
        }
        // Both texts are written even when the avatar has no hair material, as with a bald style.
        saveFile.HairColorRGB = ColorUtility.ToHtmlStringRGB(main);
        saveFile.HairGradientRGB = ColorUtility.ToHtmlStringRGB(grad);
    }

    public override void SetDefault()
    {
        // Both texts are parsed before OnValueChanged overwrites them. They are applied only as a
        // pair: if either fails to parse, the palette colours stay.
        var main = Parse(saveFile.HairColorRGB);
        var grad = Parse(saveFile.HairGradientRGB);
        OnValueChanged(saveFile.HairColorIndex);
        if (main is { } c1 && grad is { } c2)
            SetHairColor(c1, c2);
    }
}
