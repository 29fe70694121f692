/*
 * Dresses the avatar's head in the chosen hair style and stores its key. PopulateOptions fills
 * orderedHairStyles and has to run before a style is shown. OnValueChanged takes off the worn
 * hair, dresses the scalp, and for a style with a template attaches the model, adds spring bones
 * and gives its renderers one material. That material lives on the avatar, while the bones and
 * model fields remember what to remove at the next change.
 */
using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The hair-style panel: the chosen hair on the avatar's head with spring bones, in the order of the gender's hair
/// map; the bald style leaves the scalp texture alone. Main thread only.
/// </summary>
internal sealed class CustomizationHairStyles : CustomizationBase
{
    public const float MaleHairScale = 1.05f;
    public const float FemaleHairScale = 0.97f;
    internal const string ScalpProperty = AvatarDresser.ScalpColorProperty;
    internal const string BuzzCutProperty = AvatarDresser.BuzzCutProperty;

    public HairStyle[] styles = [];
    public SceneObject? styleToggle;
    public Transform? container;
    public Vector3 maleHairPosition = new(-0.105f, 0.01f, 0f);
    public Vector3 femaleHairPosition = new(-0.062f, 0.015f, 0f);
    public Transform? bones;
    public Transform? model;
    /// <summary>Optional: a click switches the style that was on when the options were built on again.</summary>
    public Button? reset;

    private Dictionary<string, HairStyle> orderedHairStyles = new();

    /// <summary>
    /// The gender's list fixes the order of the options, and its second entry is the default style,
    /// so it needs at least two entries.
    /// </summary>
    private IReadOnlyList<string> HairMap => saveFile.Gender == Gender.Male ? Mappings.maleHairStyleMap : Mappings.femaleHairStyleMap;

    public override void PopulateOptions()
    {
        ConvertAssetArray(styles, ref orderedHairStyles);
        var map = HairMap;
        Mappings.ValidateHairStyleMap(map);
        if (styleToggle == null || container == null)
            return;
        foreach (var id in map)
        {
            var key = id;
            var icon = orderedHairStyles.GetValueOrDefault(id)?.icon is { } path ? Resources.Load<Sprite>(path) : null;
            // Memory is cleaned after a click only; SetDefault calls OnValueChanged directly and
            // skips that step.
            CreateStyleToggle(styleToggle, container, icon, id == saveFile.HairStyleKey, () =>
            {
                OnValueChanged(key);
                Morphic.Common.Utils.CleanMemory();
            });
        }
        AttachReset(reset, ToggleOf(SelectedItem));
    }

    public override void OnValueChanged(string key)
    {
        // Runs before the lookup and the early returns, so a style without a template ends with no
        // hair model on the head.
        AvatarDresser.TakeOffHeadPiece(ref bones, ref model);

        // The key really shown is stored: an unknown one would otherwise fail again at every start.
        string? shown = key;
        var style = TryGetSelectedValue(orderedHairStyles, ref shown, HairMap[1]);
        saveFile.HairStyleKey = shown;
        if (avatar is not { } current)
            return;
        if (current.faceMaterial is { } face)
        {
            var hairColor = Parse(saveFile.HairColorRGB) ?? Color.Black;
            // A buzz-cut texture is loaded only for a style without a template; one that has
            // neither a template nor a buzz cut passes null.
            var cut = style.template == null && style.buzzCut is { } path ? Resources.Load<Texture2D>(path) : null;
            AvatarDresser.DressScalp(face, current.headMesh, style.template == null, cut, hairColor);
        }
        // Styles without a template stop here, with the scalp dressed and nothing attached.
        if (style.template is not { } templatePath || current.head == null || current.root == null)
            return;

        var fit = new HeadFit(maleHairPosition, MaleHairScale, femaleHairPosition, FemaleHairScale);
        (bones, model) = AvatarDresser.AttachToHead(AvatarTemplates.Load(templatePath), current.head.Transform, current.root, fit, saveFile.Gender == Gender.Male);
        // The first renderer found, inactive ones included, supplies the material if the avatar
        // has none and is the one the other renderers are bound like.
        var reference = model.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        var spring = model.SceneObject.AddComponent<SpringBone>();
        // The spring starts at the first child of the attached bones, or at the bones themselves
        // when they have no children.
        spring.Root = bones.ChildCount > 0 ? bones.GetChild(0) : bones;
        spring.Damping = 0.2f;
        spring.Elasticity = 0.2f;
        spring.Stiffness = 0.5f;

        // One hair material for every style, so the colour chosen on the hair-colour page carries over.
        var material = current.hairMaterial ?? reference?.Material;
        if (material != null)
        {
            // The three maps are set even when a style lacks a path. Load then returns null, which
            // clears the previous style's map from the shared material.
            material.SetTexture("_BumpMap", Load(style.normal));
            material.SetTexture(Material.MainTextureProperty, Load(style.ao));
            material.SetTexture("_SpecularTex", Load(style.specular));
            // Kept on the avatar so that the next style finds it and changes its textures instead
            // of taking a new material.
            current.hairMaterial = material;
            foreach (var lod in model.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            {
                lod.SharedMaterial = material;
                // The reference is passed over because it is the source the others are bound to.
                if (reference != null && lod != reference)
                    AvatarDresser.BindLike(lod, reference);
            }
        }
        // Comes after the renderers have been rebound, so the bounds are worked out from their
        // final state; a model without an LODGroup skips it.
        model.GetComponent<LODGroup>()?.RecalculateBounds();
    }

    private static Texture2D? Load(string? path) => path is null ? null : Resources.Load<Texture2D>(path);

    public override void SetDefault() => OnValueChanged(saveFile.HairStyleKey ?? HairMap[1]);
}
