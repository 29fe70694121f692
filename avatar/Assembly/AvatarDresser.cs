using System.Numerics;
using Engine;
using Morphic.Common;
using Tandry.AvatarCreator.Customization;

namespace Tandry.AvatarCreator;

/// <summary>
/// The one way an avatar is dressed: a garment bound to the head's skeleton, a piece worn on the head bone, the face
/// texture's Base64, a hex colour and a catalogue item by id. The factory, the scene avatar and the customisation
/// panels all dress through here. Main thread only, like the scene objects it moves.
/// </summary>
internal static class AvatarDresser
{
    /// <summary>How a face texture's text turned out.</summary>
    internal enum FaceStatus
    {
        Decoded,
        Empty,
        NotBase64,
        NotAnImage,
    }

    /// <summary>The cloth colour of a shirt material.</summary>
    internal const string ShirtColorProperty = "_shirtColor";

    /// <summary>The cloth colour of a shoe material: the shoe panel puts the chosen shoe colour there.</summary>
    internal const string ShoeColorProperty = "_shirtColor";

    /// <summary>The face's scalp colour: under a hair model, the hair colour; alpha 0 leaves the buzz cut to show.</summary>
    internal const string ScalpColorProperty = "_ScalpColor";

    /// <summary>The colour a bald head's buzz cut takes.</summary>
    internal const string ScalpHairColorProperty = "_HairColor";

    /// <summary>The bald style's buzz-cut mask on the face texture's layout.</summary>
    internal const string BuzzCutProperty = "_BuzzCutTex";

    /// <summary>
    /// The scalp's colours for a hair colour: under a hair model the scalp takes it and the face's hair colour the
    /// gradient (left as it is when none is given); bald (no model) the buzz cut takes the hair colour.
    /// </summary>
    internal static void TintScalp(Material face, bool bald, Color hairColor, Color? gradient = null)
    {
        ArgumentNullException.ThrowIfNull(face);
        face.SetColor(ScalpColorProperty, bald ? new Color(1f, 1f, 1f, 0f) : hairColor);
        if (bald)
            face.SetColor(ScalpHairColorProperty, hairColor);
        else if (gradient is { } g)
            face.SetColor(ScalpHairColorProperty, g);
    }

    /// <summary>
    /// The one way a scalp shows a hair style, on the customisation screen and on a built avatar alike: bald (the
    /// style has no hair model) shows the style's buzz cut in the hair colour, and the head takes no shadow on it;
    /// under a hair model the scalp takes the hair colour and no buzz cut.
    /// </summary>
    internal static void DressScalp(Material face, Renderer? head, bool bald, Texture? buzzCut, Color hairColor)
    {
        TintScalp(face, bald, hairColor);
        face.SetTexture(BuzzCutProperty, bald ? buzzCut : null);
        if (head != null)
            head.ReceiveShadows = !bald || buzzCut == null;
    }

    /// <summary>
    /// A garment's pattern as it is drawn, on the avatar and on its toggle alike: it tiles over the garment, often seen
    /// small, so it is sampled from a mip chain.
    /// </summary>
    internal static T? AsPattern<T>(T? pattern) where T : Texture
    {
        if (pattern != null)
            pattern.FilterMode = FilterMode.Trilinear;
        return pattern;
    }

    // The rotation every head piece's bone takes on the head bone.
    private static readonly Vector3 HeadPieceEuler = new(-90f, 90f, 0f);

    /// <summary>
    /// Adds a garment made from <paramref name="template"/> (its skinned mesh at child 1 / 0 / 0): the mesh is rebound
    /// by bone name to <paramref name="skeleton"/> and the kept node (child 1 / 0 with <paramref name="keepPart"/>, else
    /// the mesh's own object) moves under <paramref name="parent"/>; the rest of the instance goes. With
    /// <paramref name="colorHex"/> the mesh's own material takes that colour (black when the text is none).
    /// </summary>
    /// <exception cref="InvalidOperationException">The template has no skinned mesh at that path.</exception>
    internal static SkinnedMeshRenderer AttachGarment(SceneObject template, SkinnedMeshRenderer skeleton, Transform? parent, string? colorHex, bool keepPart)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(skeleton);
        var instance = SceneObject.Instantiate(template);
        try
        {
            var part = Child(instance.Transform, $"The garment template \"{template.Name}\"", 1, 0);
            var renderer = Child(part, $"The garment template \"{template.Name}\"", 0).GetComponent<SkinnedMeshRenderer>()
                ?? throw new InvalidOperationException($"The garment template \"{template.Name}\" has no skinned mesh at child 1 / 0 / 0.");
            BindLike(renderer, skeleton);
            if (colorHex is not null && renderer.Material is { } material)
                material.Color = ParseColor(colorHex, $"garment \"{template.Name}\"");
            (keepPart ? part : renderer.Transform).SetParent(parent);
            return renderer;
        }
        finally
        {
            SceneObject.DestroyImmediate(instance);
        }
    }

    /// <summary>
    /// Puts a piece made from <paramref name="template"/> on the head: its bones (child 0 / 0) on
    /// <paramref name="headBone"/> where <paramref name="fit"/> says for the gender, its model (child 1 / 0) under
    /// <paramref name="modelParent"/>; the rest of the instance goes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template lacks either node.</exception>
    internal static (Transform Bones, Transform Model) AttachToHead(SceneObject template, Transform? headBone, Transform? modelParent, HeadFit fit, bool male)
    {
        ArgumentNullException.ThrowIfNull(template);
        var instance = SceneObject.Instantiate(template);
        try
        {
            var bones = Child(instance.Transform, $"The template \"{template.Name}\"", 0, 0);
            var model = Child(instance.Transform, $"The template \"{template.Name}\"", 1, 0);
            bones.SetParent(headBone, worldPositionStays: false);
            model.SetParent(modelParent);
            bones.LocalEulerAngles = HeadPieceEuler;
            bones.LocalScale = Vector3.One * fit.Scale(male);
            bones.LocalPosition = fit.Position(male);
            return (bones, model);
        }
        finally
        {
            SceneObject.DestroyImmediate(instance);
        }
    }

    /// <summary>Removes a piece put on by <see cref="AttachToHead"/> (at the end of the frame) and forgets both nodes.</summary>
    internal static void TakeOffHeadPiece(ref Transform? bones, ref Transform? model)
    {
        if (bones is { IsDestroyed: false })
            SceneObject.Destroy(bones.SceneObject);
        if (model is { IsDestroyed: false })
            SceneObject.Destroy(model.SceneObject);
        bones = model = null;
    }

    /// <summary>Binds <paramref name="renderer"/> to the skeleton of <paramref name="reference"/>: bones by name, and its root bone.</summary>
    internal static void BindLike(SkinnedMeshRenderer renderer, SkinnedMeshRenderer reference)
    {
        renderer.RebindBonesByName(reference.Bones);
        renderer.RootBone = reference.RootBone;
    }

    /// <summary>The glasses' look on every material of <paramref name="renderer"/>: white, their textures, glossier lenses.</summary>
    internal static void PaintGlasses(Renderer renderer, Texture? diffuse, Texture? roughness)
    {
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

    /// <summary>Decodes a Base64 PNG or JPEG face image into a new texture named "FaceTexture".</summary>
    internal static FaceStatus DecodeFaceTexture(string? encoded, out Texture2D? texture, out int byteCount)
    {
        texture = null;
        byteCount = 0;
        if (string.IsNullOrEmpty(encoded))
            return FaceStatus.Empty;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(encoded);
        }
        catch (FormatException)
        {
            return FaceStatus.NotBase64;
        }

        byteCount = bytes.Length;
        var decoded = new Texture2D(16, 16) { Name = "FaceTexture" };
        if (!decoded.LoadImage(bytes))
            return FaceStatus.NotAnImage;
        texture = decoded;
        return FaceStatus.Decoded;
    }

    /// <summary>The colour of a hex text without "#" (RGB or RGBA).</summary>
    internal static bool TryParseColor(string? hex, out Color color)
    {
        if (hex is not null && ColorUtility.TryParseHtmlString("#" + hex, out color))
            return true;
        color = Color.Black;
        return false;
    }

    /// <summary>The colour of a hex text without "#"; black, with a warning naming <paramref name="owner"/>, when it is none.</summary>
    internal static Color ParseColor(string? hex, string owner)
    {
        if (TryParseColor(hex, out var color))
            return color;
        // An unreadable colour shows as black rather than leaving the previous colour unnoticed.
        EngineLog.Warning($"The colour \"{hex}\" of the {owner} is not a hex colour; using black.");
        return Color.Black;
    }

    /// <summary>The catalogue item with <paramref name="id"/>, or null when the list has none.</summary>
    internal static T? FindItem<T>(IEnumerable<T> items, string? id) where T : CustomizationItem =>
        string.IsNullOrEmpty(id) ? null : items.FirstOrDefault(i => i is not null && i.id == id);

    /// <summary>
    /// Puts on the description's shirt, trousers and shoes as the outfit and shoe panels do: garments in the skin colour
    /// where they leave skin bare, the shirt colour on the shirt, the shoe colour on the shoes' cloth. A garment the
    /// catalogue or the content lacks is left off with a warning.
    /// </summary>
    internal static void DressOutfit(Morphic.Common.Avatar avatar, SaveData d)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(d);
        var male = d.gender == Gender.Male;
        var upper = Garment(avatar, FindItem(male ? Catalogue.MaleUpperBody : Catalogue.FemaleUpperBody, d.upperBodyKey)?.shirt, null);
        var lower = Garment(avatar, FindItem(male ? Catalogue.MaleLowerBody : Catalogue.FemaleLowerBody, d.lowerBodyKey)?.pants, null);
        var feet = Garment(avatar, FindItem(male ? Catalogue.MaleFeet : Catalogue.FemaleFeet, d.feetKey)?.feet, d.skinColorRGB);
        if (upper?.Material is { } shirt)
        {
            avatar.bodyMaterial = shirt;
            shirt.Color = avatar.skinColor;
            if (TryParseColor(d.upperBodyColor, out var colour) && shirt.HasProperty(ShirtColorProperty))
                shirt.SetColor(ShirtColorProperty, colour);
        }

        if (lower?.Material is { } trousers)
        {
            avatar.lowerBodyMaterial = trousers;
            trousers.Color = avatar.skinColor;
        }

        if (feet?.Material is { } shoes)
        {
            avatar.feetMaterial = shoes;
            if (TryParseColor(d.feetColor, out var colour))
                shoes.SetColor(ShoeColorProperty, colour);
        }
    }

    private static SkinnedMeshRenderer? Garment(Morphic.Common.Avatar avatar, string? template, string? colour)
    {
        if (string.IsNullOrEmpty(template))
            return null;
        try
        {
            return avatar.LoadPrebfab(AvatarTemplates.Load(template), colour);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            EngineLog.Warning($"The avatar goes without \"{template}\": {e.Message}");
            return null;
        }
    }

    private static Transform Child(Transform from, string owner, params int[] path)
    {
        var t = from;
        foreach (var i in path)
        {
            if (i >= t.ChildCount)
                throw new InvalidOperationException($"{owner} has no object at child {string.Join(" / ", path)}.");
            t = t.GetChild(i);
        }

        return t;
    }
}
