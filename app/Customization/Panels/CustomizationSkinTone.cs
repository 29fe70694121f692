using Engine;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The skin-tone panel: a tone from the gradient at the slider's value; the face takes the tone, the hands, feet and
/// body the tone times the avatar's base skin colour. Main thread only.
/// </summary>
internal sealed class CustomizationSkinTone : CustomizationBase
{
    public Gradient colors = new();
    public Slider? slider;

    private bool _attached;

    public override void OnValueChanged(float value)
    {
        var tone = colors.Evaluate(value);
        var current = avatar;
        var baseSkin = current?.skinColor ?? Color.White;
        var skin = new Color(tone.R * baseSkin.R, tone.G * baseSkin.G, tone.B * baseSkin.B, tone.A * baseSkin.A);
        if (current != null)
        {
            if (current.handsMesh?.SharedMaterial is { } hands)
                hands.Color = skin;
            if (current.feetMaterial is { } feet)
                feet.Color = skin;
            current.bodyMaterial?.SetColor(Material.MainColorProperty, skin);
            current.lowerBodyMaterial?.SetColor(Material.MainColorProperty, skin);
            if (current.faceMaterial is { } face)
                face.Color = tone;
        }
        saveFile.SkinToneValue = value;
        saveFile.SkinToneRGB = ColorUtility.ToHtmlStringRGB(tone);
        saveFile.SkinColorRGB = ColorUtility.ToHtmlStringRGB(skin);
    }

    public override void SetDefault()
    {
        if (slider != null && !_attached)
        {
            slider.OnValueChanged.AddListener(OnValueChanged);
            _attached = true;
        }
        var stored = saveFile.SkinToneValue;
        if (slider != null)
            slider.Value = stored;
        OnValueChanged(stored);
    }
}
