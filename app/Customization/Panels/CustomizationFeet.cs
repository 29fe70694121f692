/*
 * Swaps the avatar's shoe model and paints its colour or pattern. PopulateOptions must run first:
 * it picks the gender's shoe array and fills the lookups that the other methods search. A style
 * click reaches OnValueChanged, which replaces the model, repaints it with the stored look and
 * raises OnFeetChanged, while a colour click reaches OnColorValueChanged and only repaints.
 * SetDefault replays the stored shoe and then its colour.
 */
using Engine;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The shoes panel: the shoe model of the gender and its colour or pattern. Main thread only.</summary>
internal sealed class CustomizationFeet : CustomizationBase
{
    public const string DefaultColorKey = "upperbody_pattern_id_0";

    public Feet[] maleFeet = [];
    public Feet[] femaleFeet = [];
    public TextureColor[] colors = [];
    public SceneObject? styleToggle;
    public SceneObject? colorToggle;
    public Transform? styleContainer;
    public Transform? colorContainer;
    public SkinnedMeshRenderer? feet;

    /// <summary>
    /// The array of the current gender, empty until PopulateOptions runs; saveFile.FeetIndex and
    /// the values of feetKeyToSelectedIndex are positions in it.
    /// </summary>
    private Feet[] selected = [];
    private readonly Dictionary<string, int> feetKeyToSelectedIndex = new(StringComparer.Ordinal);
    private Dictionary<string, TextureColor> orderedColors = new();
    /// <summary>
    /// Holds one toggle per entry of selected, in the same order, or none when the panel has no
    /// style toggle or container.
    /// </summary>
    private readonly List<ToggleItem> _items = new();

    /// <summary>Raised after every change of the shoe model.</summary>
    public event Action? OnFeetChanged;

    public override void PopulateOptions()
    {
        selected = saveFile.Gender == Gender.Male ? maleFeet : femaleFeet;
        feetKeyToSelectedIndex.Clear();
        // A shoe without an id is left out of the lookup, and of two with the same id the first
        // keeps its place.
        for (var i = 0; i < selected.Length; i++)
            if (selected[i].id is { } id)
                feetKeyToSelectedIndex.TryAdd(id, i);
        _items.Clear();
        if (styleToggle != null && styleContainer != null)
        {
            for (var i = 0; i < selected.Length; i++)
            {
                var index = i;
                var icon = selected[i].icon is { } path ? Resources.Load<Sprite>(path) : null;
                _items.Add(CreateStyleToggle(styleToggle, styleContainer, icon, i == saveFile.FeetIndex, () => OnValueChanged(index)));
            }
        }
        ConvertAssetArray(colors, ref orderedColors);
        if (colorToggle == null || colorContainer == null)
            return;
        foreach (var (key, option) in orderedColors)
        {
            var id = key;
            var toggle = CreateColorToggle(colorToggle, colorContainer, option.color, key == saveFile.FeetPatternStyleKey, () => OnColorValueChanged(id));
            PatternLook.Show(toggle, option);
        }
    }

    public override void OnValueChanged(int value)
    {
        // Returns before anything is stored, so without shoes or an avatar the description stays
        // as it was and no event is raised.
        if (selected.Length == 0 || avatar is not { } current)
            return;
        var i = ValidIndex(value, selected.Length);
        saveFile.FeetIndex = i;
        saveFile.FeetKey = selected[i].id;
        if (feet is { IsDestroyed: false })
            SceneObject.Destroy(feet.SceneObject);
        // Cleared before the template check, so an entry without a template leaves no reference to
        // the destroyed model.
        feet = null;
        if (selected[i].feet is { } template)
        {
            feet = current.LoadPrebfab(AvatarTemplates.Load(template), saveFile.SkinColorRGB);
            // Must come before the painting below, which would otherwise colour the material of
            // the old shoes.
            current.feetMaterial = feet.SharedMaterial;
        }
        // The stored colour and pattern go onto the new model too, so what the description says is what shows.
        if (saveFile.FeetPatternStyleKey is { } key && orderedColors.TryGetValue(key, out var look))
            PatternLook.Paint(current.feetMaterial, look);
        // Raised last, when the new model and its paint are in place for the handlers.
        OnFeetChanged?.Invoke();
    }

    public void OnColorValueChanged(string key)
    {
        string? shown = key;
        var option = TryGetSelectedValue(orderedColors, ref shown, DefaultColorKey);
        saveFile.FeetPatternStyleKey = shown;
        saveFile.FeetColor = ColorUtility.ToHtmlStringRGB(option.color);
        PatternLook.Paint(avatar?.feetMaterial, option);
    }

    public override void SetDefault()
    {
        // The key outranks the index: if the stored index is 0 but the key now stands at position
        // 2, 2 is used. An unknown key leaves the index alone.
        if (saveFile.FeetKey is { } key && feetKeyToSelectedIndex.TryGetValue(key, out var index))
            saveFile.FeetIndex = index;
        OnValueChanged(saveFile.FeetIndex);
        // Runs after the model is loaded because it paints that model's material.
        OnColorValueChanged(saveFile.FeetPatternStyleKey ?? DefaultColorKey);
        // The stored shoe may have moved the index since the options were built: mark what is worn.
        if (saveFile.FeetIndex >= 0 && saveFile.FeetIndex < _items.Count)
            ShowSelected(_items[saveFile.FeetIndex]);
    }
}
