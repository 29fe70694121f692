/*
 * Puts the chosen glasses on the avatar's head and stores their key. PopulateOptions fills
 * orderedGlasses, which OnValueChanged searches, so it has to run before SetDefault. Each change
 * takes off the worn piece, attaches the new one with the gender's position and scale, and paints
 * its textures. The bones and model fields hold what is worn between calls.
 */
using System.Numerics;
using Engine;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The glasses panel: the chosen frames on the avatar's head, in the order of the glasses map. Main thread only.</summary>
internal sealed class CustomizationGlasses : CustomizationBase
{
    public const float MaleGlassesScale = 1.0f;
    public const float FemaleGlassesScale = 0.92f;

    public Glasses[] glasses = [];
    public SceneObject? styleToggle;
    public Transform? container;
    public Vector3 maleGlassesPosition = new(1.57f, -0.005f, 0f);
    public Vector3 femaleGlassesPosition = new(1.48f, 0f, 0f);
    public Transform? bones;
    public Transform? model;

    private Dictionary<string, Glasses> orderedGlasses = new();

    /// <summary>
    /// The first entry of the map, used when no key is stored and as the fallback for the lookup.
    /// </summary>
    private static string NoGlasses => Mappings.glassesMap[0];

    public override void PopulateOptions()
    {
        ConvertAssetArray(glasses, ref orderedGlasses);
        if (styleToggle == null || container == null)
            return;
        // The map decides which options exist: an id without an asset still gets a toggle, with no
        // icon, and an asset missing from the map gets none.
        foreach (var id in Mappings.glassesMap)
        {
            var key = id;
            var icon = orderedGlasses.GetValueOrDefault(id)?.icon is { } path ? Resources.Load<Sprite>(path) : null;
            CreateStyleToggle(styleToggle, container, icon, id == saveFile.GlassesStyleKey, () => OnValueChanged(key));
        }
    }

    public override void OnValueChanged(string key)
    {
        // Comes before the early return below, so choosing an entry without a template leaves the
        // head bare.
        AvatarDresser.TakeOffHeadPiece(ref bones, ref model);

        // The key really shown is stored: an unknown one would otherwise fail again at every start.
        string? shown = key;
        var g = TryGetSelectedValue(orderedGlasses, ref shown, NoGlasses);
        saveFile.GlassesStyleKey = shown;
        // The key is already stored here, so a missing template, avatar or head bone skips only
        // the model.
        if (g.template is not { } templatePath || avatar is not { } current || current.head == null || current.root == null)
            return;
        var fit = new HeadFit(maleGlassesPosition, MaleGlassesScale, femaleGlassesPosition, FemaleGlassesScale);
        (bones, model) = AvatarDresser.AttachToHead(AvatarTemplates.Load(templatePath), current.head.Transform, current.root, fit, saveFile.Gender == Gender.Male);
        if (model.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } renderer)
        {
            var diffuse = g.diffuse is { } d ? Resources.Load<Texture2D>(d) : null;
            var roughness = g.roughness is { } r ? Resources.Load<Texture2D>(r) : null;
            AvatarDresser.PaintGlasses(renderer, diffuse, roughness);
        }
    }

    public override void SetDefault() => OnValueChanged(saveFile.GlassesStyleKey ?? NoGlasses);
}
