/*
 * Builds one toggle for each palette entry and, when one is picked, paints its colour on the
 * avatar's face material and records index and RGB hex in the save file. SetDefault restores
 * through the same path, then lets a readable stored RGB value win over the palette colour.
 */
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The lip colour panel. Main thread only.</summary>
internal sealed class CustomizationLipColors : CustomizationBase
{
    internal const string LipColorProperty = "_LipColor";

    public ColorRange[] colors = [];
    public SceneObject? colorToggle;
    public Transform? container;

    public override void PopulateOptions()
    {
        if (colorToggle == null || container == null)
            return;
        for (var i = 0; i < colors.Length; i++)
        {
            var index = i;
            CreateColorToggle(colorToggle, container, colors[i].colorOne, i == saveFile.LipsColorIndex, () => OnValueChanged(index));
        }
    }

    public override void OnValueChanged(int value)
    {
        if (colors.Length == 0)
            return;
        var i = ValidIndex(value, colors.Length);
        var color = colors[i].colorOne;
        avatar?.faceMaterial?.SetColor(LipColorProperty, color);
        saveFile.LipsColorIndex = i;
        saveFile.LipsColorRGB = ColorUtility.ToHtmlStringRGB(color);
    }

    public override void SetDefault()
    {
        // Read before OnValueChanged, which overwrites LipsColorRGB with the palette colour; read
        // afterwards, a stored colour that differs from the palette's would be lost.
        var stored = saveFile.LipsColorRGB;
        var c = Parse(stored);
        OnValueChanged(saveFile.LipsColorIndex);
        if (c is not { } colour)
            return;
        avatar?.faceMaterial?.SetColor(LipColorProperty, colour);
        saveFile.LipsColorRGB = stored;
    }
}
