/*
 * Dresses the avatar in one of a list of outfit pairs chosen by gender and debug mode.
 * PopulateOptions must run first: it picks the list, indexes it by upper garment id and builds the
 * toggles, and until then OnValueChanged has nothing to select from and returns. OnValueChanged
 * records the choice in the save file, swaps the garment objects, moves the avatar's materials
 * onto the new ones, sets the masks and then raises the event. SetDefault restores the saved
 * outfit through that same path.
 */
using Engine;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The outfit panel: an upper and a lower garment on the avatar's skeleton, with the skin masks of the top's cut.
/// The garment materials carry over from outfit to outfit. Main thread only.
/// </summary>
internal sealed class CustomizationOutfit : CustomizationBase
{
    public OutfitPair[] maleClothing = [];
    public OutfitPair[] femaleClothing = [];
    public OutfitPair[] maleClothingDebug = [];
    public OutfitPair[] femaleClothingDebug = [];
    public SceneObject? styleToggle;
    public Transform? container;
    public SkinnedMeshRenderer? upperBody;
    public SkinnedMeshRenderer? lowerBody;

    /// <summary>
    /// LoadMasks fills these through MaskSlots, and ApplyMasks has GarmentMasks pick three of them
    /// by top type and gender.
    /// </summary>
    public Texture? shirtSkinMask, blackSkinMask, shirtMaleAddMask, shirtFemaleAddMask, shirtLowerMaleSkinMask,
        shirtLowerFemaleSkinMask, blazerNoTieMaleAddMask, blazerNoTieFemaleAddMask, blazerWithTieMaleAddMask,
        blazerWithTieFemaleAddMask, blazerLowerMaleSkinMask, blazerLowerFemaleSkinMask, tShirtUpperSkinMask,
        tShirtUpperAddMask, tShirtLowerSkinMask;

    /// <summary>
    /// The list behind the toggles; OutfitPairIndex in the save file is a position in it.
    /// </summary>
    private OutfitPair[] selected = [];
    private readonly Dictionary<string, int> outfitKeyToIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs parallel to selected, toggle i for outfit i, but stays empty when there is no toggle
    /// template or container.
    /// </summary>
    private readonly List<ToggleItem> _items = new();

    /// <summary>Raised after every outfit change, once the new garments and masks are in place.</summary>
    public event Action? OnClothingChanged;

    private bool Male => saveFile.Gender == Gender.Male;

    public override void PopulateOptions()
    {
        // The list is fixed here, while ApplyMasks reads the gender afresh, so after a change of
        // gender this must run again for garments and masks to agree.
        selected = Male
            ? (CustomizationView.isDebug ? maleClothingDebug : maleClothing)
            : (CustomizationView.isDebug ? femaleClothingDebug : femaleClothing);
        outfitKeyToIndex.Clear();
        // TryAdd keeps the first of duplicate ids: if outfits 2 and 5 share an upper garment, its
        // key leads to 2. Pairs without an id get no entry and can be restored by index only.
        for (var i = 0; i < selected.Length; i++)
            if (selected[i].upperBody?.id is { } id)
                outfitKeyToIndex.TryAdd(id, i);
        _items.Clear();
        // Checked only after the list and the key map are filled, so SetDefault can still dress
        // the avatar when no toggles can be built.
        if (styleToggle == null || container == null)
            return;
        for (var i = 0; i < selected.Length; i++)
        {
            // The lambda needs its own copy: a for loop has one shared variable, so every toggle
            // would otherwise pass selected.Length.
            var index = i;
            var icon = selected[i].icon is { } path ? Resources.Load<Sprite>(path) : null;
            _items.Add(CreateStyleToggle(styleToggle, container, icon, i == saveFile.OutfitPairIndex, () => OnValueChanged(index)));
        }
    }

    public override void OnValueChanged(int value)
    {
        if (selected.Length == 0 || avatar is not { } current)
            return;
        var i = ValidIndex(value, selected.Length);
        var pair = selected[i];
        saveFile.OutfitPairIndex = i;
        // A pair without an upper garment stores null here, which makes SetDefault fall back to
        // OutfitPairIndex.
        saveFile.UpperBodyKey = pair.upperBody?.id;
        saveFile.LowerBodyKey = pair.lowerBody?.id;
        if (upperBody is { IsDestroyed: false })
            SceneObject.Destroy(upperBody.SceneObject);
        if (lowerBody is { IsDestroyed: false })
            SceneObject.Destroy(lowerBody.SceneObject);
        // Cleared because the new pair may lack a garment; a reference to the destroyed one would
        // then reach ApplyMasks and the shirt panel.
        upperBody = lowerBody = null;

        if (pair.upperBody?.shirt is { } shirt)
        {
            upperBody = current.LoadPrebfab(AvatarTemplates.Load(shirt), null);
            current.bodyMaterial = Carry(upperBody, current.bodyMaterial, pair.upperBody.shirtTexture, pair.upperBody.shirtNormal, current.skinColor);
        }
        if (pair.lowerBody?.pants is { } pants)
        {
            lowerBody = current.LoadPrebfab(AvatarTemplates.Load(pants), null);
            current.lowerBodyMaterial = Carry(lowerBody, current.lowerBodyMaterial, pair.lowerBody.pantsTexture, pair.lowerBody.pantsNormal, current.skinColor);
        }
        // Comes after both garments are loaded, since the masks go onto the materials they now
        // carry. A pair without an upper garment counts as skin-only.
        ApplyMasks(pair.upperBody?.topType ?? TopType.SkinOnly);
        OnClothingChanged?.Invoke();
    }

    // The avatar's garment material moves onto the new garment, so skin, shirt colour and pattern stay as they were.
    private static Material? Carry(SkinnedMeshRenderer garment, Material? kept, string? texture, string? normal, Color skin)
    {
        // The first garment worn gives its own material to the avatar; each later one receives
        // that same material through SharedMaterial.
        var material = kept ?? garment.Material;
        if (material == null)
            return null;
        // Only a newly adopted material gets the base skin colour. A carried one already has its
        // colour, which this would reset.
        if (kept == null)
            material.Color = skin;
        garment.SharedMaterial = material;
        // Both textures are written even when the path is null, or the previous outfit's texture
        // would stay on the carried material.
        material.MainTexture = texture is null ? null : Resources.Load<Texture2D>(texture);
        material.SetTexture("_BumpMap", normal is null ? null : Resources.Load<Texture2D>(normal));
        return material;
    }

    private void ApplyMasks(TopType top)
    {
        // A skin-only top keeps the masks of the garment before it.
        if (top == TopType.SkinOnly || upperBody?.SharedMaterial is not { } upper)
            return;
        var (skin, add, lower) = GarmentMasks.Textures(this, MaskSlots, top, Male);
        upper.SetTexture("_maskSkin", skin);
        upper.SetTexture("_maskAdditional", add);
        lowerBody?.SharedMaterial?.SetTexture("_maskSkin", lower);
    }

    /// <summary>The panel's mask slots under their content names.</summary>
    internal static readonly GarmentMasks.Slot<CustomizationOutfit>[] MaskSlots =
    [
        new("shirtSkinMask", MaskRole.ShirtSkin, p => p.shirtSkinMask, (p, t) => p.shirtSkinMask = t),
        new("blackSkinMask", MaskRole.BlazerUpperSkin, p => p.blackSkinMask, (p, t) => p.blackSkinMask = t),
        new("shirtMaleAddMask", MaskRole.ShirtMaleAdditional, p => p.shirtMaleAddMask, (p, t) => p.shirtMaleAddMask = t),
        new("shirtFemaleAddMask", MaskRole.ShirtFemaleAdditional, p => p.shirtFemaleAddMask, (p, t) => p.shirtFemaleAddMask = t),
        new("shirtLowerMaleSkinMask", MaskRole.ShirtMaleLowerSkin, p => p.shirtLowerMaleSkinMask, (p, t) => p.shirtLowerMaleSkinMask = t),
        new("shirtLowerFemaleSkinMask", MaskRole.ShirtFemaleLowerSkin, p => p.shirtLowerFemaleSkinMask, (p, t) => p.shirtLowerFemaleSkinMask = t),
        new("blazerNoTieMaleAddMask", MaskRole.BlazerNoTieMaleAdditional, p => p.blazerNoTieMaleAddMask, (p, t) => p.blazerNoTieMaleAddMask = t),
        new("blazerNoTieFemaleAddMask", MaskRole.BlazerNoTieFemaleAdditional, p => p.blazerNoTieFemaleAddMask, (p, t) => p.blazerNoTieFemaleAddMask = t),
        new("blazerWithTieMaleAddMask", MaskRole.BlazerWithTieMaleAdditional, p => p.blazerWithTieMaleAddMask, (p, t) => p.blazerWithTieMaleAddMask = t),
        new("blazerWithTieFemaleAddMask", MaskRole.BlazerWithTieFemaleAdditional, p => p.blazerWithTieFemaleAddMask, (p, t) => p.blazerWithTieFemaleAddMask = t),
        new("blazerLowerMaleSkinMask", MaskRole.BlazerMaleLowerSkin, p => p.blazerLowerMaleSkinMask, (p, t) => p.blazerLowerMaleSkinMask = t),
        new("blazerLowerFemaleSkinMask", MaskRole.BlazerFemaleLowerSkin, p => p.blazerLowerFemaleSkinMask, (p, t) => p.blazerLowerFemaleSkinMask = t),
        new("tShirtUpperSkinMask", MaskRole.TShirtUpperSkin, p => p.tShirtUpperSkinMask, (p, t) => p.tShirtUpperSkinMask = t),
        new("tShirtUpperAddMask", MaskRole.TShirtUpperAdditional, p => p.tShirtUpperAddMask, (p, t) => p.tShirtUpperAddMask = t),
        new("tShirtLowerSkinMask", MaskRole.TShirtLowerSkin, p => p.tShirtLowerSkinMask, (p, t) => p.tShirtLowerSkinMask = t),
    ];

    /// <summary>Fills every mask slot from <paramref name="load"/> by the slot's content name.</summary>
    public void LoadMasks(Func<string, Texture?> load) => GarmentMasks.Fill(this, MaskSlots, load);

    /// <summary>
    /// The saved garment key wins over the saved index, so an outfit is found again after the list
    /// is reordered: with index 1 saved but the key now at 3, outfit 3 is worn and OnValueChanged
    /// saves 3. An unknown or missing key falls back to the index. The toggle was marked from the
    /// old index, so the mark is moved, unless no toggles were built.
    /// </summary>
    public override void SetDefault()
    {
        if (saveFile.UpperBodyKey is { } key && outfitKeyToIndex.TryGetValue(key, out var index))
            OnValueChanged(index);
        else
            OnValueChanged(saveFile.OutfitPairIndex);
        // The stored top may have moved the index since the options were built: mark what is worn.
        if (saveFile.OutfitPairIndex >= 0 && saveFile.OutfitPairIndex < _items.Count)
            ShowSelected(_items[saveFile.OutfitPairIndex]);
    }
}
