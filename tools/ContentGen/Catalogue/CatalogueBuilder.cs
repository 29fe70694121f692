/*
 * Turns the generated bodies, heads, hair, glasses and textures into the files a catalogue needs:
 * model templates with their materials, option icons, default avatar records and one index of
 * asset paths. WriteAvatar comes first: it builds one gender, writes its templates and leaves
 * behind the head, a dressed preview and index entries. WriteHair, WriteGlasses and WriteData draw
 * their icons on the stored male head, so they fail unless the male avatar has been written.
 * WriteData also writes the index, so both genders should be done by then. Most templates go
 * through Template, which copies the textures they name, so each PNG must be on disk before the
 * template that uses it.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ContentGen.Bodies;
using ContentGen.Geometry;
using ContentGen.Glasses;
using ContentGen.Hair;
using ContentGen.Heads;
using ContentGen.Output;
using ContentGen.Rig;
using ContentGen.Textures;
using Morphic.Common;
using static ContentGen.Output.Json;

namespace ContentGen.Catalogue;

/// <summary>Models, materials, templates and the catalogue records that point at them.</summary>
internal sealed class CatalogueBuilder
{
    private readonly ContentWriter _w;
    private readonly TextureSet _t;
    /// <summary>
    /// Filled by WriteAvatar and WriteData and written to disk once, in WriteData; an entry added
    /// after that does not reach the file.
    /// </summary>
    private readonly JsonObject _index = new();
    /// <summary>
    /// Corners holds eye corners: 0 and 1 belong to the right eye, 2 and 3 to the left. The mesh is
    /// the same object WriteAvatar remaps and exports, so code that deforms it for an icon must
    /// work on a copy of its positions.
    /// </summary>
    private readonly Dictionary<Gender, (MeshData Head, Vector3[] Corners)> _heads = new();
    private readonly List<(string Name, List<(MeshData, Vector4)> Meshes)> _previews = new();

    public const string Icons = "Icons";
    public const string SkinShader = Engine.Shader.LitSkinName, ClothShader = Engine.Shader.ClothName, HairShader = Engine.Shader.HairName;

    public CatalogueBuilder(ContentWriter w, TextureSet t)
    {
        _w = w;
        _t = t;
    }

    private static string G(Gender g) => g == Gender.Male ? "male" : "female";


    /// <summary>A material of a template manifest (the engine's form: HTML colours, textures relative to the manifest).</summary>
    private static JsonObject Material(string shader, Vector4 colour, Dictionary<string, string>? textures = null,
        Dictionary<string, Vector4>? colours = null, Dictionary<string, float>? floats = null, int? renderQueue = null)
    {
        // A missing dictionary becomes an empty object, so a manifest has its "colors", "floats"
        // and "textures" keys in any case, while "renderQueue" appears only when one is given.
        var tex = new JsonObject();
        foreach (var (k, v) in textures ?? new()) tex[k] = v;
        var col = new JsonObject();
        foreach (var (k, v) in colours ?? new()) col[k] = "#" + Hex(v, true);
        var fl = new JsonObject();
        foreach (var (k, v) in floats ?? new()) fl[k] = R(v);
        var m = new JsonObject { ["shader"] = shader, ["color"] = "#" + Hex(colour, true), ["colors"] = col, ["floats"] = fl, ["textures"] = tex };
        if (renderQueue is { } q) m["renderQueue"] = q;
        return m;
    }

    /// <summary>
    /// Writes a template: manifest "Templates/{kind}/{name}.json" with its model in "Models/" and its textures in
    /// "Textures/" beside it (the engine reads nothing outside a manifest's folder). Returns the manifest's resource path.
    /// </summary>
    private string Template(string kind, string name, NodeDefinition model, JsonObject materials, JsonObject? humanoid,
        IEnumerable<ClipSpec>? clips = null)
    {
        string dir = $"Templates/{kind}";
        // Templates made from the same model share its file.
        string modelName = model.Name;
        // The model's name is the file's identity: if the file is there it is kept, and this
        // call's model and clips are ignored. Two different models under one name in one folder
        // would therefore both show the first.
        if (!File.Exists(_w.File($"{dir}/Models/{modelName}", ".glb")))
            _w.Glb($"{dir}/Models/{modelName}", model, clips);
        // The loop below rewrites texture paths to manifest-relative ones. Working on a clone
        // leaves the caller's object with resource paths, which matters because WriteAvatar passes
        // one materials object to two templates; without it the second call would look for a
        // source file under an already local path.
        var mats = (JsonObject)materials.DeepClone();
        // The texture keys are listed before the inner loop because it assigns to the same object
        // it would otherwise be walking.
        foreach (var (_, m) in mats)
            if (m!["textures"] is JsonObject tex)
                foreach (var key in tex.Select(k => k.Key).ToList())
                    tex[key] = LocalTexture(dir, tex[key]!.GetValue<string>());
        var o = new JsonObject { ["name"] = name, ["model"] = $"Models/{modelName}.glb", ["materials"] = mats };
        // A JsonNode can have only one parent, so a clone goes into the manifest and the caller's
        // object stays free for another.
        if (humanoid != null) o["humanoid"] = humanoid.DeepClone();
        return _w.Json($"{dir}/{name}", o);
    }

    /// <summary>Copies a texture (by resource path) into a template folder's "Textures/" and returns the manifest-relative file.</summary>
    private string LocalTexture(string dir, string resource)
    {
        // The folders fold into the file name, so textures of the same name from different folders
        // do not collide: "Textures/Feet/x_diffuse" becomes "Textures_Feet_x_diffuse.png".
        string file = resource.Replace('/', '_') + ".png";
        string target = _w.File($"{dir}/Textures/{Path.GetFileNameWithoutExtension(file)}", ".png");
        // Templates in one folder share a copied texture, so only the first one to name it copies
        // it. The source must already have been written.
        if (!File.Exists(target))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(_w.File(resource, ".png"), target);
        }
        return "Textures/" + file;
    }

    private static string BonePath(Skeleton sk, string bone)
    {
        // Climbs from the bone to the root by parent names, then reverses the list so the path
        // reads root first. The eyes are given the head as parent here instead of being looked up
        // among the skeleton's bones; any other name that is not a bone makes First throw.
        var parts = new List<string>();
        string? cur = bone;
        while (cur != null && cur != Skeleton.Reference)
        {
            parts.Add(cur);
            cur = cur is Skeleton.EyeL or Skeleton.EyeR ? Skeleton.Head : sk.Bones.First(b => b.Name == cur).Parent;
        }
        parts.Add(Skeleton.Reference);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Skinned part template: [0] rig copy, [1] Model -> [0] part -> [0] mesh (the garment convention).</summary>
    private NodeDefinition Part(string name, Skeleton sk, string partName, MeshData mesh)
    {
        var root = new NodeDefinition(name);
        root.Add(sk.BuildNodes());
        var m = root.Add("Model").Add(partName).Add(partName + "_LOD0");
        m.Mesh = mesh;
        // The joint list is the whole rig in BoneNames order, so the mesh's skin indices must
        // already count in that order. Hands and garments come here without passing through
        // RemapJoints.
        m.Joints = sk.BoneNames();
        return root;
    }

    /// <summary>Upper garments per gender as the catalogue lists them: top type and the garment's cut.</summary>
    public static (int TopType, BodyBuilder.TopKind Kind)[] Uppers(Gender g) => g == Gender.Male
        ? new[] { (1, BodyBuilder.TopKind.Shirt), (4, BodyBuilder.TopKind.TShirt), (2, BodyBuilder.TopKind.Blazer), (3, BodyBuilder.TopKind.Blazer) }
        : new[] { (1, BodyBuilder.TopKind.Shirt), (4, BodyBuilder.TopKind.TShirt), (2, BodyBuilder.TopKind.Blazer), (0, BodyBuilder.TopKind.Sweater) };

    /// <summary>
    /// The position in this array is the lower garment's option number, and its length sets how
    /// many are written. The outfit icons in WriteAvatar index it up to 2, so it needs at least
    /// three entries.
    /// </summary>
    public static readonly float[] LowerWidths = { 1f, 0.96f, 1.06f };

    /// <summary>
    /// The order fixes which kind each feet id stands for, and the first one is also what the
    /// default record and the dressed preview wear.
    /// </summary>
    public static BodyBuilder.ShoeKind[] Shoes(Gender g) => g == Gender.Male
        ? new[] { BodyBuilder.ShoeKind.Sneaker, BodyBuilder.ShoeKind.Dress, BodyBuilder.ShoeKind.Boot }
        : new[] { BodyBuilder.ShoeKind.Sneaker, BodyBuilder.ShoeKind.Flat, BodyBuilder.ShoeKind.Boot };

    /// <summary>Writes the avatar of one gender (rig, head, jaw, eyes, clips), its hands, garments and shoes.</summary>
    public int WriteAvatar(Gender g)
    {
        string gs = G(g);
        string Gs = male(g) ? "Male" : "Female";
        static bool male(Gender x) => x == Gender.Male;
        bool isMale = male(g);
        var sk = new Skeleton(g);
        var head = HeadBuilder.Build(g, sk);
        var eyes = new List<(Vector3 Centre, float Scale)>
        {
            EyeBuilder.Place(head.Corners[2], head.Corners[3], isMale), // left
            EyeBuilder.Place(head.Corners[0], head.Corners[1], isMale), // right
        };
        // The eyes' rest places are set before the skeleton is handed on to BuildNodes, the clips
        // and the calibration; keep that order. The skeleton holds one scale, the left eye's,
        // while the right eye's own scale goes only into its mesh.
        sk.EyeRestWorldL = eyes[0].Centre;
        sk.EyeRestWorldR = eyes[1].Centre;
        sk.EyeRestScale = eyes[0].Scale;
        _heads[g] = (head.Mesh, head.Corners);

        var joints = sk.BoneNames();
        var headMesh = head.Mesh;
        // The head parts number their joints in short lists of their own, so each is translated
        // once to the rig's numbering. A second pass over the same mesh would read rig indices as
        // local ones and bind it to the wrong bones.
        RemapJoints(headMesh, HeadBuilder.SkinJoints, joints);
        var jaw = JawBuilder.Build(g);
        RemapJoints(jaw, new[] { Skeleton.Head }, joints);
        var eyeL = EyeBuilder.Eye(eyes[0].Centre, eyes[0].Scale);
        var eyeR = EyeBuilder.Eye(eyes[1].Centre, eyes[1].Scale);
        RemapJoints(eyeL, new[] { Skeleton.EyeL }, joints);
        RemapJoints(eyeR, new[] { Skeleton.EyeR }, joints);

        var root = new NodeDefinition("Avatar_" + Gs);
        root.Add(sk.BuildNodes());
        var model = root.Add("Model");
        void Skinned(NodeDefinition parent, string name, MeshData m)
        {
            var n = parent.Add(name);
            n.Mesh = m;
            n.Joints = joints;
        }
        Skinned(model.Add("Head"), "Head_LOD0", headMesh);
        Skinned(model.Add("Jaw"), "Jaw_LOD0", jaw);
        Skinned(model, "Eyes_L", eyeL);
        Skinned(model, "Eyes_R", eyeR);

        var skin = isMale ? Palette.MaleSkin : Palette.FemaleSkin;
        // Beard and makeup start on the clear texture. The eyebrow and lip choices are the ones
        // DefaultAvatar records, so change them together.
        var face = Material(SkinShader, Vector4.One, new()
        {
            ["_MainTex"] = TextureSet.FaceDefault(gs), ["_LipMask"] = _t.LipMask, ["_EyebrowTex"] = TextureSet.Eyebrow(1),
            ["_BeardTex"] = _t.Clear, ["_MakeupTex"] = _t.Clear,
        }, new()
        {
            ["_LipColor"] = Palette.Lips[isMale ? 0 : 1], ["_EyebrowColor"] = Palette.Brows[1], ["_BeardColor"] = Palette.Beard[1],
            ["_MakeupColor"] = Palette.Makeup[0], ["_ScalpColor"] = new Vector4(1, 1, 1, 0),
        });
        // Eyes use the cloth shader, so the eye colour goes in as the shirt colour.
        var eyeMat = Material(ClothShader, Vector4.One, new() { ["_MainTex"] = TextureSet.Iris, ["_maskAdditional"] = _t.EyeMask, ["_SpecGlossMap"] = _t.White },
            new() { ["_shirtColor"] = Palette.Eyes[0] }, new() { ["_Glossiness"] = 0.8f });
        var jawMat = Material(SkinShader, new Vector4(0.55f, 0.3f, 0.3f, 1), new() { ["_MainTex"] = _t.White });
        // Hands are all skin: the skin mask gives them the main colour, the skin colour the avatar sets.
        var handsMat = ClothMaterial(skin, "", _t.White, _t.Black, 0.3f);

        // Hands.
        var hands = BodyBuilder.Hand(sk, "Left");
        hands.Append(BodyBuilder.Hand(sk, "Right"));
        string handsTemplate = Template("Hands", $"hands_{gs}", Part("hands_" + gs, sk, "Hands", hands), new JsonObject { ["Hands"] = handsMat }, null);

        // Garments: upper, lower and shoes, at the ids and paths of the catalogue.
        var uppers = Uppers(g);
        // Keyed by cut, not by option: options 2 and 3 of the male list are both blazers and share
        // one mesh, built and laid out once. Each option still gets its own model file, because
        // its root node is named after its id.
        var upperMeshes = new Dictionary<BodyBuilder.TopKind, MeshData>();
        // The painted canvases are kept because the outfit icons further down draw the garments
        // with them.
        var upperTextures = new Canvas[uppers.Length];
        var lowerTextures = new Canvas[LowerWidths.Length];
        for (int i = 0; i < uppers.Length; i++)
        {
            var (topType, kind) = uppers[i];
            string id = ContentNames.UpperBodyId(gs, i);
            if (!upperMeshes.TryGetValue(kind, out var mesh))
            {
                upperMeshes[kind] = mesh = BodyBuilder.Upper(sk, kind);
                // The pattern layout's parts: the torso and each sleeve.
                PatternLayout.Lay(mesh, uv => uv.X < 0.5f ? 0 : uv.X < 0.75f ? 1 : 2);
            }
            // The diffuse PNG has to be written before Template runs, since Template copies it
            // into its own folder.
            var canvas = upperTextures[i] = GarmentTextures.Upper(kind, topType, i);
            string tex = _w.Png($"Textures/UpperBody/{id}_diffuse", canvas);
            _w.Png($"Textures/UpperBody/{id}_normal", TextureGen.FlatNormal());
            Template("UpperBody", id, Part(id, sk, "UpperBody", mesh), new JsonObject { ["UpperBody"] = ClothMaterial(skin, tex, gloss: kind == BodyBuilder.TopKind.Blazer ? 0.2f : 0.28f) }, null);
        }
        for (int i = 0; i < LowerWidths.Length; i++)
        {
            string id = ContentNames.LowerBodyId(gs, i);
            string tex = _w.Png($"Textures/LowerBody/{id}_diffuse", lowerTextures[i] = GarmentTextures.Lower(i));
            _w.Png($"Textures/LowerBody/{id}_normal", TextureGen.FlatNormal());
            Template("LowerBody", id, Part(id, sk, "LowerBody", BodyBuilder.Lower(sk, LowerWidths[i])), new JsonObject { ["LowerBody"] = ClothMaterial(skin, tex, gloss: 0.15f) }, null);
        }
        var shoeKinds = Shoes(g);
        MeshData? firstShoes = null;
        for (int i = 0; i < shoeKinds.Length; i++)
        {
            string id = ContentNames.FeetId(gs, i);
            var mesh = BodyBuilder.Shoe(sk, "Left", shoeKinds[i]);
            mesh.Append(BodyBuilder.Shoe(sk, "Right", shoeKinds[i]));
            // Laid out after the right shoe is appended, so both get pattern coordinates; u below
            // 0.5 is one part and the rest the other, and each is measured from its own middle.
            PatternLayout.Lay(mesh, uv => uv.X < 0.5f ? 0 : 1);
            // Keeps the first kind in the list, a sneaker for either gender, for the dressed
            // preview.
            firstShoes ??= mesh;
            string tex = _w.Png($"Textures/Feet/{id}_diffuse", GarmentTextures.Shoe(shoeKinds[i]));
            var mat = ClothMaterial(skin, tex, _t.Masks["tShirtLowerSkinMask"], GarmentTextures.SoleMaskPath(_w), 0.45f);
            Template("Feet", id, Part(id, sk, "Feet", mesh), new JsonObject { ["Feet"] = mat }, null);
            Icon($"{Icons}/Feet/{id}", new[] { (mesh, new Vector4(0.85f, 0.85f, 0.88f, 1)) }, new Vector3(0, 0.07f, 0.03f), 0.2f);
        }
        // An outfit's icon shows its garments as the default records wear them: their own textures under the white
        // shirt colour, and a T-shirt's bare forearms in skin.
        int[] outfitLower = { 0, 1, 2, 0 };
        // Outfit i pairs upper i with lower outfitLower[i], so outfit 3 wears lower garment 0. The
        // array needs an entry for each upper: a fifth upper garment without a fifth entry would
        // index past its end.
        for (int i = 0; i < uppers.Length; i++)
        {
            var upperMesh = upperMeshes[uppers[i].Kind];
            var upperTex = uppers[i].Kind == BodyBuilder.TopKind.TShirt ? Bare(upperTextures[i], skin) : upperTextures[i];
            var r = new Rasterizer(128, IconBackground);
            // The view is centred on the torso: 1.05 high for the male and 1.05 x 0.943, about
            // 0.99, for the female, with 0.5 to either side.
            var (centre, half) = (new Vector3(0, 1.05f * (isMale ? 1 : 0.943f), 0), 0.5f);
            r.Draw(upperMesh, centre, half, _ => Vector4.One, texture: upperTex);
            r.Draw(BodyBuilder.Lower(sk, LowerWidths[outfitLower[i]]), centre, half, _ => Vector4.One, texture: lowerTextures[outfitLower[i]]);
            _w.Png($"{Icons}/Outfits/{ContentNames.OutfitId(gs, i)}", r.Image);
        }

        // Templates of the avatar itself: the scene avatar and the assembly's head.
        var materials = new JsonObject { ["Face"] = face, ["Jaw"] = jawMat, ["Eye"] = eyeMat };
        string calibration = $"Calibration/{Gs}";
        // Made into a list because two templates receive it, so the clips are not generated again
        // if both walk it.
        var clips = AnimationBuilder.Clips(sk, headMesh).ToList();
        string avatarTemplate = Template("Avatar", $"Avatar_{Gs}", root, materials, HumanoidMap(sk), clips);
        // Same folder and same root name as the avatar template, so this call finds the model file
        // in place and adds only a second manifest.
        string headTemplate = Template("Avatar", $"Head_{Gs}", root, materials, HumanoidMap(sk), clips);
        _index[ContentNames.IndexKey(isMale, ContentNames.AvatarAsset)] = avatarTemplate;
        _index[ContentNames.IndexKey(isMale, ContentNames.HeadAsset)] = headTemplate;
        _index[ContentNames.IndexKey(isMale, ContentNames.HandsAsset)] = handsTemplate;
        _index[ContentNames.IndexKey(isMale, ContentNames.CalibrationAsset)] = calibration;
        // Names a file that does not exist yet: DefaultAvatar writes it later from WriteData, and
        // the path there must match this one.
        _index[ContentNames.IndexKey(isMale, ContentNames.DefaultDescriptionAsset)] = $"Defaults/AvatarData_{Gs}";

        CalibrationBuilder.Write(_w, calibration, sk);

        // The lookup needs a blazer in the gender's upper list and at least one shoe kind;
        // removing either breaks this preview.
        var dressed = new List<(MeshData, Vector4)>
        {
            (headMesh, skin), (jaw, skin), (eyeL, Vector4.One), (eyeR, Vector4.One), (hands, skin),
            (upperMeshes[BodyBuilder.TopKind.Blazer], new Vector4(0.2f, 0.25f, 0.4f, 1)), (BodyBuilder.Lower(sk, 1.06f), new Vector4(0.3f, 0.3f, 0.35f, 1)), (firstShoes!, new Vector4(0.9f, 0.9f, 0.9f, 1)),
        };
        _previews.Add((gs, dressed));
        // Counts this one dressed figure, head parts and hands included, not the sum of the
        // garments on offer.
        return dressed.Sum(d => d.Item1.VertexCount);
    }

    /// <summary>A garment's material; the gloss map varies the sheen over the cloth (alpha), the float sets its strength.</summary>
    private JsonObject ClothMaterial(Vector4 skin, string mainTex, string? maskSkin = null, string? maskAdd = null, float gloss = 0.25f) =>
        Material(ClothShader, skin, new()
        {
            ["_MainTex"] = mainTex == "" ? _t.White : mainTex, ["_BumpMap"] = _t.FlatNormal, ["_maskSkin"] = maskSkin ?? _t.Masks["blackSkinMask"],
            ["_maskAdditional"] = maskAdd ?? _t.Masks["tShirtUpperAddMask"], ["_shirtPattern"] = TextureSet.Pattern(0),
            ["_SpecGlossMap"] = _t.ClothGloss,
        }, new() { ["_shirtColor"] = Vector4.One }, new() { ["_patternON"] = 0, ["_Glossiness"] = gloss });

    private static JsonObject HumanoidMap(Skeleton sk)
    {
        var o = new JsonObject();
        foreach (var (h, b) in Skeleton.HumanoidMap) o[h] = BonePath(sk, b);
        return o;
    }

    private static void RemapJoints(MeshData m, IReadOnlyList<string> local, List<string> rig)
    {
        for (int v = 0; v < m.VertexCount; v++)
        {
            // j holds up to four joint indices stored as floats and w their weights. An unweighted
            // second, third or fourth slot becomes 0 without a lookup, as its index need not be
            // valid; the first is looked up whatever its weight. A jaw vertex on local joint 0
            // gets the rig index of the head in X and zeros after it. A name the rig lacks would
            // give -1, so the local names must be rig bones.
            var (j, w) = m.Skin[v];
            float Map(float i) => rig.IndexOf(local[(int)i]);
            m.Skin[v] = (new Vector4(Map(j.X), w.Y > 0 ? Map(j.Y) : 0, w.Z > 0 ? Map(j.Z) : 0, w.W > 0 ? Map(j.W) : 0), w);
        }
    }

    /// <summary>An option's icon; with a lens colour, glass is drawn last in it, over what it covers.</summary>
    private string Icon(string path, IEnumerable<(MeshData Mesh, Vector4 Colour)> meshes, Vector3 centre, float half, Quaternion? view = null, Vector4? lens = null)
    {
        var r = new Rasterizer(128, IconBackground);
        var all = meshes.ToList();
        // Two passes, split by whether a name contains "glass". With no lens colour the second
        // pass is skipped, so such pieces do not appear in the icon at all.
        foreach (var (m, c) in all) r.Draw(m, centre, half, _ => c, null, view, s => !s.Contains("glass"));
        if (lens is { } tint)
            foreach (var (m, _) in all) r.Draw(m, centre, half, _ => tint, null, view, s => s.Contains("glass"));
        return _w.Png(path, r.Image);
    }

    /// <summary>
    /// WriteData spells out the same colour for the face-shape icons, so a change here needs one
    /// there to keep the icons alike.
    /// </summary>
    private static readonly Vector4 IconBackground = new(0.93f, 0.93f, 0.95f, 1);

    /// <summary>A T-shirt's texture with its sleeves below the hem in skin, as its skin mask shows them.</summary>
    private static Canvas Bare(Canvas shirt, Vector4 skin)
    {
        // Paints a copy, so the canvas of the garment itself keeps its sleeves. u from 0.5 up is
        // where the upper garments' layout puts the sleeves, and v beyond the hem is the forearm.
        var c = new Canvas(shirt.Width, shirt.Height);
        Array.Copy(shirt.Pixels, c.Pixels, c.Pixels.Length);
        return c.Paint((u, v, p) => u >= 0.5f && v > BodyBuilder.SleeveHem ? skin : p);
    }

    public void WriteHair()
    {
        // Throws if the male avatar has not been written yet.
        var male = _heads[Gender.Male].Head;
        var skin = Palette.MaleSkin;
        // Hair icons look from a little to the side, so tails, buns and the length at the back show.
        var hairView = HairBuilder.IconView;
        Icon($"{Icons}/HairStyles/{ContentNames.BaldHairStyle}", new[] { (male, skin) }, new Vector3(0, 1.64f, 0), 0.2f, hairView);
        _w.Png($"Textures/HairStyles/buzzcut_{ContentNames.BaldHairStyle}", TextureGen.BuzzCut());
        int maxVerts = 0;
        foreach (var s in HairStyle.All().OrderBy(s => s.Number))
        {
            var mesh = HairBuilder.Mesh(s);
            maxVerts = Math.Max(maxVerts, mesh.VertexCount);
            var tex = _t.Hair[s.Texture];
            // Styles may name the same texture set, so each gets copies under its own id. The
            // material below still points at the set's own files, which Template copies for
            // itself.
            foreach (var (suffix, src) in new[] { ("ao", tex.Ao), ("normal", tex.Normal), ("specular", tex.Specular) })
            {
                var target = _w.File($"Textures/HairStyles/{s.Id}_{suffix}", ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(_w.File(src, ".png"), target, true);
            }
            // Hair blends its strand ends over what is already drawn, so it comes after the opaque queue.
            var mat = Material(HairShader, Palette.Hair[1].One, new() { ["_MainTex"] = tex.Ao, ["_BumpMap"] = tex.Normal, ["_SpecularTex"] = tex.Specular },
                new() { ["_HairGradientColor"] = Palette.Hair[1].Two }, renderQueue: HairBuilder.RenderQueue);
            Template("HairStyles", s.Id, HairBuilder.Template(s, mesh), new JsonObject { ["Hair"] = mat }, null);
            // The icon's hair is a fixed brown, independent of the default colours in the
            // material.
            Icon($"{Icons}/HairStyles/{s.Id}", new[] { (male, skin), (mesh, new Vector4(0.35f, 0.24f, 0.15f, 1)) }, new Vector3(0, 1.64f, 0), 0.2f, hairView);
        }
        _hairVertices = maxVerts;
    }

    private int _hairVertices;
    /// <summary>
    /// The vertex count of the largest single hair mesh, not a total; it is 0 until WriteHair has
    /// run.
    /// </summary>
    public int HairVertices => _hairVertices;

    /// <summary>Where the glasses icons look: the male head's eyes, 0.1 either side.</summary>
    internal static readonly Vector3 GlassesIconCentre = new(0, 1.66f, 0.05f);
    internal const float GlassesIconHalf = 0.1f;

    public void WriteGlasses()
    {
        var male = _heads[Gender.Male].Head;
        // Option 0 is no glasses: it gets an icon of the bare face and no template.
        Icon($"{Icons}/Glasses/{ContentNames.GlassesIdPrefix}0", new[] { (male, Palette.MaleSkin) }, GlassesIconCentre, GlassesIconHalf);
        // The same corners and flag as the male's left eye in WriteAvatar, so the glasses are
        // built around the place where that eye sits.
        var (eye, _) = EyeBuilder.Place(_heads[Gender.Male].Corners[2], _heads[Gender.Male].Corners[3], true);
        foreach (var st in GlassesBuilder.All())
        {
            var mesh = GlassesBuilder.Mesh(st, eye);
            // Frame and lens share one texture: the half with u above 0.5 holds the lens tint and
            // the other the frame colour. The two materials differ only in gloss and in the lens's
            // render queue.
            string diffuse = _w.Png($"Textures/Glasses/{st.Id}_diffuse", TextureGen.Solid(new Vector4(st.FrameColour, 1)).Paint((u, v, c) => u > 0.5f ? st.LensTint : c));
            string rough = _w.Png($"Textures/Glasses/{st.Id}_roughness", TextureGen.Solid(new Vector4(0.4f, 0.4f, 0.4f, 1)));
            var frame = Material(ClothShader, Vector4.One, new() { ["_MainTex"] = diffuse, ["_SpecGlossMap"] = rough }, null, new() { ["_Glossiness"] = 0.3f });
            var lens = Material(ClothShader, Vector4.One, new() { ["_MainTex"] = diffuse, ["_SpecGlossMap"] = rough }, null, new() { ["_Glossiness"] = 0.7f }, renderQueue: 3000);
            Template("Glasses", st.Id, GlassesBuilder.Template(st, mesh), new JsonObject { ["Frame"] = frame, ["Lens_glass"] = lens }, null);
            Icon($"{Icons}/Glasses/{st.Id}", new[] { (male, Palette.MaleSkin), (mesh, new Vector4(st.FrameColour * 1.5f, 1)) }, GlassesIconCentre, GlassesIconHalf, lens: st.LensTint);
        }
    }

    /// <summary>Texture options' files and icons, face-shape icons, masks, and the small data assets.</summary>
    public void WriteData()
    {
        // In these three loops option 0 means none: a null source gives it a plain skin icon and
        // no texture file.
        for (int i = 0; i <= 6; i++) TextureOption("Beards", ContentNames.BeardIdPrefix + i, i == 0 ? null : TextureSet.Beard(BeardStyle(i)));
        for (int i = 0; i <= 7; i++) TextureOption("Makeup", ContentNames.MakeupIdPrefix + i, i == 0 ? null : TextureSet.Makeup(MakeupStyle(i)));
        for (int i = 0; i <= 7; i++) TextureOption("Eyebrows", ContentNames.EyebrowIdPrefix + i, i == 0 ? null : TextureSet.Eyebrow(EyebrowStyle(i)));
        // Options 6, 7 and 8 take the generator's patterns 1, 2 and 3.
        foreach (int i in new[] { 6, 7, 8 }) _w.Png($"Textures/Patterns/{ContentNames.PatternIdPrefix}{i}", TextureGen.Pattern(i - 5));
        var male = _heads[Gender.Male].Head;
        foreach (var name in FaceShapeIcons)
        {
            // The morph's offsets are added at full strength to a copy, so one shape does not
            // carry over into the next icon.
            var pos = male.Positions.ToArray();
            // The empty name looks for "Morphic." and is meant to find nothing, which leaves the
            // plain head. A misspelt name would do the same without an error.
            var m = male.Morphs.FirstOrDefault(x => x.Name == "Morphic." + name);
            if (m != null) for (int i = 0; i < pos.Length; i++) pos[i] += m.Positions[i];
            var r = new Rasterizer(128, new Vector4(0.93f, 0.93f, 0.95f, 1));
            r.Draw(male, new Vector3(0, 1.64f, 0), 0.13f, _ => Palette.MaleSkin, pos);
            _w.Png($"{Icons}/FaceShapes/{(name == "" ? "none" : name)}", r.Image);
        }
        var masks = new JsonObject();
        foreach (var (k, v) in _t.Masks) masks[k] = v;
        // The outfit panel names some masks differently; same textures.
        masks["shirtLowerMaleSkinMask"] = _t.Masks["shirtMaleLowerSkinMask"];
        masks["shirtLowerFemaleSkinMask"] = _t.Masks["shirtFemaleLowerSkinMask"];
        masks["blazerLowerMaleSkinMask"] = _t.Masks["blazerMaleLowerSkinMask"];
        masks["blazerLowerFemaleSkinMask"] = _t.Masks["blazerFemaleLowerSkinMask"];
        _index[ContentNames.MasksKey] = masks;
        _index[ContentNames.FaceLayoutKey] = "FaceLayout";
        _index[ContentNames.AnimatorControllerKey] = AnimationBuilder.ControllerPath;
        // The face layout and controller named in the index are written just below, so their paths
        // must agree with the entries above.
        _w.Json(ContentNames.ContentIndex, _index);

        var layout = new JsonObject { ["width"] = 512, ["height"] = 512, ["origin"] = "top-left" };
        var marks = new JsonObject();
        foreach (var (name, px) in FaceLayout.Landmarks()) marks[name] = new JsonObject { ["x"] = R(px.X), ["y"] = R(px.Y) };
        layout["landmarks"] = marks;
        _w.Json("FaceLayout", layout);
        AnimationBuilder.WriteController(_w);
        foreach (var g in new[] { Gender.Male, Gender.Female }) DefaultAvatar(g);
    }

    /// <summary>Face-shape presets that have icons (the empty name is "none").</summary>
    public static readonly string[] FaceShapeIcons =
    {
        "", "Face_Long", "Face_Short", "Face_Narrow", "FaceShape_Square", "FaceShape_Round", "FaceShape_Oval", "FaceShape_Box",
        "Nose_Short", "Nose_Long", "NoseBridge_Wide", "NoseBridge_Narrow", "NoseTip_Up", "NoseTip_Wide",
        "Lips_Big", "Lips_Long", "Lips_Short", "Lips_Afro", "Lips_Wavy", "LipsCorners_Down",
        "Eyes_Big", "Eyes_Almond", "Eyes_Asian", "EyesOutercorner_Up", "EyesOutercorner_Down",
    };

    // Option number -> drawn style (the texture generator has six of each; later numbers reuse them with a twist).
    private static int BeardStyle(int i) => i <= 5 ? i : 1;
    /// <summary>
    /// Options 6 and 7 give 2 and 3, so their files hold the same picture as those of options 2 and
    /// 3.
    /// </summary>
    private static int MakeupStyle(int i) => i <= 5 ? i : i - 4;
    /// <summary>
    /// Options 6 and 7 give 1 and 2.
    /// </summary>
    private static int EyebrowStyle(int i) => i <= 5 ? i : i - 5;

    private void TextureOption(string kind, string id, string? source)
    {
        string? texture = null;
        if (source != null)
        {
            texture = $"Textures/{kind}/{id}";
            var target = _w.File(texture, ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(_w.File(source, ".png"), target, true);
        }
        // IconFromFace reads back the file copied just above, so the copy has to come first.
        _w.Png($"{Icons}/{kind}/{id}", texture == null ? new Canvas(128, 128, Palette.MaleSkin) : IconFromFace(texture));
    }

    private Canvas IconFromFace(string texture)
    {
        // The option's texture over plain skin, cropped to the face.
        var tex = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(_w.File(texture, ".png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var skin = Palette.MaleSkin;
        return new Canvas(128, 128).Paint((u, v, _) =>
        {
            // The icon shows a window of the texture from 0.15 to 0.85 across and 0.2 to 0.9 down.
            // On a 512 pixel texture the icon's middle reads x = 256 and y = 281. The window ends
            // short of the edges, so the index stays inside the data for u and v from 0 to 1.
            int x = (int)((0.15f + u * 0.7f) * tex.Width), y = (int)((0.2f + v * 0.7f) * tex.Height);
            int i = (y * tex.Width + x) * 4;
            // Only the alpha, the fourth byte of each pixel, is used: the option shows as one dark
            // ink over skin whatever its own colours are.
            float a = tex.Data[i + 3] / 255f;
            var ink = new Vector4(0.2f, 0.13f, 0.1f, 1);
            return Vector4.Lerp(skin, ink, a);
        });
    }

    /// <summary>The per-gender default avatar record (JSON of the 26-field avatar data record, in its member order).</summary>
    private void DefaultAvatar(Gender g)
    {
        bool male = g == Gender.Male;
        string gs = G(g);
        // The face picture is embedded in the record itself as base64, so its PNG must exist
        // before this runs.
        var face = Convert.ToBase64String(File.ReadAllBytes(_w.File(TextureSet.FaceDefault(gs), ".png")));
        var skin = male ? Palette.MaleSkin : Palette.FemaleSkin;
        var hair = Palette.Hair[male ? 1 : 2];
        // Adds quotes but escapes nothing, so it suits only values with no quote or backslash,
        // such as the ids, hex colours and base64 used here.
        string S(string? s) => s == null ? "null" : "\"" + s + "\"";
        var sb = new StringBuilder();
        sb.Append("{\n");
        // Fields appear in the order of the calls, and the value goes in as raw JSON, which lets
        // blendShapes be an object. Only the final call passes last to drop the comma; a field
        // added after it must take that flag over.
        void M(string name, string value, bool last = false) => sb.Append($"  \"{name}\": {value}{(last ? "" : ",")}\n");
        M("gender", male ? "1" : "0");
        M("faceTexture", S(face));
        M("blendShapes", $"{{\n    \"Morphic.Style_Bobblehead\": {Float(male ? 30 : 100)}\n  }}");
        M("skinColor", S(Hex(skin, false)));
        M("skinTone", S("FFFFFF"));
        M("skinToneValue", Float(0.35f));
        M("glassesStyle", S(ContentNames.GlassesIdPrefix + 0));
        M("eyebrowStyle", S(ContentNames.EyebrowIdPrefix + 1));
        M("eyebrowColor", S(Hex(Palette.Brows[1], true)));
        M("eyeColor", S(Hex(Palette.Eyes[0], false)));
        M("hairStyle", S(ContentNames.HairStyleIdPrefix + (male ? 61 : 59)));
        M("hairColor", S(Hex(hair.One, false)));
        M("hairGradient", S(Hex(hair.Two, false)));
        M("beardStyle", S(ContentNames.BeardIdPrefix + 0));
        M("beardColor", S(Hex(Palette.Beard[1], true)));
        M("makeupStyle", S(ContentNames.MakeupIdPrefix + (male ? 0 : 5)));
        M("makeupColor", S(Hex(Palette.Makeup[0], true)));
        M("lipsColor", S(Hex(Palette.Lips[male ? 0 : 1], false)));
        // Garment option 0 is the first entry of Uppers, LowerWidths and Shoes, so reordering
        // those lists changes what a default avatar wears.
        M("upperBodyStyle", S(ContentNames.UpperBodyId(gs, 0)));
        M("upperBodyColor", S("FFFFFF"));
        M("upperBodyPatternStyle", S(ContentNames.PatternIdPrefix + 0));
        M("lowerBodyStyle", S(ContentNames.LowerBodyId(gs, 0)));
        M("feetStyle", S(ContentNames.FeetId(gs, 0)));
        M("feetColor", S("FFFFFF"));
        M("bodyTypeFatRate", Float(0));
        M("bodyTypeMuscleRate", Float(0), true);
        sb.Append("}\n");
        _w.Text($"Defaults/AvatarData_{(male ? "Male" : "Female")}", ".json", sb.ToString());
    }

    public void WritePreviews(string dir)
    {
        foreach (var (name, meshes) in _previews)
        {
            // Both genders share one frame, centred 0.95 high and reaching 1 either way, so their
            // heights can be compared between the pictures. These go straight to the given folder,
            // not through the content writer.
            var r = new Rasterizer(500, new Vector4(0.2f, 0.2f, 0.25f, 1));
            foreach (var (m, c) in meshes) r.Draw(m, new Vector3(0, 0.95f, 0), 1f, _ => c);
            r.Image.Save(Path.Combine(dir, $"{name}_dressed.png"));
        }
    }
}
