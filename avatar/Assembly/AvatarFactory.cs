/*
 * Turns an avatar data record into a finished avatar in the scene, in two phases run by Generate.
 * The first sets the gender, refills the garment lookups for it, fills gaps in the record and lets
 * Resolve gather options, templates and textures into a Plan while problems are collected as text.
 * The second instantiates the head template, and Build hangs hands, garments, glasses and hair on
 * it and colours its materials, mostly through AvatarDresser. The loading steps share the avatar
 * field and the head's face material, so they work only once Generate has set that field. The
 * lookups must have been filled from the option lists before Generate is called.
 */
using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Tandry;
using Tandry.AvatarCreator.Customization;

namespace Tandry.AvatarCreator;

/// <summary>
/// Builds a complete avatar (head with face texture and shapes, jaw, hands, shoes, glasses, hair, face paint, lips,
/// clothing, eyes) from an avatar data record out of its option lists and templates. Every id and every template or
/// texture the record needs is resolved before anything is made, so a record the catalogue cannot serve leaves the
/// scene untouched; a failure while building removes what was made. Main thread only, like the scene it builds in.
/// </summary>
public sealed class AvatarFactory : Behaviour
{
    /// <summary>
    /// Upper limit on the hair levels LoadHair dresses: with 1, a hair model with three children
    /// gets colours, textures and bones on child 0 only.
    /// </summary>
    public const int NumberOfLOD = 1;

    /// <summary>
    /// AttachToHead takes one position and one scale from this for the gender and sets them on the
    /// piece's bones, relative to the head bone.
    /// </summary>
    internal static readonly HeadFit HairFit = new(new Vector3(-0.105f, 0.015f, 0f), 1.07f, new Vector3(-0.062f, 0.015f, 0f), 0.97f);
    internal static readonly HeadFit GlassesFit = new(new Vector3(1.57f, -0.005f, 0f), 1f, new Vector3(1.48f, 0f, 0f), 0.92f);
    internal const string BaldHairStyle = ContentNames.BaldHairStyle;
    /// <summary>
    /// Stands in for a missing shirt or shoe colour. It has no "#" because the colour parser puts
    /// one in front of the text itself.
    /// </summary>
    internal const string White = "FFFFFF";

    // Head and hands templates.
    public SceneObject? maleHead;
    /// <summary>
    /// Serves every gender value other than 1. Like the male head it must carry an AvatarHead with
    /// a head renderer, which Resolve checks on the template itself.
    /// </summary>
    public SceneObject? femaleHead;
    /// <summary>
    /// Hands are attached the way garments are, so each template needs its skinned mesh at child 1
    /// / 0 / 0.
    /// </summary>
    public SceneObject? maleHands;
    public SceneObject? femaleHands;

    // Option lists; their templates and textures are resource paths.
    public Glasses[]? glasses;
    public HairStyle[]? hairStyles;
    public TextureItem[]? beards;
    public TextureItem[]? makeup;
    public TextureItem[]? eyebrows;
    public TextureColor[]? patterns;
    /// <summary>
    /// Order matters in the six garment lists: the first entry is what a record without a choice
    /// gets.
    /// </summary>
    public UpperBody[]? maleUpperBody;
    public UpperBody[]? femaleUpperBody;
    public LowerBody[]? maleLowerBody;
    public LowerBody[]? femaleLowerBody;
    public Feet[]? maleFeet;
    public Feet[]? femaleFeet;

    // Skin and additional masks of the garments, chosen by the upper garment's cut.
    public Texture? blazerNoTieMaleAddMask;
    /// <summary>
    /// Code reaches the mask fields through MaskSlots, so a new mask field also needs an entry
    /// there.
    /// </summary>
    public Texture? shirtMaleAddMask;
    public Texture? blazerWithTieMaleAddMask;
    public Texture? blazerNoTieFemaleAddMask;
    public Texture? blazerWithTieFemaleAddMask;
    public Texture? shirtFemaleAddMask;
    public Texture? blazerUpperSkinMask;
    public Texture? shirtSkinMask;
    public Texture? blazerMaleLowerSkinMask;
    public Texture? blazerFemaleLowerSkinMask;
    public Texture? shirtMaleLowerSkinMask;
    public Texture? shirtFemaleLowerSkinMask;
    public Texture? tShirtUpperSkinMask;
    public Texture? tShirtUpperAddMask;
    public Texture? tShirtLowerSkinMask;

    /// <summary>
    /// Snapshots of the option lists keyed by id. Assigning a new list changes nothing here until
    /// the lookups are rebuilt.
    /// </summary>
    internal Dictionary<string, HairStyle> hairStyleDictionary = new();
    internal Dictionary<string, Glasses> glassesDictionary = new();
    internal Dictionary<string, TextureColor> patternDictionary = new();
    /// <summary>
    /// The upper, lower and feet lookups hold one gender's garments at a time. Generate refills
    /// them for each record, which is why FillLookupMaps leaves them out.
    /// </summary>
    internal Dictionary<string, UpperBody> upperBodyDictionary = new();
    internal Dictionary<string, LowerBody> lowerBodyDictionary = new();
    internal Dictionary<string, Feet> feetDictionary = new();
    internal Dictionary<string, TextureItem> beardsDictionary = new();
    internal Dictionary<string, TextureItem> makeupDictionary = new();
    internal Dictionary<string, TextureItem> eyebrowDictionary = new();

    /// <summary>The one active factory.</summary>
    public static AvatarFactory? Instance { get; private set; }

    /// <summary>The head being built, or built last; null after a failed build.</summary>
    public AvatarHead? avatar;

    /// <summary>Gender of the record being built: 1 male, anything else female.</summary>
    public int gender;

    /// <summary>
    /// Follows the record last passed to Generate, even one that failed, so a later RepositionEyes
    /// uses that gender too.
    /// </summary>
    public bool IsMale => gender == 1;

    /// <summary>Takes the option lists from the packaged catalogue; heads, hands and masks stay as they are.</summary>
    public void UseCatalogueLists()
    {
        // Each spread makes an array of the factory's own, so replacing an entry here leaves the
        // catalogue's list alone; the option objects themselves are shared.
        glasses = [.. Catalogue.Glasses];
        hairStyles = [.. Catalogue.HairStyles];
        beards = [.. Catalogue.Beards];
        makeup = [.. Catalogue.Makeup];
        eyebrows = [.. Catalogue.Eyebrows];
        patterns = [.. Catalogue.Patterns];
        maleUpperBody = [.. Catalogue.MaleUpperBody];
        femaleUpperBody = [.. Catalogue.FemaleUpperBody];
        maleLowerBody = [.. Catalogue.MaleLowerBody];
        femaleLowerBody = [.. Catalogue.FemaleLowerBody];
        maleFeet = [.. Catalogue.MaleFeet];
        femaleFeet = [.. Catalogue.FemaleFeet];
        // Without this the new arrays would be set but ids would still be looked up among the old
        // options.
        UseLookupLists();
    }

    /// <summary>Rebuilds the lookups from the option lists set now (a factory reads them when it is created).</summary>
    public void UseLookupLists() => FillLookupMaps();

    /// <summary>
    /// The first factory registers itself and a later one removes its own scene object. The lookups
    /// are filled from whatever lists are set at this moment; a list still unset logs an error, and
    /// UseCatalogueLists or UseLookupLists must then run before Generate.
    /// </summary>
    protected override void OnCreate()
    {
        if (Instance is null)
            Instance = this;
        else if (Instance != this)
            SceneObject.Destroy(SceneObject);
        FillLookupMaps();
    }

    /// <summary>
    /// The comparison keeps a removed duplicate from clearing the registration of the factory that
    /// is still active.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Covers the six lists that do not depend on gender. A broken list does not stop the others
    /// from being rebuilt.
    /// </summary>
    private void FillLookupMaps()
    {
        OrderCustomizationItems(hairStyles, ref hairStyleDictionary, nameof(hairStyles));
        OrderCustomizationItems(glasses, ref glassesDictionary, nameof(glasses));
        OrderCustomizationItems(patterns, ref patternDictionary, nameof(patterns));
        OrderCustomizationItems(beards, ref beardsDictionary, nameof(beards));
        OrderCustomizationItems(makeup, ref makeupDictionary, nameof(makeup));
        OrderCustomizationItems(eyebrows, ref eyebrowDictionary, nameof(eyebrows));
    }

    /// <summary>The options keyed by id; a broken list is logged and the map keeps what it had.</summary>
    internal static void OrderCustomizationItems<T>(T[]? items, ref Dictionary<string, T> map, string list) where T : CustomizationItem
    {
        if (items is null)
        {
            EngineLog.Error($"AvatarFactory: the option list \"{list}\" is not set; its lookup keeps its previous options.");
            return;
        }

        // Filled aside and handed over only at the end, so a fault halfway leaves the old map
        // whole. With ids "a", "b", "a" the third TryAdd returns false and the caller keeps its
        // earlier options. Ordinal comparison makes "A" and "a" two different ids.
        var next = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item is null || string.IsNullOrEmpty(item.id))
            {
                EngineLog.Error($"AvatarFactory: the option list \"{list}\" has an option without id; its lookup keeps its previous options.");
                return;
            }

            if (!next.TryAdd(item.id, item))
            {
                EngineLog.Error($"AvatarFactory: the option list \"{list}\" has the id \"{item.id}\" twice; its lookup keeps its previous options.");
                return;
            }
        }

        // An empty list is valid and gets here too: it replaces the map with an empty one, after
        // which every id is reported as not in the catalogue.
        map = next;
    }

    /// <summary>
    /// Builds the avatar of <paramref name="data"/> as the object named "Avatar". The record is a copy: the defaults
    /// filled in here do not reach the caller's. On failure the result carries the reason and the scene is unchanged.
    /// </summary>
    public AvatarGenerateResult Generate(AvatarData data)
    {
        // Comes first because IsMale reads it, and the choice of lists, defaults, head and hands
        // below depends on that.
        gender = data.gender;
        // Forgets the previous head, so that after a refused record RepositionEyes throws instead
        // of moving an older avatar's eyes. The older avatar's object stays in the scene; removing
        // it is up to the caller.
        avatar = null;
        // Only this gender's garments are loaded, so an id found solely in the other gender's list
        // is refused as not in the catalogue.
        OrderCustomizationItems(IsMale ? maleUpperBody : femaleUpperBody, ref upperBodyDictionary, IsMale ? nameof(maleUpperBody) : nameof(femaleUpperBody));
        OrderCustomizationItems(IsMale ? maleLowerBody : femaleLowerBody, ref lowerBodyDictionary, IsMale ? nameof(maleLowerBody) : nameof(femaleLowerBody));
        OrderCustomizationItems(IsMale ? maleFeet : femaleFeet, ref feetDictionary, IsMale ? nameof(maleFeet) : nameof(femaleFeet));

        // Has to run before Resolve, which treats an empty id as an error.
        ApplyDefaults(ref data);
        var errors = new List<string>();
        var plan = Resolve(data, errors);
        // Resolve returns null exactly when it has added an error, so the two tests agree. The
        // problems are joined into one message, letting the caller see all of them at once.
        if (errors.Count > 0 || plan is null)
        {
            var message = "The avatar cannot be built: " + string.Join(" ", errors);
            EngineLog.Error(message);
            return AvatarGenerateResult.Failed(message);
        }

        // The first change to the scene; everything above only reads options and loads assets.
        var instance = SceneObject.Instantiate(plan.Head);
        instance.Name = "Avatar";
        try
        {
            // The component is certain to be there because Resolve refused any head template
            // without it. The field must be set before Build, whose steps all read it.
            avatar = instance.GetComponent<AvatarHead>()!;
            Build(data, plan);
            return AvatarGenerateResult.Built(instance);
        }
        catch (Exception e)
        {
            // Nothing half-built stays: garments, hair and glasses all hang below the head instance.
            avatar = null;
            // Removal is immediate so that the scene is already restored when the failed result is
            // returned, rather than at the end of the frame.
            SceneObject.DestroyImmediate(instance);
            EngineLog.Exception(e);
            var message = $"The avatar cannot be built: {e.Message}";
            EngineLog.Error(message);
            return AvatarGenerateResult.Failed(message);
        }
    }

    /// <summary>The colour of a hex text without "#" (RGB or RGBA); black, with a warning, when it is none.</summary>
    public static Color GetColor(string? hex) => AvatarDresser.ParseColor(hex, "avatar record");

    /// <summary>Places the eyes of the head built last into the sockets of its current shape.</summary>
    public void RepositionEyes()
    {
        // Also usable after Generate, for instance when the head's shape has been changed. It
        // throws when no build has succeeded since the last attempt.
        var head = avatar ?? throw new InvalidOperationException("AvatarFactory: no avatar has been built whose eyes could be placed.");
        if (head.leftEyeBone is null || head.rightEyeBone is null)
            throw new InvalidOperationException($"The head template \"{head.Name}\" has no eye bones to place.");
        EyeRespositioner.RepositionEyes(head.leftEyeBone, head.rightEyeBone, RequireHeadRenderer(), IsMale, EyeRespositioner.LOD.LOD0);
    }

    /// <summary>
    /// Fills only what is empty and leaves unknown ids for Resolve to refuse. Beard, makeup,
    /// eyebrow and pattern ids get no default, so a record lacking one of them fails there.
    /// </summary>
    private void ApplyDefaults(ref AvatarData data)
    {
        var uppers = IsMale ? maleUpperBody : femaleUpperBody;
        var lowers = IsMale ? maleLowerBody : femaleLowerBody;
        var shoes = IsMale ? maleFeet : femaleFeet;
        // With an empty or unset list the id stays empty, and Resolve then reports that the record
        // names no upper garment.
        if (string.IsNullOrEmpty(data.upperBodyStyle) && uppers is { Length: > 0 })
            data.upperBodyStyle = uppers[0].id;
        if (string.IsNullOrEmpty(data.lowerBodyStyle) && lowers is { Length: > 0 })
            data.lowerBodyStyle = lowers[0].id;
        if (string.IsNullOrEmpty(data.feetStyle) && shoes is { Length: > 0 })
            data.feetStyle = shoes[0].id;
        if (string.IsNullOrEmpty(data.upperBodyColor))
            data.upperBodyColor = White;
        if (string.IsNullOrEmpty(data.feetColor))
            data.feetColor = White;
        // Records from before glasses and hair were chosen carry neither: they get what the panels offer first.
        if (string.IsNullOrEmpty(data.glassesStyle))
            data.glassesStyle = Mappings.glassesMap[0];
        // Hair takes index 1 of the gender's map where glasses take index 0. The id found there
        // must also be in the hair lookup, or the record is refused.
        if (string.IsNullOrEmpty(data.hairStyle))
            data.hairStyle = (IsMale ? Mappings.maleHairStyleMap : Mappings.femaleHairStyleMap)[1];
    }

    /// <summary>Everything the build needs, found before anything is made.</summary>
    private sealed class Plan
    {
        /// <summary>
        /// Members marked null! are set in any plan that Resolve returns, because each path that
        /// leaves one unset also adds an error. A new required member must keep that rule, since
        /// Build reads them without checks.
        /// </summary>
        public SceneObject Head = null!;
        public SceneObject Hands = null!;
        public SceneObject Shoes = null!;
        /// <summary>
        /// Null when the record's text decodes but holds no image; the head then keeps its
        /// template's face.
        /// </summary>
        public Texture2D? Face;
        public Glasses Glasses = null!;
        /// <summary>
        /// Null when the chosen option has no template, which means that no glasses are worn.
        /// </summary>
        public SceneObject? GlassesTemplate;
        public Texture? GlassesDiffuse, GlassesRoughness;
        public HairStyle Hair = null!;
        public SceneObject? HairTemplate;
        /// <summary>
        /// The buzz cut is loaded only for a style without a hair model, and the other three only
        /// for a style with one.
        /// </summary>
        public Texture? HairAo, HairNormal, HairSpecular, BuzzCut;
        public Texture? Beard, Makeup, Eyebrow;
        public UpperBody Upper = null!;
        public SceneObject UpperTemplate = null!;
        public Texture? ShirtTexture, ShirtNormal;
        public LowerBody Lower = null!;
        public SceneObject LowerTemplate = null!;
        public Texture? PantsTexture, PantsNormal;
        public TextureColor Pattern = null!;
        public Texture? PatternTexture;
    }

    /// <summary>
    /// Carries on after each problem instead of stopping, so one call finds as many as it can.
    /// Nothing is instantiated here.
    /// </summary>
    private Plan? Resolve(AvatarData data, List<string> errors)
    {
        var plan = new Plan();
        var head = IsMale ? maleHead : femaleHead;
        // Checking the renderer on the template now means RequireHeadRenderer should not fail
        // later in the middle of a build.
        if (head is null)
            errors.Add($"The {(IsMale ? "male" : "female")} head template is not set.");
        else if (head.GetComponent<AvatarHead>() is not { } marks || marks.HeadRenderer is null)
            errors.Add($"The head template \"{head.Name}\" has no AvatarHead whose mesh carries a skinned mesh at child 0.");
        else
            plan.Head = head;
        // Only the presence of the hands is checked here. Their child layout is checked when they
        // are attached, where a fault undoes the whole build.
        var hands = IsMale ? maleHands : femaleHands;
        if (hands is null)
            errors.Add($"The {(IsMale ? "male" : "female")} hands template is not set.");
        else
            plan.Hands = hands;

        plan.Face = FaceTexture(data.faceTexture, errors);

        // No error is added here because Option or Template has already recorded why it returned
        // null.
        if (Option(feetDictionary, data.feetStyle, "shoes", errors) is { } feet && Template(feet.feet, $"shoes \"{feet.id}\"", errors) is { } shoes)
            plan.Shoes = shoes;

        if (Option(glassesDictionary, data.glassesStyle, "glasses", errors) is { } glassesOption)
        {
            plan.Glasses = glassesOption;
            // Only null means "no glasses". An empty path goes on to Template and counts as an
            // error.
            if (glassesOption.template is not null)
            {
                plan.GlassesTemplate = Template(glassesOption.template, $"glasses \"{glassesOption.id}\"", errors);
                plan.GlassesDiffuse = Tex(glassesOption.diffuse, errors);
                plan.GlassesRoughness = Tex(glassesOption.roughness, errors);
            }
        }

        if (Option(hairStyleDictionary, data.hairStyle, "hair style", errors) is { } hair)
        {
            plan.Hair = hair;
            // A style with a null template is a bald one; LoadHair uses the same test to choose
            // between buzz cut and hair model.
            if (hair.template is not null)
            {
                plan.HairTemplate = Template(hair.template, $"hair style \"{hair.id}\"", errors);
                plan.HairAo = Tex(hair.ao, errors);
                plan.HairNormal = Tex(hair.normal, errors);
                plan.HairSpecular = Tex(hair.specular, errors);
            }
            else
                plan.BuzzCut = Tex(hair.buzzCut, errors);
        }

        // The id must exist, but its texture is optional: an option without a texture path leaves
        // the plan's beard null and adds no error. Makeup and eyebrows work alike.
        if (Option(beardsDictionary, data.beardStyle, "beard", errors) is { } beard)
            plan.Beard = Tex(beard.texture, errors);
        if (Option(makeupDictionary, data.makeupStyle, "makeup", errors) is { } paint)
            plan.Makeup = Tex(paint.texture, errors);
        if (Option(eyebrowDictionary, data.eyebrowStyle, "eyebrow", errors) is { } brow)
            plan.Eyebrow = Tex(brow.texture, errors);

        // Option and garment are stored together, so a missing template skips the texture lookups
        // but still refuses the record through its own error.
        if (Option(upperBodyDictionary, data.upperBodyStyle, "upper garment", errors) is { } upper
            && Template(upper.shirt, $"upper garment \"{upper.id}\"", errors) is { } shirt)
        {
            plan.Upper = upper;
            plan.UpperTemplate = shirt;
            plan.ShirtTexture = Tex(upper.shirtTexture, errors);
            plan.ShirtNormal = Tex(upper.shirtNormal, errors);
        }

        if (Option(lowerBodyDictionary, data.lowerBodyStyle, "lower garment", errors) is { } lower
            && Template(lower.pants, $"lower garment \"{lower.id}\"", errors) is { } pants)
        {
            plan.Lower = lower;
            plan.LowerTemplate = pants;
            plan.PantsTexture = Tex(lower.pantsTexture, errors);
            plan.PantsNormal = Tex(lower.pantsNormal, errors);
        }

        if (Option(patternDictionary, data.upperBodyPatternStyle, "shirt pattern", errors) is { } pattern)
        {
            plan.Pattern = pattern;
            // AsPattern passes null through, so a pattern option without a texture is accepted; a
            // loaded one is switched to trilinear filtering.
            plan.PatternTexture = AvatarDresser.AsPattern(Tex(pattern.texture, errors));
        }

        // A partly filled plan never leaves this method, which is what lets Build use it without
        // null checks.
        return errors.Count == 0 ? plan : null;
    }

    /// <summary>
    /// Tells an id that is absent from one that is unknown, and adds exactly one error in either
    /// case. A null result therefore means the error is already recorded.
    /// </summary>
    private static T? Option<T>(Dictionary<string, T> map, string? id, string what, List<string> errors) where T : class
    {
        if (string.IsNullOrEmpty(id))
        {
            errors.Add($"The record names no {what}.");
            return null;
        }

        if (map.TryGetValue(id, out var option))
            return option;
        errors.Add($"The {what} \"{id}\" is not in the catalogue.");
        return null;
    }

    /// <summary>
    /// A template path is compulsory, unlike a texture path in Tex.
    /// </summary>
    private static SceneObject? Template(string? path, string owner, List<string> errors)
    {
        if (string.IsNullOrEmpty(path))
        {
            errors.Add($"The {owner} names no template.");
            return null;
        }
        return Asset<SceneObject>(path, $"The template \"{path}\" of the {owner}", errors);
    }

    /// <summary>
    /// Null has two meanings here: an empty path gives null with no error, while a path that cannot
    /// be loaded gives null and adds one. Callers tell them apart by the error list only.
    /// </summary>
    private static Texture? Tex(string? path, List<string> errors) =>
        string.IsNullOrEmpty(path) ? null : Asset<Texture>(path, $"The texture \"{path}\"", errors);

    // Every failure to get an asset becomes one assembly error that names it; nothing is thrown.
    private static T? Asset<T>(string path, string described, List<string> errors) where T : class
    {
        // A missing file reported as FileNotFoundException is caught as well, since that type
        // derives from IOException.
        try
        {
            var asset = Resources.Load<T>(path);
            if (asset is null)
                errors.Add($"{described} is missing from the resources.");
            return asset;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.Add($"{described} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Missing text and invalid Base64 refuse the record, while bytes that are no image only log a
    /// warning. Null alone does not say which happened; the error list does.
    /// </summary>
    private static Texture2D? FaceTexture(string? encoded, List<string> errors)
    {
        switch (AvatarDresser.DecodeFaceTexture(encoded, out var texture, out var byteCount))
        {
            case AvatarDresser.FaceStatus.Empty:
                errors.Add("The record has no face texture.");
                return null;
            case AvatarDresser.FaceStatus.NotBase64:
                errors.Add("The record's face texture is not valid Base64 text.");
                return null;
            case AvatarDresser.FaceStatus.NotAnImage:
                // Text that decodes but holds no image still gives a whole avatar, with the template's own face.
                EngineLog.Warning($"AvatarFactory: the record's face texture ({byteCount} bytes) is no PNG or JPEG image; the head keeps its template face.");
                return null;
            default:
                return texture;
        }
    }

    /// <summary>
    /// Runs with avatar set and a full plan. The order that matters is shapes before eyes, because
    /// the sockets are found on the shaped head. An exception from any step reaches Generate, which
    /// removes the instance.
    /// </summary>
    private void Build(AvatarData data, Plan plan)
    {
        // Face texture, skin tone, scalp, beard, makeup, eyebrows and lips all end up on this one
        // renderer's material, each in its own property.
        var headRenderer = RequireHeadRenderer();
        var face = headRenderer.Material!;
        if (plan.Face is not null)
            face.MainTexture = plan.Face;
        // The tone is multiplied into the face texture: a record without one (a description the skin-tone panel
        // never saw) keeps the texture's own skin rather than a black face.
        face.Color = string.IsNullOrEmpty(data.skinTone) ? Color.White : GetColor(data.skinTone);
        ApplyBlendShapes(data.blendShapes);
        // Hands and shoes both take the skin colour as their main colour. An empty text leaves the
        // template's colour, because LoadBodyPrefab passes it on as null.
        LoadBodyPrefab(plan.Hands, data.skinColor);
        LoadBodyPrefab(plan.Shoes, data.skinColor);
        LoadGlasses(plan);
        LoadHair(plan, data.hairColor, data.hairGradient);
        LoadFaceCustomization(plan, data.beardColor, data.makeupColor, data.eyebrowColor);
        LoadLips(data.lipsColor);
        LoadClothing(plan, data.upperBodyColor, data.skinColor);
        LoadEyes(data.eyeColor);
        // Throws when the head has no eye bones, so such a template fails the whole build.
        RepositionEyes();
    }

    /// <summary>
    /// Head and jaw are shaped in the same call, so that they get the same values. It needs avatar
    /// to be set.
    /// </summary>
    internal void ApplyBlendShapes(IReadOnlyDictionary<string, float>? shapes) =>
        HeadShaping.Shape(RequireHeadRenderer(), avatar!.JawRenderer, shapes, IsMale, null, HeadShaping.Assembled);

    /// <summary>Adds a garment: child 1 / child 0 of the template is kept, rebound to the head's skeleton.</summary>
    internal Transform LoadBodyPrefab(SceneObject template, string? color) =>
        AvatarDresser.AttachGarment(template, RequireHeadRenderer(), avatar!.models, string.IsNullOrEmpty(color) ? null : color, keepPart: true).Transform.Parent!;

    private void LoadGlasses(Plan plan)
    {
        if (plan.GlassesTemplate is not { } template)
            return;
        // The bones stay on the head bone, so the glasses follow the head; only the model is
        // needed further, to be painted.
        var (_, model) = AvatarDresser.AttachToHead(template, avatar!.bone, avatar.models, GlassesFit, IsMale);
        // The model node itself is tried first, then everything below it, inactive objects
        // included.
        var renderer = model.GetComponent<Renderer>() ?? model.GetComponentInChildren<Renderer>(includeInactive: true)
            ?? throw new InvalidOperationException($"The glasses template \"{template.Name}\" has no renderer at child 1 / 0.");
        AvatarDresser.PaintGlasses(renderer, plan.GlassesDiffuse, plan.GlassesRoughness);
    }

    private void LoadHair(Plan plan, string? hairColor, string? hairGradient)
    {
        EngineLog.Info("AvatarFactory: hair style " + plan.Hair.id);
        var head = RequireHeadRenderer();
        // Parsed before the bald check because the scalp or buzz cut needs the colour even without
        // a hair model.
        var color = GetColor(hairColor);
        // Baldness is judged by the missing template, not by the style's id. The head stops
        // receiving shadows only when it is bald and has a buzz-cut texture; otherwise DressScalp
        // turns them on.
        AvatarDresser.DressScalp(head.Material!, head, plan.Hair.template is null, plan.BuzzCut, color);
        if (plan.HairTemplate is not { } template)
            return;
        var (_, holder) = AvatarDresser.AttachToHead(template, avatar!.bone, avatar.models, HairFit, IsMale);
        // Supplies the bones and root bone to which each dressed level is bound below, so a
        // template without any skinned mesh fails the build.
        var reference = holder.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)
            ?? throw new InvalidOperationException($"The hair template \"{template.Name}\" has no skinned mesh below child 1 / 0.");
        // Read only when there is a hair model, so a bald record without a gradient logs no
        // warning.
        var gradient = GetColor(hairGradient);
        // Takes the smaller of the two counts so that GetChild stays in range: a holder with three
        // children gives one pass, an empty one none.
        for (var i = 0; i < Math.Min(NumberOfLOD, holder.ChildCount); i++)
        {
            if (holder.GetChild(i).GetComponent<SkinnedMeshRenderer>() is not { } lod)
                continue;
            var material = lod.Material!;
            material.SetColor(Material.MainColorProperty, color);
            material.SetColor("_HairGradientColor", gradient);
            material.SetTexture(Material.MainTextureProperty, plan.HairAo);
            material.SetTexture("_BumpMap", plan.HairNormal);
            material.SetTexture("_SpecularTex", plan.HairSpecular);
            AvatarDresser.BindLike(lod, reference);
        }

        // The levels now hang on the head: their group's reference point and size must follow.
        holder.GetComponent<LODGroup>()?.RecalculateBounds();
    }

    /// <summary>
    /// Each texture is set even when null, which clears whatever the template had in that slot. The
    /// colours are parsed regardless, so a null colour logs a warning and becomes black even where
    /// no texture uses it.
    /// </summary>
    private void LoadFaceCustomization(Plan plan, string? beardColor, string? makeupColor, string? eyebrowColor)
    {
        var face = RequireHeadRenderer().Material!;
        face.SetTexture("_BeardTex", plan.Beard);
        face.SetColor("_BeardColor", GetColor(beardColor));
        face.SetTexture("_MakeupTex", plan.Makeup);
        face.SetColor("_MakeupColor", GetColor(makeupColor));
        face.SetTexture("_EyebrowTex", plan.Eyebrow);
        face.SetColor("_EyebrowColor", GetColor(eyebrowColor));
    }

    private void LoadLips(string? lipColor) => RequireHeadRenderer().Material!.SetColor("_LipColor", GetColor(lipColor));

    private void LoadClothing(Plan plan, string? shirtColor, string? skinColor)
    {
        // Null is passed as the colour so that attaching leaves the materials alone. The upper
        // garment's colours are set below, and the lower one keeps its template's main colour.
        var lowerPart = LoadBodyPrefab(plan.LowerTemplate, null);
        var upperPart = LoadBodyPrefab(plan.UpperTemplate, null);
        // LoadBodyPrefab returns the kept node, the parent of the mesh, so the material is found
        // at its child 0.
        var lower = GarmentMaterial(lowerPart);
        var upper = GarmentMaterial(upperPart);
        lower.MainTexture = plan.PantsTexture;
        lower.SetTexture("_BumpMap", plan.PantsNormal);
        upper.MainTexture = plan.ShirtTexture;
        upper.SetTexture("_BumpMap", plan.ShirtNormal);
        // The main colour is the skin the garment leaves bare and the cloth has its own property.
        // Swapping the two would tint the skin with the shirt's colour.
        upper.SetColor(Material.MainColorProperty, GetColor(skinColor));
        upper.SetColor("_shirtColor", GetColor(shirtColor));
        upper.SetTexture("_shirtPattern", plan.PatternTexture);
        // The switch is a float on the material, 1 for on and 0 for off. The pattern texture above
        // is set either way.
        upper.SetFloat("_patternON", plan.Pattern.patternOn ? 1f : 0f);

        // A skin-only top (or a cut not known here) keeps the templates' own masks.
        if (plan.Upper.topType is not (TopType.Shirt or TopType.BlazerNoTie or TopType.BlazerWithTie or TopType.TShirt))
            return;
        var (upperSkin, upperAdd, lowerSkin) = Masks(plan.Upper.topType);
        upper.SetTexture("_maskSkin", upperSkin);
        upper.SetTexture("_maskAdditional", upperAdd);
        lower.SetTexture("_maskSkin", lowerSkin);
    }

    /// <summary>Upper skin, upper additional and lower skin masks of a cut, for the gender being built.</summary>
    internal (Texture? UpperSkin, Texture? UpperAdditional, Texture? LowerSkin) Masks(TopType topType) =>
        GarmentMasks.Textures(this, MaskSlots, topType, IsMale);

    /// <summary>The factory's mask slots under their content names.</summary>
    internal static readonly GarmentMasks.Slot<AvatarFactory>[] MaskSlots =
    [
        new("shirtSkinMask", MaskRole.ShirtSkin, f => f.shirtSkinMask, (f, t) => f.shirtSkinMask = t),
        new("blazerUpperSkinMask", MaskRole.BlazerUpperSkin, f => f.blazerUpperSkinMask, (f, t) => f.blazerUpperSkinMask = t),
        new("shirtMaleAddMask", MaskRole.ShirtMaleAdditional, f => f.shirtMaleAddMask, (f, t) => f.shirtMaleAddMask = t),
        new("shirtFemaleAddMask", MaskRole.ShirtFemaleAdditional, f => f.shirtFemaleAddMask, (f, t) => f.shirtFemaleAddMask = t),
        new("shirtMaleLowerSkinMask", MaskRole.ShirtMaleLowerSkin, f => f.shirtMaleLowerSkinMask, (f, t) => f.shirtMaleLowerSkinMask = t),
        new("shirtFemaleLowerSkinMask", MaskRole.ShirtFemaleLowerSkin, f => f.shirtFemaleLowerSkinMask, (f, t) => f.shirtFemaleLowerSkinMask = t),
        new("blazerNoTieMaleAddMask", MaskRole.BlazerNoTieMaleAdditional, f => f.blazerNoTieMaleAddMask, (f, t) => f.blazerNoTieMaleAddMask = t),
        new("blazerNoTieFemaleAddMask", MaskRole.BlazerNoTieFemaleAdditional, f => f.blazerNoTieFemaleAddMask, (f, t) => f.blazerNoTieFemaleAddMask = t),
        new("blazerWithTieMaleAddMask", MaskRole.BlazerWithTieMaleAdditional, f => f.blazerWithTieMaleAddMask, (f, t) => f.blazerWithTieMaleAddMask = t),
        new("blazerWithTieFemaleAddMask", MaskRole.BlazerWithTieFemaleAdditional, f => f.blazerWithTieFemaleAddMask, (f, t) => f.blazerWithTieFemaleAddMask = t),
        new("blazerMaleLowerSkinMask", MaskRole.BlazerMaleLowerSkin, f => f.blazerMaleLowerSkinMask, (f, t) => f.blazerMaleLowerSkinMask = t),
        new("blazerFemaleLowerSkinMask", MaskRole.BlazerFemaleLowerSkin, f => f.blazerFemaleLowerSkinMask, (f, t) => f.blazerFemaleLowerSkinMask = t),
        new("tShirtUpperSkinMask", MaskRole.TShirtUpperSkin, f => f.tShirtUpperSkinMask, (f, t) => f.tShirtUpperSkinMask = t),
        new("tShirtUpperAddMask", MaskRole.TShirtUpperAdditional, f => f.tShirtUpperAddMask, (f, t) => f.tShirtUpperAddMask = t),
        new("tShirtLowerSkinMask", MaskRole.TShirtLowerSkin, f => f.tShirtLowerSkinMask, (f, t) => f.tShirtLowerSkinMask = t),
    ];

    /// <summary>
    /// The eye materials take their colour through the same property name as shirt cloth. A missing
    /// eye or material is passed over here, whereas missing eye bones make RepositionEyes throw.
    /// </summary>
    private void LoadEyes(string? eyeColor)
    {
        var color = GetColor(eyeColor);
        avatar!.leftEye?.Material?.SetColor("_shirtColor", color);
        avatar.rightEye?.Material?.SetColor("_shirtColor", color);
    }

    /// <summary>
    /// The child count is tested first because GetChild(0) needs a child. No child, no skinned mesh
    /// and no material all end in the same exception, which Generate turns into a failed result.
    /// </summary>
    private static Material GarmentMaterial(Transform part) =>
        (part.ChildCount > 0 ? part.GetChild(0).GetComponent<SkinnedMeshRenderer>() : null)?.Material
        ?? throw new InvalidOperationException($"The garment \"{part.Name}\" has no skinned mesh with a material at child 0.");

    /// <summary>
    /// Throws in two cases, when no avatar is set and when the head has no renderer. The steps call
    /// it rather than keep the renderer in a field, so they always work on the current head.
    /// </summary>
    private SkinnedMeshRenderer RequireHeadRenderer() =>
        avatar?.HeadRenderer ?? throw new InvalidOperationException("AvatarFactory: the head has no skinned mesh at child 0 of its mesh.");

    /// <summary>
    /// Clears the registration only. The factory object lives on, and the next one to be created
    /// becomes the active one.
    /// </summary>
    internal static void Reset() => Instance = null;
}
