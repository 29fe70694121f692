/*
 * Builds, wholly in code, the catalogue and templates that tests hand to an AvatarFactory, so that
 * no packaged content is needed. Create fills the factory's lists while its object is inactive and
 * only then activates it; Record gives a matching avatar description. Catalogue entries hold
 * string paths, not objects: Template and Tex register an object with Resources and return its
 * path, so building an entry also makes it loadable. Those registrations are shared state, which
 * is why tests that touch resources belong to AvatarStateCollection and run one at a time.
 */
using System.Numerics;
using Avatar.Tests.Common;
using Engine;
using Morphic.Tandry;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;

namespace Avatar.Tests.Assembly;

/// <summary>
/// A small catalogue made in code: head templates with eyes and jaw, hands, garments, shoes, one pair of glasses,
/// two hair styles and a bald one, face paints, patterns and fifteen named masks; templates and textures are
/// registered as resources under "T/..." paths.
/// </summary>
internal static class FactoryFixture
{
    /// <summary>
    /// Blend shape names with three different prefixes or parts. Record sets FaceLong to 40, while
    /// OldFaceLong is the name that HeadTemplate itself adds to the head mesh.
    /// </summary>
    public const string FaceLong = "Morphic.Face_Long";
    public const string NoseLong = "Morphic.Nose_Long";
    public const string OldFaceLong = "Morphic1.Face_Long";

    /// <summary>
    /// Returns an active factory with a full catalogue. The optional callback runs after every
    /// default is set and before activation, so it can replace or empty any entry and the factory
    /// starts with the changed value.
    /// </summary>
    public static AvatarFactory Create(Action<AvatarFactory>? configure = null)
    {
        var o = new SceneObject("Factory");
        // The object is switched off before the component is added, so start-up work tied to
        // activation waits until the fields are filled.
        o.SetActive(false);
        var f = o.AddComponent<AvatarFactory>();
        f.maleHead = HeadTemplate("Head_Male");
        f.femaleHead = HeadTemplate("Head_Female");
        f.maleHands = AvatarFixture.GarmentTemplate("HandsMale");
        f.femaleHands = AvatarFixture.GarmentTemplate("HandsFemale");
        // The first entry has an id and nothing else, so choosing it names no template to load.
        // The same shape of entry stands for the bald hair style, the first beard and the plain
        // pattern.
        f.glasses =
        [
            new Glasses { id = "glasses_id_0" },
            new Glasses { id = "glasses_id_1", template = Template("T/glasses_id_1", GlassesTemplate()), diffuse = Tex("T/glasses_diffuse"), roughness = Tex("T/glasses_roughness") },
        ];
        // Ids are not list positions: hairstyles_id_59 sits at position 1 and hairstyles_id_7 at
        // position 3, so an entry has to be found by its id.
        f.hairStyles =
        [
            new HairStyle { id = "hairstyles_id_0" },
            Hair("hairstyles_id_59"),
            Hair("hairstyles_id_61"),
            Hair("hairstyles_id_7"),
        ];
        f.beards = [new TextureItem { id = "beardstyles_id_0" }, new TextureItem { id = "beardstyles_id_1", texture = Tex("T/beard1") }];
        // Unlike beards, number 0 has a texture here, so an id ending in 0 does not by itself mean
        // "none".
        f.makeup = [new TextureItem { id = "makeup_id_0", texture = Tex("T/makeup0") }];
        f.eyebrows = [new TextureItem { id = "eyebrowstyles_id_1", texture = Tex("T/brow1") }];
        f.patterns =
        [
            new TextureColor { id = "upperbody_pattern_id_0" },
            new TextureColor { id = "upperbody_pattern_id_6", texture = Tex("T/pattern6"), patternOn = true },
        ];
        // One garment for each TopType value, in enum order for men and in reverse for women. A
        // lookup that used the enum value as a list index would then pick wrong entries in one of
        // the lists; topType has to be compared.
        f.maleUpperBody = [.. Enum.GetValues<TopType>().Select(t => Upper("male", t))];
        f.femaleUpperBody = [.. Enum.GetValues<TopType>().Reverse().Select(t => Upper("female", t))];
        f.maleLowerBody = [Lower("male", 0), Lower("male", 1)];
        f.femaleLowerBody = [Lower("female", 0), Lower("female", 1)];
        f.maleFeet = [Feet("male", 0), Feet("male", 1)];
        f.femaleFeet = [Feet("female", 0), Feet("female", 1)];
        // Gives each public field declared exactly as Texture its own one-pixel texture named
        // after the field, so a test can tell from the name which field a texture came from.
        // Fields of a derived texture type are not matched.
        foreach (var field in typeof(AvatarFactory).GetFields().Where(x => x.FieldType == typeof(Texture)))
            field.SetValue(f, new Texture2D(1, 1) { Name = field.Name });
        configure?.Invoke(f);
        o.SetActive(true);
        return f;
    }

    /// <summary>A record every option of which is in the fixture's catalogue.</summary>
    public static AvatarData Record(int gender) => new()
    {
        gender = gender,
        faceTexture = AvatarFixture.FaceTextureBase64(),
        blendShapes = new() { [FaceLong] = 40f, ["Morphic.LipsPosition_Up"] = 15f },
        skinColor = "C08060",
        skinTone = "FFE0C0",
        eyebrowStyle = "eyebrowstyles_id_1",
        eyebrowColor = "30201080",
        eyeColor = "336699",
        hairColor = "102030",
        hairGradient = "405060",
        beardStyle = "beardstyles_id_1",
        beardColor = "20202020",
        makeupStyle = "makeup_id_0",
        makeupColor = "80404040",
        lipsColor = "AA5555",
        upperBodyPatternStyle = "upperbody_pattern_id_6",
        upperBodyColor = "00FF00",
    };

    /// <summary>
    /// Makes a head with two branches: Model holds the head and jaw meshes, Hips holds the bones,
    /// with the eyes below the head bone. A new template is made on each call, so the male and
    /// female heads share no objects.
    /// </summary>
    public static SceneObject HeadTemplate(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        var models = new SceneObject("Model", template.Transform);
        var meshHolder = new SceneObject("Head", models.Transform);
        var jawHolder = new SceneObject("Jaw", models.Transform);
        var hips = new SceneObject("Hips", template.Transform);
        var headBone = new SceneObject("Avatar_Head", hips.Transform);
        var wrist = new SceneObject("Wrist", hips.Transform);
        var leftEyeBone = new SceneObject("Avatar_EyeL", headBone.Transform);
        var rightEyeBone = new SceneObject("Avatar_EyeR", headBone.Transform);

        var head = new SceneObject("Head_LOD0", meshHolder.Transform).AddComponent<SkinnedMeshRenderer>();
        var mesh = AvatarFixture.HeadMesh();
        // The deltas are all zero, so the shape can be found and weighted by name but moves
        // nothing. The array needs one entry per vertex of the mesh.
        mesh.AddBlendShapeFrame(OldFaceLong, 100f, new Vector3[mesh.VertexCount], null, null);
        head.SharedMesh = mesh;
        // Skinning refers to bones by their position in this array, so the order must stay in step
        // with the bone weights of the mesh.
        head.Bones = [hips.Transform, headBone.Transform, wrist.Transform];
        head.RootBone = hips.Transform;
        head.SharedMaterial = new Material { Name = "Face" };

        var jaw = new SceneObject("Jaw_LOD0", jawHolder.Transform).AddComponent<SkinnedMeshRenderer>();
        var jawMesh = new Mesh("Jaw") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // The jaw carries its shapes under a JawMorphic prefix. For example, Record's
        // Morphic.LipsPosition_Up has its counterpart here as JawMorphic.LipsPosition_Up, whereas
        // Face_Long has none.
        foreach (var shape in new[] { "JawMorphic.LipsPosition_Down", "JawMorphic.LipsPosition_Up", "JawMorphic.Style_Bobblehead", "JawMorphic.Style_White" })
            jawMesh.AddBlendShapeFrame(shape, 100f, new Vector3[3], null, null);
        jaw.SharedMesh = jawMesh;

        // Both eyes start with the same material instance, so a change made to it directly shows
        // on both.
        var eyeMaterial = new Material { Name = "Eye" };
        var leftEye = new SceneObject("Eyes_L", leftEyeBone.Transform).AddComponent<SkinnedMeshRenderer>();
        var rightEye = new SceneObject("Eyes_R", rightEyeBone.Transform).AddComponent<SkinnedMeshRenderer>();
        leftEye.SharedMaterial = eyeMaterial;
        rightEye.SharedMaterial = eyeMaterial;

        // AvatarHead records where the parts are. Its references point into this template's own
        // hierarchy, so they are set once all the parts exist.
        var marks = template.AddComponent<AvatarHead>();
        marks.mesh = meshHolder.Transform;
        marks.jaw = jawHolder.Transform;
        marks.bone = headBone.Transform;
        marks.models = models.Transform;
        marks.leftEye = leftEye;
        marks.rightEye = rightEye;
        marks.leftEyeBone = leftEyeBone.Transform;
        marks.rightEyeBone = rightEyeBone.Transform;
        return template;
    }

    /// <summary>Glasses: bone at child 0 / 0, mesh at child 1 / 0 with a lens ("lens_glass") and a frame ("GlassFrame").</summary>
    public static SceneObject GlassesTemplate()
    {
        var template = SceneObject.CreateTemplate("Glasses");
        // Creation order fixes the child indices: Rig must come before Armature to be child 0,
        // with the mesh branch as child 1.
        var rig = new SceneObject("Rig", template.Transform);
        var bone = new SceneObject("Glasses_Bone", rig.Transform);
        var armature = new SceneObject("Armature", template.Transform);
        var mesh = new SceneObject("Glasses_Mesh", armature.Transform).AddComponent<SkinnedMeshRenderer>();
        mesh.SharedMesh = new Mesh("Glasses") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Bones = [bone.Transform];
        // The two materials differ only by name, which is what tells the lens from the frame.
        mesh.SharedMaterials = [new Material { Name = "lens_glass" }, new Material { Name = "GlassFrame" }];
        return template;
    }

    /// <summary>Hair: root at child 0 / 0, level-of-detail holder (with its group) at child 1 / 0 with two levels.</summary>
    public static SceneObject HairTemplate(string id)
    {
        var template = SceneObject.CreateTemplate(id);
        var rig = new SceneObject("Rig", template.Transform);
        var root = new SceneObject("Hair_Root", rig.Transform);
        var armature = new SceneObject("Armature", template.Transform);
        var holder = new SceneObject("Hair_LODs", armature.Transform);
        // Both levels hang on the one root bone and differ in their switching height: 0.5 for
        // level 0 and 0.5 - 0.4 = 0.1 for level 1. Heights must fall from level to level.
        var levels = new LODLevel[2];
        for (var i = 0; i < 2; i++)
        {
            var lod = new SceneObject("Hair_LOD" + i, holder.Transform).AddComponent<SkinnedMeshRenderer>();
            lod.SharedMesh = new Mesh("Hair") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
            lod.SharedMesh.RecalculateBounds();
            lod.Bones = [root.Transform];
            lod.RootBone = root.Transform;
            lod.SharedMaterial = new Material { Name = "Hair" };
            levels[i] = new LODLevel(0.5f - i * 0.4f, [lod]);
        }

        holder.AddComponent<LODGroup>().SetLODs(levels);
        return template;
    }

    /// <summary>A garment template whose kept part is child 1 / 0 with the renderer on its child 0.</summary>
    public static string Garment(string path) => Template(path, AvatarFixture.GarmentTemplate(path.Replace('/', '_')));

    /// <summary>
    /// Returns the path it was given, so registering can be written inline where a catalogue entry
    /// needs the string.
    /// </summary>
    public static string Template(string path, SceneObject template)
    {
        Resources.Register(path, template);
        return path;
    }

    /// <summary>
    /// The texture is named after its path, so a test can recognise it on a material. Upper and
    /// Lower pass T/flat_normal for each garment, which registers a new texture under that same
    /// path each time.
    /// </summary>
    public static string Tex(string path)
    {
        Resources.Register(path, new Texture2D(1, 1) { Name = path });
        return path;
    }

    /// <summary>
    /// Searches the root and everything below it, inactive objects too. The first match wins when
    /// names repeat, and null means there is none.
    /// </summary>
    public static Transform? Find(SceneObject root, string name) =>
        root.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.Name == name);

    /// <summary>Every object in the running scenes.</summary>
    public static int SceneObjectCount() => SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length;

    private static HairStyle Hair(string id) => new()
    {
        id = id, template = Template("T/" + id, HairTemplate(id)), ao = Tex($"T/{id}_ao"), normal = Tex($"T/{id}_normal"), specular = Tex($"T/{id}_specular"),
    };

    private static UpperBody Upper(string gender, TopType type) => new()
    {
        id = $"upperbody_{gender}_{type}", topType = type, shirt = Garment($"T/upper_{gender}_{type}"), shirtTexture = Tex($"T/upper_{gender}_{type}_diffuse"), shirtNormal = Tex("T/flat_normal"),
    };

    /// <summary>
    /// Lower("male", 0) gives the id lowerbody_male_id_0, the template path T/lower_male_0 and the
    /// texture path T/lower_male_0_diffuse; Garment names the template object T_lower_male_0.
    /// </summary>
    private static LowerBody Lower(string gender, int i) => new()
    {
        id = $"lowerbody_{gender}_id_{i}", pants = Garment($"T/lower_{gender}_{i}"), pantsTexture = Tex($"T/lower_{gender}_{i}_diffuse"), pantsNormal = Tex("T/flat_normal"),
    };

    /// <summary>
    /// Shoes get a template only, with no texture paths.
    /// </summary>
    private static Feet Feet(string gender, int i) => new() { id = $"feet_{gender}_id_{i}", feet = Garment($"T/feet_{gender}_{i}") };
}
