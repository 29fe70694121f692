using System.Numerics;
using Engine;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The glasses panel: the chosen frames on the avatar's head, in the order of the glasses map. Main thread only.</summary>
internal sealed class CustomizationGlasses : CustomizationBase
{
    public const float MaleGlassesScale = 1.0f;
    public const float FemaleGlassesScale = 0.92f;
    private static readonly Vector3 AttachedEuler = new(-90f, 90f, 0f);

    public Glasses[] glasses = [];
    public SceneObject? styleToggle;
    public Transform? container;
    public Vector3 maleGlassesPosition = new(1.57f, -0.005f, 0f);
    public Vector3 femaleGlassesPosition = new(1.48f, 0f, 0f);
    public Transform? bones;
    public Transform? model;

    private Dictionary<string, Glasses> orderedGlasses = new();

    private static string NoGlasses => Mappings.glassesMap[0];

    public override void PopulateOptions()
    {
        ConvertAssetArray(glasses, ref orderedGlasses);
        if (styleToggle == null || container == null)
            return;
        foreach (var id in Mappings.glassesMap)
        {
            var key = id;
            var icon = orderedGlasses.GetValueOrDefault(id)?.icon is { } path ? Resources.Load<Sprite>(path) : null;
            CreateStyleToggle(styleToggle, container, icon, id == saveFile.GlassesStyleKey, () => OnValueChanged(key));
        }
    }

    public override void OnValueChanged(string key)
    {
        if (bones is { IsDestroyed: false })
            SceneObject.Destroy(bones.SceneObject);
        if (model is { IsDestroyed: false })
            SceneObject.Destroy(model.SceneObject);
        bones = model = null;

        // The key really shown is stored: an unknown one would otherwise fail again at every start.
        string? shown = key;
        var g = TryGetSelectedValue(orderedGlasses, ref shown, NoGlasses);
        saveFile.GlassesStyleKey = shown;
        if (g.template is not { } templatePath || avatar is not { } current || current.head == null || current.root == null)
            return;
        var template = AvatarTemplates.Load(templatePath);
        var instance = SceneObject.Instantiate(template);
        try
        {
            bones = instance.Transform.GetChild(0).GetChild(0);
            model = instance.Transform.GetChild(1).GetChild(0);
            bones.SetParent(current.head.Transform, worldPositionStays: false);
            model.SetParent(current.root);
            var male = saveFile.Gender == Gender.Male;
            bones.LocalEulerAngles = AttachedEuler;
            bones.LocalScale = Vector3.One * (male ? MaleGlassesScale : FemaleGlassesScale);
            bones.LocalPosition = male ? maleGlassesPosition : femaleGlassesPosition;
            if (model.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } renderer)
            {
                var diffuse = g.diffuse is { } d ? Resources.Load<Texture2D>(d) : null;
                var roughness = g.roughness is { } r ? Resources.Load<Texture2D>(r) : null;
                var materials = renderer.SharedMaterials;
                foreach (var material in materials)
                {
                    if (material is null)
                        continue;
                    material.SetColor(Material.MainColorProperty, Color.White);
                    material.SetTexture(Material.MainTextureProperty, diffuse);
                    material.SetTexture("_SpecGlossMap", roughness);
                    material.SetFloat("_Glossiness", material.Name.Contains("glass", StringComparison.Ordinal) ? 0.7f : 0.3f);
                }
                renderer.SharedMaterials = materials;
            }
        }
        finally
        {
            SceneObject.Destroy(instance);
        }
    }

    public override void SetDefault() => OnValueChanged(saveFile.GlassesStyleKey ?? NoGlasses);
}
