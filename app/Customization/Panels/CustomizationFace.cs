/*
 * Puts a style texture and a colour on the avatar's face material for either the beard or the
 * makeup. The type field picks the shader property prefix, the default style and the saveFile
 * fields, so both modes run through the same methods and type has to be set before the options are
 * built. PopulateOptions fills styleDict, which OnValueChanged searches on a click and when
 * SetDefault replays the stored style. Colours go through OnColorChanged, which keeps the palette
 * colour in faceColor.
 */
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The beard or the makeup panel (one class, two modes): a face texture and its colour. Main thread only.</summary>
internal sealed class CustomizationFace : CustomizationBase
{
    public enum Type
    {
        Beard = 0,
        Makeup = 1,
    }

    public Type type;
    public TextureItem[] styles = [];
    public ColorRange[] colors = [];
    public SceneObject? styleToggle;
    public SceneObject? colorToggle;
    public Transform? styleContainer;
    public Transform? colorContainer;
    /// <summary>
    /// White until a palette colour is applied; a style change paints this colour together with the
    /// new texture.
    /// </summary>
    public Color faceColor = Color.White;

    private Dictionary<string, TextureItem> styleDict = new();

    public bool IsBeard => type == Type.Beard;

    /// <summary>
    /// Joined with "Tex" or "Color" to form the property name, so the beard uses _BeardTex and
    /// _BeardColor and the makeup _MakeupTex and _MakeupColor.
    /// </summary>
    public string Prefix => IsBeard ? "_Beard" : "_Makeup";

    public string DefaultKey => IsBeard ? "beardstyles_id_0" : "makeup_id_0";

    private string? StyleKey
    {
        get => IsBeard ? saveFile.BeardStyleKey : saveFile.MakeupStyleKey;
        set
        {
            if (IsBeard) saveFile.BeardStyleKey = value;
            else saveFile.MakeupStyleKey = value;
        }
    }

    private int ColorIndex
    {
        get => IsBeard ? saveFile.BeardColorIndex : saveFile.MakeupColorIndex;
        set
        {
            if (IsBeard) saveFile.BeardColorIndex = value;
            else saveFile.MakeupColorIndex = value;
        }
    }

    private string? ColorRGB
    {
        get => IsBeard ? saveFile.BeardColorRGB : saveFile.MakeupColorRGB;
        set
        {
            if (IsBeard) saveFile.BeardColorRGB = value;
            else saveFile.MakeupColorRGB = value;
        }
    }

    private float ColorValue
    {
        set
        {
            if (IsBeard) saveFile.BeardColorValue = value;
            else saveFile.MakeupColorValue = value;
        }
    }

    public override void PopulateOptions()
    {
        ConvertAssetArray(styles, ref styleDict);
        if (styleToggle != null && styleContainer != null)
        {
            // The options follow the array rather than styleDict, so they appear in the order the
            // assets are listed.
            foreach (var style in styles)
            {
                var key = style.id!;
                var icon = style.icon is { } path ? Resources.Load<Sprite>(path) : null;
                CreateStyleToggle(styleToggle, styleContainer, icon, key == StyleKey, () => OnValueChanged(key));
            }
        }
        if (colorToggle != null && colorContainer != null)
        {
            for (var i = 0; i < colors.Length; i++)
            {
                var index = i;
                CreateColorToggle(colorToggle, colorContainer, colors[i].colorOne, i == ColorIndex, () => OnColorChanged(index));
            }
        }
    }

    public override void OnValueChanged(string key)
    {
        string? shown = key;
        var style = TryGetSelectedValue(styleDict, ref shown, DefaultKey);
        if (avatar?.faceMaterial is { } face)
        {
            // A style without a texture path sets null, which clears the previous style's texture
            // from the face.
            face.SetTexture(Prefix + "Tex", style.texture is { } path ? Resources.Load<Texture2D>(path) : null);
            face.SetColor(Prefix + "Color", faceColor);
        }
        // Stored even when there is no face material; the key is the one TryGetSelectedValue
        // handed back.
        StyleKey = shown;
    }

    public void OnColorChanged(int index)
    {
        // With an empty palette nothing is painted or stored, so the earlier colour text and index
        // stay.
        if (colors.Length == 0)
            return;
        var i = ValidIndex(index, colors.Length);
        faceColor = colors[i].colorOne;
        avatar?.faceMaterial?.SetColor(Prefix + "Color", faceColor);
        ColorIndex = i;
        ColorRGB = ColorUtility.ToHtmlStringRGBA(faceColor);
    }

    /// <summary>The slider's value is stored; it does not change the colour.</summary>
    public override void OnValueChanged(float value)
    {
        avatar?.faceMaterial?.SetColor(Prefix + "Color", faceColor);
        ColorValue = value;
        ColorRGB = ColorUtility.ToHtmlStringRGBA(faceColor);
    }

    public override void SetDefault()
    {
        OnValueChanged(StyleKey ?? DefaultKey);
        // Read before OnColorChanged, which writes the palette colour over it. If it parses, it is
        // painted over the palette colour and the text is restored; otherwise the palette colour
        // stands.
        var stored = ColorRGB;
        var c = Parse(stored);
        OnColorChanged(ColorIndex);
        if (c is not { } colour)
            return;
        avatar?.faceMaterial?.SetColor(Prefix + "Color", colour);
        ColorRGB = stored;
    }
}
