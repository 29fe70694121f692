/*
 * Offers one toggle per entry of eyes and paints the chosen colour on the avatar's eye material. A
 * click goes to OnValueChanged, which stores the index and the colour text in saveFile. SetDefault
 * replays the stored index and then lets the stored colour win.
 */
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The eye colour panel. Main thread only.</summary>
internal sealed class CustomizationEyes : CustomizationBase
{
    internal const string EyeColorProperty = "_shirtColor";

    public Eye[] eyes = [];
    public SceneObject? colorToggle;
    public Transform? container;

    public override void PopulateOptions()
    {
        if (colorToggle == null || container == null)
            return;
        for (var i = 0; i < eyes.Length; i++)
        {
            // Copied per pass so that each click handler keeps its own index.
            var index = i;
            CreateColorToggle(colorToggle, container, eyes[i].color, i == saveFile.EyeColorIndex, () => OnValueChanged(index));
        }
    }

    public override void OnValueChanged(int value)
    {
        if (eyes.Length == 0)
            return;
        var i = ValidIndex(value, eyes.Length);
        Color color = eyes[i].color;
        avatar?.eyesMaterial?.SetColor(EyeColorProperty, color);
        saveFile.EyeColorIndex = i;
        saveFile.EyeColorRGB = ColorUtility.ToHtmlStringRGB(color);
    }

    public override void SetDefault()
    {
        // Read before OnValueChanged, which replaces the stored text with the palette colour; a
        // text that parses is painted last and put back unchanged.
        var stored = saveFile.EyeColorRGB;
        var c = Parse(stored);
        OnValueChanged(saveFile.EyeColorIndex);
        if (c is not { } colour)
            return;
        avatar?.eyesMaterial?.SetColor(EyeColorProperty, colour);
        saveFile.EyeColorRGB = stored;
    }
}
