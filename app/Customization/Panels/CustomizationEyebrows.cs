/*
 * Builds the eyebrow style and colour options and keeps the face material and saveFile in step
 * with the choice. PopulateOptions settles the hair-derived colour first, because option 0 shows
 * it and OptionColor falls back to it. Clicks go to OnColorChanged or OnValueChanged, and the
 * slider goes to OnColorValueChanged. The colour methods share eyebrowColor, whose alpha is 1
 * minus the stored transparency. SetDefault replays the stored state and relies on PopulateOptions
 * having filled eyebrowDict and eyebrowChatColor.
 */
using Engine;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The eyebrow panel: style, colour (option 0 is the colour taken from the hair in the chat) and transparency.
/// Main thread only.
/// </summary>
internal sealed class CustomizationEyebrows : CustomizationBase
{
    internal const string TextureProperty = "_EyebrowTex";
    internal const string ColorProperty = "_EyebrowColor";
    internal const string DefaultKey = "eyebrowstyles_id_1";

    // Unselected eyebrow styles are dimmed more than other panels' options.
    private static readonly Color Dimmed = new(1f, 1f, 1f, 0.4f);

    public TextureItem[] eyebrowShapes = [];
    public ColorRange[] eyebrowColors = [];
    public SceneObject? styleToggle;
    public SceneObject? colorToggle;
    public Transform? styleContainer;
    public Transform? colorContainer;
    public Slider? slider;
    public Color eyebrowColor;
    public Color eyebrowChatColor;
    /// <summary>Optional: a click switches the style that was on when the options were built on again.</summary>
    public Button? reset;

    /// <summary>The image of the selected style option.</summary>
    public Image? selectedIcon => SelectedItem?.overlay;

    private Dictionary<string, TextureItem> eyebrowDict = new();
    private bool _sliderAttached;

    public override void PopulateOptions()
    {
        ConvertAssetArray(eyebrowShapes, ref eyebrowDict);
        // A stored text that does not parse counts as absent: option 0 comes from the hair, not black.
        if (Parse(saveFile.EyebrowsChatColorRGB) is not { } chat)
        {
            // Each hair channel is lowered by 0.5 and stops at 0, so hair of (0.8, 0.6, 0.3) gives
            // brows of (0.3, 0.1, 0). Without a hair material the result is black.
            var hair = avatar?.hairMaterial?.Color ?? Color.Black;
            chat = new Color(Math.Max(hair.R - 0.5f, 0f), Math.Max(hair.G - 0.5f, 0f), Math.Max(hair.B - 0.5f, 0f));
            saveFile.EyebrowsChatColorRGB = ColorUtility.ToHtmlStringRGB(chat);
        }
        eyebrowChatColor = chat;
        if (colorToggle != null && colorContainer != null)
        {
            CreateColorToggle(colorToggle, colorContainer, eyebrowChatColor, saveFile.EyebrowsColorIndex == 0, () => OnColorChanged(0));
            // Option numbers run one ahead of the array because 0 is the hair-derived colour:
            // option 1 is eyebrowColors[0], and with three colours the last option is 3.
            for (var k = 1; k <= eyebrowColors.Length; k++)
            {
                // The click handler needs its own copy, since a for loop has one k that would have
                // moved past the end by the time of a click.
                var index = k;
                CreateColorToggle(colorToggle, colorContainer, eyebrowColors[k - 1].colorOne, saveFile.EyebrowsColorIndex == k, () => OnColorChanged(index));
            }
        }
        if (styleToggle != null && styleContainer != null)
        {
            foreach (var (key, style) in eyebrowDict)
            {
                var icon = style.icon is { } path ? Resources.Load<Sprite>(path) : null;
                var item = CreateStyleToggle(styleToggle, styleContainer, icon, key == saveFile.EyebrowsStyleKey, () => OnValueChanged(key));
                // The dim colour is assigned before SetActive, so that call already finds it on
                // the item.
                item.inactive = Dimmed;
                item.SetActive(key == saveFile.EyebrowsStyleKey);
            }
            AttachReset(reset, ToggleOf(SelectedItem));
        }
    }

    private Color OptionColor(int k) =>
        k >= 1 && k <= eyebrowColors.Length ? eyebrowColors[k - 1].colorOne : eyebrowChatColor;

    public void OnColorChanged(int k)
    {
        // An index outside the options is stored as 0, the hair-derived colour: with three
        // colours, 5 becomes 0. The alpha comes from the stored transparency, so 0.25 gives 0.75
        // and changing the colour keeps the slider's setting.
        var index = k >= 0 && k <= eyebrowColors.Length ? k : 0;
        eyebrowColor = OptionColor(index) with { A = 1f - saveFile.EyebrowsColorValue };
        avatar?.faceMaterial?.SetColor(ColorProperty, eyebrowColor);
        saveFile.EyebrowsColorIndex = index;
        saveFile.EyebrowsColorRGB = ColorUtility.ToHtmlStringRGBA(eyebrowColor);
    }

    public override void OnValueChanged(string key)
    {
        string? shown = key;
        // The key is passed by ref and may come back changed, so the one written to saveFile below
        // is the one returned here, not the one clicked.
        var style = TryGetSelectedValue(eyebrowDict, ref shown, DefaultKey);
        avatar?.faceMaterial?.SetTexture(TextureProperty, style.texture is { } path ? Resources.Load<Texture2D>(path) : null);
        saveFile.EyebrowsStyleKey = shown;
    }

    /// <summary>The transparency slider: 0 opaque, 1 invisible.</summary>
    public void OnColorValueChanged(float v)
    {
        // Just the alpha changes; the red, green and blue of the last colour applied stay.
        eyebrowColor = eyebrowColor with { A = 1f - v };
        avatar?.faceMaterial?.SetColor(ColorProperty, eyebrowColor);
        saveFile.EyebrowsColorValue = v;
        saveFile.EyebrowsColorRGB = ColorUtility.ToHtmlStringRGBA(eyebrowColor);
    }

    public override void SetDefault()
    {
        // The stored colour is parsed before OnColorChanged overwrites its text with the palette
        // colour. It is then applied on top with its own alpha, so a colour that matches no option
        // survives while the index still marks an option.
        if (Parse(saveFile.EyebrowsColorRGB) is { } c)
        {
            OnColorChanged(saveFile.EyebrowsColorIndex);
            eyebrowColor = c;
            avatar?.faceMaterial?.SetColor(ColorProperty, c);
            saveFile.EyebrowsColorRGB = ColorUtility.ToHtmlStringRGBA(c);
            saveFile.EyebrowsColorValue = 1f - c.A;
        }
        else
        {
            OnColorChanged(saveFile.EyebrowsColorIndex);
        }
        OnValueChanged(saveFile.EyebrowsStyleKey ?? DefaultKey);
        if (slider != null && !_sliderAttached)
        {
            slider.OnValueChanged.AddListener(OnColorValueChanged);
            _sliderAttached = true;
        }
        // The alpha in the colour text decides the transparency: an alpha of 0.75 gives 0.25. If
        // the old text did not parse, OnColorChanged has just written a new one, so there is a
        // colour to read.
        saveFile.EyebrowsColorValue = GetEyebrowsColorValueFromColorRGB(saveFile.EyebrowsColorRGB);
        if (slider != null)
            slider.Value = saveFile.EyebrowsColorValue;
        // Called directly as well, so the transparency is applied even when the panel has no
        // slider.
        OnColorValueChanged(saveFile.EyebrowsColorValue);
    }

    /// <summary>1 - the alpha of the stored colour; 0 when it does not parse.</summary>
    internal static float GetEyebrowsColorValueFromColorRGB(string? rgba) => Parse(rgba) is { } c ? 1f - c.A : 0f;
}
