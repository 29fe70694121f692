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
using static ContentGen.Output.Json;

namespace ContentGen.Catalogue;

/// <summary>Models, materials, templates and the catalogue records that point at them.</summary>
internal sealed class CatalogueBuilder
{
    private readonly ContentWriter _w;
    private readonly TextureSet _t;
    private readonly JsonObject _catalogue = new();
    private readonly Dictionary<Gender, (MeshData Head, Vector3[] Corners)> _heads = new();
    private readonly List<(string Name, List<(MeshData, Vector4)> Meshes)> _previews = new();

    public const string Models = "Avatar/Models", Icons = "Avatar/Icons";
    public const string SkinShader = "Engine/Lit Skin", ClothShader = "Engine/Cloth", HairShader = "Engine/Hair";

    public CatalogueBuilder(ContentWriter w, TextureSet t)
    {
        _w = w;
        _t = t;
    }

    private static string G(Gender g) => g == Gender.Male ? "male" : "female";

    private static JsonObject Node(string path) => new() { ["node"] = path };
    private static JsonObject Renderer(string path) => new() { ["renderer"] = path };
    private static JsonObject MaterialRef(string path) => new() { ["material"] = path };
    private static JsonObject TemplateRef(string path) => new() { ["template"] = path };
    private static JsonObject AssetRef(string path) => new() { ["asset"] = path };

    /// <summary>A material of a template manifest (the engine's form: HTML colours, textures relative to the manifest).</summary>
    private static JsonObject Material(string shader, Vector4 colour, Dictionary<string, string>? textures = null,
        Dictionary<string, Vector4>? colours = null, Dictionary<string, float>? floats = null, int? renderQueue = null)
    {
        var tex = new JsonObject();
        foreach (var (k, v) in textures ?? new()) tex[k] = Relative(v) + ".png";
        var col = new JsonObject();
        foreach (var (k, v) in colours ?? new()) col[k] = "#" + Hex(v, true);
        var fl = new JsonObject();
        foreach (var (k, v) in floats ?? new()) fl[k] = R(v);
        var m = new JsonObject { ["shader"] = shader, ["color"] = "#" + Hex(colour, true), ["colors"] = col, ["floats"] = fl, ["textures"] = tex };
        if (renderQueue is { } q) m["renderQueue"] = q;
        return m;
    }

    /// <summary>Manifests live in "Avatar/"; what they name is given relative to that folder.</summary>
    private static string Relative(string resource) =>
        resource.StartsWith("Avatar/", StringComparison.Ordinal) ? resource["Avatar/".Length..] : throw new ArgumentException(resource);

    /// <summary>Writes a template manifest "Avatar/{name}.json" and returns its resource path.</summary>
    private string Template(string name, string model, JsonObject materials, JsonObject? humanoid, params JsonObject[] components)
    {
        var comps = new JsonArray();
        foreach (var c in components) comps.Add(c.DeepClone());
        var o = new JsonObject { ["name"] = name, ["model"] = Relative(model) + ".glb", ["materials"] = materials.DeepClone() };
        if (humanoid != null) o["humanoid"] = humanoid.DeepClone();
        o["components"] = comps;
        return _w.Json($"Avatar/{name}", o);
    }

    private static JsonObject Component(string type, string path, JsonObject fields) => new() { ["type"] = type, ["path"] = path, ["fields"] = fields };

    private static string BonePath(Skeleton sk, string bone)
    {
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
    private NodeSpec Part(string name, Skeleton sk, string partName, MeshData mesh)
    {
        var root = new NodeSpec(name);
        root.Add(sk.BuildNodes());
        var m = root.Add("Model").Add(partName).Add(partName + "_LOD0");
        m.Mesh = mesh;
        m.Joints = sk.BoneNames();
        return root;
    }

    /// <summary>Writes the avatar of one gender (rig, head, jaw, eyes, clips), its hands, garments and shoes.</summary>
    public int WriteAvatar(Gender g)
    {
        string gs = G(g);
        bool male = g == Gender.Male;
        var sk = new Skeleton(g);
        var head = HeadBuilder.Build(g, sk);
        var eyes = new List<(Vector3 Centre, float Scale)>();
        eyes.Add(EyeBuilder.Place(head.Corners[2], head.Corners[3], male)); // left
        eyes.Add(EyeBuilder.Place(head.Corners[0], head.Corners[1], male)); // right
        sk.EyeRestWorldL = eyes[0].Centre;
        sk.EyeRestWorldR = eyes[1].Centre;
        sk.EyeRestScale = eyes[0].Scale;
        _heads[g] = (head.Mesh, head.Corners);

        var joints = sk.BoneNames();
        var headMesh = head.Mesh;
        RemapJoints(headMesh, HeadBuilder.SkinJoints, joints);
        var jaw = JawBuilder.Build(g);
        RemapJoints(jaw, new[] { Skeleton.Head }, joints);
        var eyeL = EyeBuilder.Eye(eyes[0].Centre, eyes[0].Scale);
        var eyeR = EyeBuilder.Eye(eyes[1].Centre, eyes[1].Scale);
        RemapJoints(eyeL, new[] { Skeleton.EyeL }, joints);
        RemapJoints(eyeR, new[] { Skeleton.EyeR }, joints);

        var root = new NodeSpec("Avatar_" + (male ? "Male" : "Female"));
        root.Add(sk.BuildNodes());
        var model = root.Add("Model");
        void Skinned(NodeSpec parent, string name, MeshData m)
        {
            var n = parent.Add(name);
            n.Mesh = m;
            n.Joints = joints;
        }
        Skinned(model.Add("Head"), "Head_LOD0", headMesh);
        Skinned(model.Add("Jaw"), "Jaw_LOD0", jaw);
        Skinned(model, "Eyes_L", eyeL);
        Skinned(model, "Eyes_R", eyeR);
        var avatarModel = _w.Glb($"{Models}/Avatar_{(male ? "Male" : "Female")}", root, AnimationBuilder.Clips(sk, headMesh));

        // Materials shared by the avatar's parts.
        var skin = male ? Palette.MaleSkin : Palette.FemaleSkin;
        var face = Material(SkinShader, Vector4.One, new()
        {
            ["_MainTex"] = TextureSet.FaceDefault(gs), ["_LipMask"] = _t.LipMask, ["_ScalpMask"] = _t.ScalpMask,
            ["_EyebrowTex"] = TextureSet.Eyebrow(1), ["_BeardTex"] = TextureSet.Beard(0), ["_MakeupTex"] = TextureSet.Makeup(0),
        }, new()
        {
            ["_LipColor"] = Palette.Lips[male ? 0 : 1], ["_EyebrowColor"] = Palette.Brows[1], ["_BeardColor"] = Palette.Beard[1],
            ["_MakeupColor"] = Palette.Makeup[0], ["_ScalpColor"] = new Vector4(1, 1, 1, 0), ["_HairColor"] = Palette.Hair[1].One,
        });
        var eyeMat = Material(ClothShader, Vector4.One, new() { ["_MainTex"] = _t.Eye, ["_maskAdditional"] = _t.EyeMask, ["_SpecGlossMap"] = _t.White }, new() { ["_shirtColor"] = Palette.Eyes[0] }, new() { ["_Glossiness"] = 0.8f });
        var jawMat = Material(SkinShader, new Vector4(0.55f, 0.3f, 0.3f, 1));
        var hairMat = Material(HairShader, Palette.Hair[1].One, new()
        {
            ["_MainTex"] = _t.Hair["straight"].Ao, ["_BumpMap"] = _t.Hair["straight"].Normal, ["_SpecularTex"] = _t.Hair["straight"].Specular,
        }, new() { ["_HairGradientColor"] = Palette.Hair[1].Two });
        var upperMat = ClothMaterial(skin, "");
        var lowerMat = ClothMaterial(skin, "");
        var feetMat = ClothMaterial(skin, "");
        var handsMat = Material(SkinShader, skin, new() { ["_MainTex"] = _t.White });

        // Hands.
        var hands = BodyBuilder.Hand(sk, "Left");
        hands.Append(BodyBuilder.Hand(sk, "Right"));
        string handsTemplate = Template($"hands_{gs}", _w.Glb($"{Models}/Hands/hands_{gs}", Part("hands_" + gs, sk, "Hands", hands)),
            new JsonObject { ["Hands"] = handsMat }, null);

        // Garments: upper, lower and shoes; then outfit pairs.
        var uppers = new List<(string Id, int TopType, BodyBuilder.TopKind Kind, string Texture)>();
        var upperSpecs = male
            ? new[] { (4, BodyBuilder.TopKind.TShirt), (1, BodyBuilder.TopKind.Shirt), (2, BodyBuilder.TopKind.Blazer), (3, BodyBuilder.TopKind.Blazer), (1, BodyBuilder.TopKind.Sweater) }
            : new[] { (4, BodyBuilder.TopKind.TShirt), (1, BodyBuilder.TopKind.Shirt), (2, BodyBuilder.TopKind.Blazer), (4, BodyBuilder.TopKind.Sweater), (3, BodyBuilder.TopKind.Blazer) };
        var upperMeshes = new Dictionary<BodyBuilder.TopKind, MeshData>();
        var upperRecords = new JsonArray();
        for (int i = 0; i < upperSpecs.Length; i++)
        {
            var (topType, kind) = upperSpecs[i];
            string id = $"upperbody_{gs}_id_{i}";
            if (!upperMeshes.TryGetValue(kind, out var mesh)) upperMeshes[kind] = mesh = BodyBuilder.Upper(sk, kind);
            string tex = _w.Png($"{TextureSet.Dir}/Garments/{id}", GarmentTextures.Upper(kind, topType, i));
            string tmpl = Template(id, _w.Glb($"{Models}/UpperBody/{id}", Part(id, sk, "UpperBody", mesh)),
                new JsonObject { ["UpperBody"] = ClothMaterial(skin, tex) }, null);
            upperRecords.Add(new JsonObject { ["id"] = id, ["topType"] = topType, ["shirt"] = tmpl, ["shirtTexture"] = tex, ["shirtNormal"] = _t.FlatNormal });
            uppers.Add((id, topType, kind, tex));
        }
        var lowerRecords = new JsonArray();
        var lowerIds = new List<string>();
        float[] widths = { 1f, 0.96f, 1.04f, 1.08f };
        for (int i = 0; i < widths.Length; i++)
        {
            string id = $"lowerbody_{gs}_id_{i}";
            var mesh = BodyBuilder.Lower(sk, widths[i]);
            string tex = _w.Png($"{TextureSet.Dir}/Garments/{id}", GarmentTextures.Lower(i));
            string tmpl = Template(id, _w.Glb($"{Models}/LowerBody/{id}", Part(id, sk, "LowerBody", mesh)),
                new JsonObject { ["LowerBody"] = ClothMaterial(skin, tex) }, null);
            lowerRecords.Add(new JsonObject { ["id"] = id, ["pants"] = tmpl, ["pantsTexture"] = tex, ["pantsNormal"] = _t.FlatNormal, ["feet"] = null });
            lowerIds.Add(id);
        }
        var feetRecords = new JsonArray();
        var shoeKinds = male ? new[] { BodyBuilder.ShoeKind.Sneaker, BodyBuilder.ShoeKind.Dress, BodyBuilder.ShoeKind.Boot }
            : new[] { BodyBuilder.ShoeKind.Sneaker, BodyBuilder.ShoeKind.Flat, BodyBuilder.ShoeKind.Boot };
        string? firstFeet = null;
        MeshData? firstShoes = null;
        for (int i = 0; i < shoeKinds.Length; i++)
        {
            string id = $"feet_{gs}_id_{i}";
            var mesh = BodyBuilder.Shoe(sk, "Left", shoeKinds[i]);
            mesh.Append(BodyBuilder.Shoe(sk, "Right", shoeKinds[i]));
            firstShoes ??= mesh;
            string tex = _w.Png($"{TextureSet.Dir}/Garments/{id}", GarmentTextures.Shoe(shoeKinds[i]));
            var mat = ClothMaterial(skin, tex, _t.Masks["tShirtLowerSkinMask"], GarmentTextures.SoleMaskPath(_w));
            string tmpl = Template(id, _w.Glb($"{Models}/Feet/{id}", Part(id, sk, "Feet", mesh)), new JsonObject { ["Feet"] = mat }, null);
            firstFeet ??= tmpl;
            string icon = Icon($"{Icons}/Feet/{id}", new[] { (mesh, new Vector4(0.85f, 0.85f, 0.88f, 1)) }, new Vector3(0, 0.07f, 0.03f), 0.2f);
            feetRecords.Add(new JsonObject { ["id"] = id, ["icon"] = icon, ["feet"] = tmpl });
        }
        var outfits = new JsonArray();
        var outfitsDebug = new JsonArray();
        for (int i = 0; i < uppers.Count; i++)
        {
            string icon = Icon($"{Icons}/Outfits/outfit_{gs}_id_{i}", new[] { (upperMeshes[uppers[i].Kind], GarmentTextures.IconColour(i)), (BodyBuilder.Lower(sk, widths[i % widths.Length]), new Vector4(0.25f, 0.28f, 0.38f, 1)) },
                new Vector3(0, 1.05f * (male ? 1 : 0.943f), 0), 0.5f);
            var pair = new JsonObject { ["id"] = $"outfit_{gs}_id_{i}", ["icon"] = icon, ["upperBody"] = uppers[i].Id, ["lowerBody"] = lowerIds[i % lowerIds.Count] };
            outfits.Add(pair);
        }
        int n = 0;
        foreach (var u in uppers)
            foreach (var l in lowerIds)
                outfitsDebug.Add(new JsonObject { ["id"] = $"outfit_{gs}_debug_id_{n++}", ["icon"] = $"{Icons}/Outfits/outfit_{gs}_id_0", ["upperBody"] = u.Id, ["lowerBody"] = l });

        _catalogue[$"{gs}UpperBody"] = upperRecords;
        _catalogue[$"{gs}LowerBody"] = lowerRecords;
        _catalogue[$"{gs}Feet"] = feetRecords;
        _catalogue[$"{gs}Clothing"] = outfits;
        _catalogue[$"{gs}ClothingDebug"] = outfitsDebug;
        _catalogue[$"{gs}Hands"] = handsTemplate;

        // Templates of the avatar itself: the scene avatar and the assembly's head.
        string bonePath(string b) => BonePath(sk, b);
        var materials = new JsonObject { ["Face"] = face, ["Jaw"] = jawMat, ["Eye"] = eyeMat };
        var animator = Component("Engine.Animator", "", new JsonObject
        {
            ["controller"] = AssetRef(AnimationBuilder.ControllerPath), ["clips"] = AssetRef(avatarModel),
        });
        var avatarFields = new JsonObject
        {
            ["faceMaterial"] = MaterialRef("Face"), ["hairMaterial"] = new JsonObject { ["newMaterial"] = hairMat }, ["eyesMaterial"] = MaterialRef("Eye"),
            ["bodyMaterial"] = new JsonObject { ["newMaterial"] = upperMat }, ["lowerBodyMaterial"] = new JsonObject { ["newMaterial"] = lowerMat },
            ["feetMaterial"] = new JsonObject { ["newMaterial"] = feetMat },
            ["headMesh"] = Renderer("Model/Head/Head_LOD0"), ["root"] = Node("Model"), ["head"] = Node(bonePath(Skeleton.Head)),
            ["leftEye"] = Renderer("Model/Eyes_L"), ["rightEye"] = Renderer("Model/Eyes_R"),
            ["leftEyeBone"] = Node(bonePath(Skeleton.EyeL)), ["rightEyeBone"] = Node(bonePath(Skeleton.EyeR)),
            ["hands"] = TemplateRef(handsTemplate), ["feet"] = TemplateRef(firstFeet!),
        };
        string calibration = $"Avatar/Calibration/{(male ? "Male" : "Female")}";
        Template($"Avatar_{(male ? "Male" : "Female")}", avatarModel, materials, HumanoidMap(sk),
            animator,
            Component("Morphic.Common.Avatar", "", avatarFields),
            Component("AvatarAnimations", "", new JsonObject { ["animator"] = new JsonObject { ["component"] = "Engine.Animator", ["path"] = "" } }),
            Component("EyeballAnimator", "", new JsonObject()),
            Component("AvatarHeightModifier", "", new JsonObject { ["calibrationData"] = AssetRef(calibration) }));
        Template($"Head_{(male ? "Male" : "Female")}", avatarModel, materials, HumanoidMap(sk),
            animator,
            Component("Tandry.AvatarCreator.AvatarHead", "", new JsonObject
            {
                ["mesh"] = Node("Model/Head"), ["jaw"] = Node("Model/Jaw"), ["bone"] = Node(bonePath(Skeleton.Head)), ["models"] = Node("Model"),
                ["rightEye"] = Renderer("Model/Eyes_R"), ["leftEye"] = Renderer("Model/Eyes_L"),
                ["rightEyeBone"] = Node(bonePath(Skeleton.EyeR)), ["leftEyeBone"] = Node(bonePath(Skeleton.EyeL)),
            }));
        _catalogue[$"{gs}Head"] = $"Avatar/Head_{(male ? "Male" : "Female")}";
        _catalogue[$"{gs}Avatar"] = $"Avatar/Avatar_{(male ? "Male" : "Female")}";

        CalibrationBuilder.Write(_w, calibration, sk);

        // Preview and the vertex budget of a dressed avatar (the heaviest hair is added in WriteHair).
        var dressed = new List<(MeshData, Vector4)>
        {
            (headMesh, skin), (jaw, skin), (eyeL, Vector4.One), (eyeR, Vector4.One), (hands, skin),
            (upperMeshes[BodyBuilder.TopKind.Blazer], new Vector4(0.2f, 0.25f, 0.4f, 1)), (BodyBuilder.Lower(sk, 1.08f), new Vector4(0.3f, 0.3f, 0.35f, 1)), (firstShoes!, new Vector4(0.9f, 0.9f, 0.9f, 1)),
        };
        _previews.Add((gs, dressed));
        return dressed.Sum(d => d.Item1.VertexCount);
    }

    private JsonObject ClothMaterial(Vector4 skin, string mainTex, string? maskSkin = null, string? maskAdd = null) =>
        Material(ClothShader, skin, new()
        {
            ["_MainTex"] = mainTex == "" ? _t.White : mainTex, ["_BumpMap"] = _t.FlatNormal, ["_maskSkin"] = maskSkin ?? _t.Masks["blackSkinMask"],
            ["_maskAdditional"] = maskAdd ?? _t.Masks["tShirtUpperAddMask"], ["_shirtPattern"] = TextureSet.Pattern(0),
        }, new() { ["_shirtColor"] = Vector4.One }, new() { ["_patternON"] = 0 });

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
            var (j, w) = m.Skin[v];
            float Map(float i) => rig.IndexOf(local[(int)i]);
            m.Skin[v] = (new Vector4(Map(j.X), w.Y > 0 ? Map(j.Y) : 0, w.Z > 0 ? Map(j.Z) : 0, w.W > 0 ? Map(j.W) : 0), w);
        }
    }

    private string Icon(string path, IEnumerable<(MeshData Mesh, Vector4 Colour)> meshes, Vector3 centre, float half, Quaternion? view = null)
    {
        var r = new Rasterizer(128, new Vector4(0.93f, 0.93f, 0.95f, 1));
        foreach (var (m, c) in meshes) r.Draw(m, centre, half, _ => c, null, view, s => !s.Contains("glass"));
        return _w.Png(path, r.Image);
    }

    public void WriteHair()
    {
        var records = new JsonArray();
        var male = _heads[Gender.Male].Head;
        var skin = Palette.MaleSkin;
        var bald = new JsonObject { ["id"] = "hairstyles_id_0", ["icon"] = Icon($"{Icons}/Hair/hairstyles_id_0", new[] { (male, skin) }, new Vector3(0, 1.66f, 0), 0.14f), ["template"] = null,
            ["specular"] = _t.Hair["straight"].Specular, ["normal"] = _t.Hair["straight"].Normal, ["ao"] = _t.Hair["straight"].Ao, ["buzzCut"] = null };
        records.Add(bald);
        int maxVerts = 0;
        foreach (var s in HairStyle.All().OrderBy(s => s.Number))
        {
            var mesh = HairBuilder.Mesh(s);
            maxVerts = Math.Max(maxVerts, mesh.VertexCount);
            var tex = _t.Hair[s.Texture];
            var mat = Material(HairShader, Palette.Hair[1].One, new() { ["_MainTex"] = tex.Ao, ["_BumpMap"] = tex.Normal, ["_SpecularTex"] = tex.Specular },
                new() { ["_HairGradientColor"] = Palette.Hair[1].Two });
            string model = _w.Glb($"{Models}/Hair/{s.Id}", HairBuilder.Template(s, mesh));
            string tmpl = Template(s.Id, model, new JsonObject { ["Hair"] = mat }, null,
                Component("HairController", "", new JsonObject { ["lodContainer"] = Node("Model/LODs"), ["lodReference"] = Renderer($"Model/LODs/{s.Id}_LOD0") }));
            string icon = Icon($"{Icons}/Hair/{s.Id}", new[] { (male, skin), (mesh, new Vector4(0.35f, 0.24f, 0.15f, 1)) }, new Vector3(0, 1.64f, 0), 0.2f);
            records.Add(new JsonObject
            {
                ["id"] = s.Id, ["icon"] = icon, ["template"] = tmpl, ["specular"] = tex.Specular, ["normal"] = tex.Normal, ["ao"] = tex.Ao,
                ["buzzCut"] = s.Buzz || s.Thickness < 0.009f ? _t.BuzzCut : null,
            });
        }
        _catalogue["hairStyles"] = records;
        _hairVertices = maxVerts;
    }

    private int _hairVertices;
    public int HairVertices => _hairVertices;

    public void WriteGlasses()
    {
        var records = new JsonArray();
        var male = _heads[Gender.Male].Head;
        records.Add(new JsonObject { ["id"] = "glasses_id_0", ["icon"] = Icon($"{Icons}/Glasses/glasses_id_0", new[] { (male, Palette.MaleSkin) }, new Vector3(0, 1.66f, 0.05f), 0.1f), ["template"] = null, ["diffuse"] = null, ["roughness"] = null });
        foreach (var st in GlassesBuilder.All())
        {
            var (eye, _) = EyeBuilder.Place(_heads[Gender.Male].Corners[2], _heads[Gender.Male].Corners[3], true);
            var mesh = GlassesBuilder.Mesh(st, eye);
            string diffuse = _w.Png($"{TextureSet.Dir}/Glasses/{st.Id}_diffuse", TextureGen.Solid(new Vector4(st.FrameColour, 1)).Paint((u, v, c) => u > 0.5f ? st.LensTint : c));
            string rough = _w.Png($"{TextureSet.Dir}/Glasses/{st.Id}_roughness", TextureGen.Solid(new Vector4(0.4f, 0.4f, 0.4f, 1)));
            var frame = Material(ClothShader, Vector4.One, new() { ["_MainTex"] = diffuse, ["_SpecGlossMap"] = rough }, null, new() { ["_Glossiness"] = 0.3f });
            var lens = Material(ClothShader, Vector4.One, new() { ["_MainTex"] = diffuse, ["_SpecGlossMap"] = rough }, null, new() { ["_Glossiness"] = 0.7f }, renderQueue: 3000);
            string tmpl = Template(st.Id, _w.Glb($"{Models}/Glasses/{st.Id}", GlassesBuilder.Template(st, mesh)),
                new JsonObject { ["Frame"] = frame, ["Lens_glass"] = lens }, null);
            string icon = Icon($"{Icons}/Glasses/{st.Id}", new[] { (male, Palette.MaleSkin), (mesh, new Vector4(st.FrameColour * 1.5f, 1)) }, new Vector3(0, 1.66f, 0.05f), 0.1f);
            records.Add(new JsonObject { ["id"] = st.Id, ["icon"] = icon, ["template"] = tmpl, ["diffuse"] = diffuse, ["roughness"] = rough });
        }
        _catalogue["glasses"] = records;
    }

    /// <summary>Texture options, colour ranges, face-shape presets, masks, and the small data assets.</summary>
    public void WriteData()
    {
        JsonArray TextureItems(string prefix, Func<int, string> tex, int count)
        {
            var a = new JsonArray();
            for (int i = 0; i < count; i++)
            {
                var icon = new Canvas(128, 128, new Vector4(0.93f, 0.93f, 0.95f, 1));
                a.Add(new JsonObject { ["id"] = $"{prefix}{i}", ["icon"] = _w.Png($"{Icons}/{prefix.TrimEnd('_')}{i}", IconFromFace(tex(i))), ["texture"] = tex(i) });
            }
            return a;
        }
        _catalogue["beards"] = TextureItems("beardstyles_id_", TextureSet.Beard, 6);
        _catalogue["makeup"] = TextureItems("makeup_id_", TextureSet.Makeup, 6);
        _catalogue["eyebrows"] = TextureItems("eyebrowstyles_id_", TextureSet.Eyebrow, 6);
        var patterns = new JsonArray();
        for (int i = 0; i < Palette.Patterns.Length; i++)
            patterns.Add(new JsonObject { ["id"] = $"upperbody_pattern_id_{i}", ["color"] = Colour(Palette.Patterns[i].Colour), ["texture"] = TextureSet.Pattern(i), ["patternOn"] = Palette.Patterns[i].Pattern != 0 });
        _catalogue["patterns"] = patterns;
        JsonArray Ranges(IEnumerable<(Vector4, Vector4)> cs)
        {
            var a = new JsonArray();
            foreach (var (one, two) in cs) a.Add(new JsonObject { ["colorOne"] = Colour(one), ["colorTwo"] = Colour(two) });
            return a;
        }
        _catalogue["hairColors"] = Ranges(Palette.Hair);
        _catalogue["eyebrowColors"] = Ranges(Palette.Brows.Select(c => (c, c)));
        _catalogue["beardColors"] = Ranges(Palette.Beard.Select(c => (c, c)));
        _catalogue["makeupColors"] = Ranges(Palette.Makeup.Select(c => (c, c)));
        _catalogue["lipColors"] = Ranges(Palette.Lips.Select(c => (c, c)));
        var eyes = new JsonArray();
        foreach (var c in Palette.Eyes) eyes.Add(new JsonObject { ["texture"] = _t.Eye, ["color"] = Colour32(c) });
        _catalogue["eyes"] = eyes;
        var tone = new JsonArray();
        foreach (var (time, c) in Palette.SkinTone) tone.Add(new JsonObject { ["time"] = time, ["color"] = Colour(c) });
        _catalogue["skinTone"] = new JsonObject { ["colorKeys"] = tone };
        _catalogue["faceShapes"] = FaceShapePresets();
        var masks = new JsonObject();
        foreach (var (k, v) in _t.Masks) masks[k] = v;
        // The outfit panel names some masks differently; same textures.
        masks["shirtLowerMaleSkinMask"] = _t.Masks["shirtMaleLowerSkinMask"];
        masks["shirtLowerFemaleSkinMask"] = _t.Masks["shirtFemaleLowerSkinMask"];
        masks["blazerLowerMaleSkinMask"] = _t.Masks["blazerMaleLowerSkinMask"];
        masks["blazerLowerFemaleSkinMask"] = _t.Masks["blazerFemaleLowerSkinMask"];
        _catalogue["masks"] = masks;
        _catalogue["faceTextureLayout"] = "Avatar/FaceLayout";
        _w.Json("Avatar/Catalogue", _catalogue);

        var layout = new JsonObject { ["width"] = 512, ["height"] = 512, ["origin"] = "top-left" };
        var marks = new JsonObject();
        foreach (var (name, px) in FaceLayout.Landmarks()) marks[name] = new JsonObject { ["x"] = R(px.X), ["y"] = R(px.Y) };
        layout["landmarks"] = marks;
        _w.Json("Avatar/FaceLayout", layout);

        _w.Json("Settings", new JsonObject { ["UseWebRequest"] = false, ["UsePostCorrections"] = false, ["EnableServerSelect"] = false });
        _w.Json("AppVersion", new JsonObject { ["version"] = "1.0.0", ["build"] = "1" });
        AnimationBuilder.WriteController(_w);
        foreach (var g in new[] { Gender.Male, Gender.Female }) DefaultAvatar(g);
    }

    private Canvas IconFromFace(string texture)
    {
        // The option's texture over plain skin, cropped to the face.
        var tex = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(_w.File(texture, ".png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var skin = Palette.MaleSkin;
        return new Canvas(128, 128).Paint((u, v, _) =>
        {
            int x = (int)((0.15f + u * 0.7f) * tex.Width), y = (int)((0.2f + v * 0.7f) * tex.Height);
            int i = (y * tex.Width + x) * 4;
            float a = tex.Data[i + 3] / 255f;
            var ink = new Vector4(0.2f, 0.13f, 0.1f, 1);
            return Vector4.Lerp(skin, ink, a);
        });
    }

    private static JsonObject FaceShapePresets()
    {
        JsonArray List(params (string Shape, float Influence)[] items)
        {
            var a = new JsonArray { new JsonObject { ["influence"] = 0, ["icon"] = null, ["blendShapeName"] = "" } };
            foreach (var (s, inf) in items) a.Add(new JsonObject { ["influence"] = inf, ["icon"] = null, ["blendShapeName"] = s });
            return a;
        }
        return new JsonObject
        {
            ["Face"] = List(("FaceShape_Oval", 100), ("FaceShape_Round", 100), ("FaceShape_Square", 100), ("FaceShape_Box", 100), ("Face_Long", 70), ("Face_Narrow", 80)),
            ["Nose"] = List(("Nose_Long", 80), ("Nose_Short", 80), ("NoseTip_Wide", 100), ("NoseBridge_Narrow", 100), ("Nose_Asian", 100), ("NoseTip_Up", 100)),
            ["Lips"] = List(("Lips_Big", 100), ("Lips_Long", 80), ("Lips_Short", 80), ("LipUpper_Wide", 100), ("Lips_Afro", 80)),
            ["Eyes"] = List(("Eyes_Big", 80), ("Eyes_Almond", 100), ("Eyes_Asian", 80), ("EyesOutercorner_Up", 100), ("EyesOutercorner_Down", 100)),
        };
    }

    /// <summary>The per-gender default avatar record (JSON of the 26-field avatar data record, in its member order).</summary>
    private void DefaultAvatar(Gender g)
    {
        bool male = g == Gender.Male;
        string gs = G(g);
        var face = Convert.ToBase64String(File.ReadAllBytes(_w.File(TextureSet.FaceDefault(gs), ".png")));
        var skin = male ? Palette.MaleSkin : Palette.FemaleSkin;
        var hair = Palette.Hair[male ? 1 : 2];
        string S(string? s) => s == null ? "null" : "\"" + s + "\"";
        var sb = new StringBuilder();
        sb.Append("{\n");
        void M(string name, string value, bool last = false) => sb.Append($"  \"{name}\": {value}{(last ? "" : ",")}\n");
        M("gender", male ? "1" : "0");
        M("faceTexture", S(face));
        M("blendShapes", $"{{\n    \"Morphic.Style_Bobblehead\": {Float(male ? 30 : 100)}\n  }}");
        M("skinColor", S(Hex(skin, false)));
        M("skinTone", S("FFFFFF"));
        M("skinToneValue", Float(0.35f));
        M("glassesStyle", S("glasses_id_0"));
        M("eyebrowStyle", S("eyebrowstyles_id_1"));
        M("eyebrowColor", S(Hex(Palette.Brows[1], true)));
        M("eyeColor", S(Hex(Palette.Eyes[0], false)));
        M("hairStyle", S(male ? "hairstyles_id_61" : "hairstyles_id_59"));
        M("hairColor", S(Hex(hair.One, false)));
        M("hairGradient", S(Hex(hair.Two, false)));
        M("beardStyle", S("beardstyles_id_0"));
        M("beardColor", S(Hex(Palette.Beard[1], true)));
        M("makeupStyle", S(male ? "makeup_id_0" : "makeup_id_5"));
        M("makeupColor", S(Hex(Palette.Makeup[0], true)));
        M("lipsColor", S(Hex(Palette.Lips[male ? 0 : 1], false)));
        M("upperBodyStyle", S($"upperbody_{gs}_id_0"));
        M("upperBodyColor", S("FFFFFF"));
        M("upperBodyPatternStyle", S("upperbody_pattern_id_0"));
        M("lowerBodyStyle", S($"lowerbody_{gs}_id_0"));
        M("feetStyle", S($"feet_{gs}_id_0"));
        M("feetColor", S("FFFFFF"));
        M("bodyTypeFatRate", Float(0));
        M("bodyTypeMuscleRate", Float(0), true);
        sb.Append("}\n");
        _w.Text($"Avatar/Defaults/AvatarData_{(male ? "Male" : "Female")}", ".json", sb.ToString());
    }

    public void WritePreviews(string dir)
    {
        foreach (var (name, meshes) in _previews)
        {
            var r = new Rasterizer(500, new Vector4(0.2f, 0.2f, 0.25f, 1));
            foreach (var (m, c) in meshes) r.Draw(m, new Vector3(0, 0.95f, 0), 1f, _ => c);
            r.Image.Save(Path.Combine(dir, $"{name}_dressed.png"));
        }
    }
}
