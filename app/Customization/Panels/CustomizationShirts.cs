/*
 * Offers colour-and-pattern options as toggles and applies the chosen one to the upper garment
 * that the outfit panel currently holds. PopulateOptions fills the keyed options that
 * OnValueChanged looks up; PatternLook draws an option on its toggle and on the garment's
 * material.
 */
using System.Numerics;
using Engine;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The shirt colour and pattern panel, painting the outfit panel's upper garment. Main thread only.</summary>
internal sealed class CustomizationShirts : CustomizationBase
{
    public const string DefaultKey = Morphic.Common.ContentNames.PatternIdPrefix + "0";

    public TextureColor[] colors = [];
    public SceneObject? colorToggle;
    public Transform? container;
    public CustomizationOutfit? clothing;

    private Dictionary<string, TextureColor> orderedColors = new();

    public override void PopulateOptions()
    {
        // Done before the null check, so the lookup in OnValueChanged has its options even when no
        // toggles can be built.
        ConvertAssetArray(colors, ref orderedColors);
        if (colorToggle == null || container == null)
            return;
        foreach (var (key, option) in orderedColors)
        {
            var id = key;
            var toggle = CreateColorToggle(colorToggle, container, option.color, key == saveFile.UpperBodyPatternStyleKey, () => OnValueChanged(id));
            PatternLook.Show(toggle, option);
        }
    }

    public override void OnValueChanged(string key)
    {
        // Passed by ref, so the save file gets the key the lookup leaves here, which need not be
        // the one asked for.
        string? shown = key;
        var option = TryGetSelectedValue(orderedColors, ref shown, DefaultKey);
        saveFile.UpperBodyPatternStyleKey = shown;
        saveFile.UpperBodyColor = ColorUtility.ToHtmlStringRGB(option.color);
        // With no garment on, Paint does nothing, but the choice has already been saved.
        PatternLook.Paint(clothing?.upperBody?.SharedMaterial, option);
    }

    public override void SetDefault() => OnValueChanged(saveFile.UpperBodyPatternStyleKey ?? DefaultKey);
}

/// <summary>How a garment colour-and-pattern option looks, on its toggle and on a garment material.</summary>
internal static class PatternLook
{
    /// <summary>A pattern option shows a corner of its pattern; a plain one its colour.</summary>
    public static void Show(Toggle toggle, TextureColor option)
    {
        if (!option.patternOn || option.texture is not { } path || toggle.TargetGraphic is not Image image)
            return;
        if (Pattern(path) is not { } texture)
            return;
        // The square is cut to fit small textures: 1024 x 1024 gives 256, 512 x 128 gives 128.
        var size = Math.Min(256, Math.Min(texture.Width, texture.Height));
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, size, size), image.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f));
        // White replaces the option's colour, which would otherwise tint the pattern.
        image.Color = Color.White;
    }

    public static void Paint(Material? material, TextureColor option)
    {
        if (material == null)
            return;
        // The outfit panel carries this material from garment to garment, so all three properties
        // are set each time; a null texture clears the previous pattern.
        material.SetColor("_shirtColor", option.color);
        material.SetTexture("_shirtPattern", option.texture is { } path ? Pattern(path) : null);
        material.SetFloat("_patternON", option.patternOn ? 1f : 0f);
    }

    private static Texture2D? Pattern(string path) => AvatarDresser.AsPattern(Resources.Load<Texture2D>(path));
}
