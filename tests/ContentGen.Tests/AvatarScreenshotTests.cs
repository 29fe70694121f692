using System.Numerics;
using Engine;
using TestSupport;

namespace ContentGen.Tests;

/// <summary>
/// Windowed: each gender's default avatar, dressed as the panels dress it, drawn through the engine; skips itself without
/// a display (the test command provides Xvfb). Checks colours at points it can name; the pictures are kept for a look.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed partial class AvatarScreenshotTests : IDisposable
{
    private readonly GeneratedContent _c;

    public AvatarScreenshotTests(GeneratedContent c)
    {
        _c = c;
        EngineRuntime.Reset();
    }

    public void Dispose() => EngineRuntime.Reset();

    private SceneObject Make(string kind, string name) => SceneObject.Instantiate(TemplateLoader.Load(_c.PathOf($"Templates/{kind}/{name}", ".json")));

    /// <summary>Puts the default avatar of a gender together: head, hands, outfit, shoes and hair (the default style unless named).</summary>
    private SkinnedMeshRenderer Dress(string gender, string? hairStyle = null, int upper = 0, Color? shirtColour = null)
    {
        string g = gender.ToLowerInvariant();
        bool male = gender == "Male";
        var avatar = Make("Avatar", "Avatar_" + gender);
        var model = avatar.Transform.Find("Model")!;
        var head = model.Find("Head/Head_LOD0")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        foreach (var (kind, part) in new[] { ("Hands", $"hands_{g}"), ("UpperBody", $"upperbody_{g}_id_{upper}"), ("LowerBody", $"lowerbody_{g}_id_0"), ("Feet", $"feet_{g}_id_0") })
        {
            var instance = Make(kind, part);
            var kept = instance.Transform.GetChild(1).GetChild(0).GetChild(0);
            var smr = kept.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            if (kind == "UpperBody")
            {
                // As the outfit panel does: the cut's skin mask (a T-shirt bares the forearms and the neck) and the
                // mask of what keeps the texture's own colour (a blazer's cloth, a tie), and the shirt colour.
                foreach (var (property, mask) in OutfitMasks(male, upper))
                {
                    var tex = new Texture2D(16, 16);
                    Assert.True(tex.LoadImage(File.ReadAllBytes(_c.PathOf(_c.Index["masks"]![mask]!.GetValue<string>(), ".png"))));
                    smr.Material!.SetTexture(property, tex);
                }
                if (shirtColour is { } colour)
                    smr.Material!.SetColor("_shirtColor", colour);
            }
            if (kind == "UpperBody" && upper is 2 or 3)
            {
                // And for a blazer: the jacket (and the tie) keep their own colour, the shirt in the V takes the shirt's.
                var mask = new Texture2D(16, 16);
                Assert.True(mask.LoadImage(File.ReadAllBytes(_c.PathOf($"Textures/Masks/blazer{(upper == 3 ? "WithTie" : "NoTie")}{gender}AddMask", ".png"))));
                smr.Material!.SetTexture("_maskAdditional", mask);
            }
            smr.RebindBonesByName(head.Bones);
            smr.RootBone = head.RootBone;
            kept.SetParent(model, false);
            SceneObject.DestroyImmediate(instance);
        }
        if (hairStyle == BaldStyle)
        {
            ShaveAsTheHairPanelDoes(head.Material!);
            head.SetBlendShapeWeight(head.GetBlendShapeIndex("Morphic.Style_Bobblehead"), male ? 30 : 100);
            FaceOfTheDefaultRecord(head.Material!, gender);
            return head;
        }
        var hair = Make("HairStyles", hairStyle ?? (male ? "hairstyles_id_61" : "hairstyles_id_59"));
        var bones = hair.Transform.GetChild(0).GetChild(0);
        var hairModel = hair.Transform.GetChild(1).GetChild(0).GetChild(0);
        bones.SetParent(avatar.Transform.Find("Avatar_Reference/Avatar_Hips/Avatar_Spine/Avatar_Chest/Avatar_UpperChest/Avatar_Neck/Avatar_Head")!, false);
        bones.LocalRotation = EngineMath.QuaternionFromEuler(new Vector3(-90, 90, 0));
        bones.LocalScale = Vector3.One * (male ? 1.05f : 0.97f);
        bones.LocalPosition = male ? new Vector3(-0.105f, 0.01f, 0) : new Vector3(-0.062f, 0.015f, 0);
        hairModel.SetParent(model, true);
        // Weights the code sets on every avatar.
        head.SetBlendShapeWeight(head.GetBlendShapeIndex("Morphic.Style_Bobblehead"), male ? 30 : 100);
        FaceOfTheDefaultRecord(head.Material!, gender);
        return head;
    }

    /// <summary>The makeup and lip colour the default record of a gender holds, as the assembly puts them on the face.</summary>
    private void FaceOfTheDefaultRecord(Material face, string gender)
    {
        using var record = System.Text.Json.JsonDocument.Parse(File.ReadAllText(_c.PathOf($"Defaults/AvatarData_{gender}", ".json")));
        string Text(string key) => record.RootElement.GetProperty(key).GetString()!;
        var makeup = new Texture2D(16, 16);
        Assert.True(makeup.LoadImage(File.ReadAllBytes(_c.PathOf("Textures/Face/" + Text("makeupStyle"), ".png"))));
        face.SetTexture("_MakeupTex", makeup);
        foreach (var (property, key) in new[] { ("_MakeupColor", "makeupColor"), ("_LipColor", "lipsColor") })
        {
            Assert.True(ColorUtility.TryParseHtmlString("#" + Text(key), out var colour), $"{key} of the {gender} record");
            face.SetColor(property, colour);
        }
    }

    private static Texture2D Shoot(Vector3 cameraAt, float fov, int w, int h) => Shoot(cameraAt, fov, w, h, [], out _);

    /// <summary>A picture, and where <paramref name="points"/> (world) land in it (pixels, rows from the bottom).</summary>
    private static Texture2D Shoot(Vector3 cameraAt, float fov, int w, int h, Vector3[] points, out Vector2[] onPicture)
    {
        // The avatar faces +Z; light it from the front, as the customisation scene does.
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = cameraAt;
        cam.Transform.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, 180, 0));
        cam.FieldOfView = fov;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.5f, 1);
        var rt = new RenderTexture(w, h, 24);
        cam.TargetTexture = rt;
        cam.Enabled = false;
        onPicture = Array.ConvertAll(points, p => { var screen = cam.WorldToScreenPoint(p); return new Vector2(screen.X, screen.Y); });
        cam.Render();
        RenderTexture.Active = rt;
        var tex = new Texture2D(w, h, TextureFormat.ARGB32, false);
        tex.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        rt.Release();
        SceneObject.DestroyImmediate(cam.SceneObject);
        return tex;
    }

    private static void Keep(Texture2D tex, string name, string? folder = null)
    {
        string dir = folder ?? Path.Combine(Path.GetTempPath(), "avatar-screenshots");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), tex.EncodeToPNG());
    }

    private static bool Warm(Color32 c) => c.R > c.B + 25 && c.R > 90;

    private static bool Background(Color32 c) => c.B > 100 && c.R < 50 && c.G < 50;

    [WindowTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Default_avatar_shows_a_skin_coloured_face_a_dressed_body_and_hair(string gender)
    {
        float s = gender == "Male" ? 1 : 0.93f;
        using var host = new WindowTestHost(320, 240);
        var (body, face) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            Dress(gender);
            return (Shoot(new Vector3(0, 0.95f, 4.2f), 30, 160, 320), Shoot(new Vector3(0, 1.66f * s, 0.75f), 22, 160, 160));
        });
        Keep(body, $"{gender}_body");
        Keep(face, $"{gender}_face");
        // Face: the cheek and the forehead show the skin of the face texture; above the head is hair, the corner background.
        Assert.True(Warm(face.GetPixel32(80, 60)), $"cheek {face.GetPixel32(80, 60)}");
        Assert.True(Warm(face.GetPixel32(80, 95)), $"forehead {face.GetPixel32(80, 95)}");
        Assert.True(Background(face.GetPixel32(3, 3)), $"corner {face.GetPixel32(3, 3)}");
        // Body: the chest is the white shirt (tinted white), the legs dark trousers, beside the body the background.
        var chest = body.GetPixel32(80, 160 + (int)((1.25f * s - 0.95f) / (4.2f * MathF.Tan(15 * MathF.PI / 180)) * 160));
        Assert.True(chest.R > 120 && chest.G > 120 && chest.B > 120, $"chest {chest}");
        var thigh = body.GetPixel32(80 + 9, 160 - (int)((0.95f - 0.7f * s) / (4.2f * MathF.Tan(15 * MathF.PI / 180)) * 160));
        Assert.True(thigh.B > thigh.R && !Background(thigh), $"thigh {thigh}");
        Assert.True(Background(body.GetPixel32(5, 160)), "beside the body");
    }

    /// <summary>The customisation screen's viewpoints (camera position; field of view 30, looking down -Z).</summary>
    private static readonly (string Name, Vector3 At)[] Viewpoints =
    {
        ("head", new(-0.24f, 1.5f, 1.1f)), ("torso", new(-0.5f, 1.2f, 2.4f)), ("body", new(-0.9f, 0.95f, 4.2f)),
        // Not a viewpoint of the screen: a close look at the face, for reading it.
        ("face", new(0f, 1.62f, 0.62f)),
    };

    public static TheoryData<string, string> Styles => new()
    {
        // Each gender's default, then: male curly and medium length, female tied (a bun, a high ponytail falling to
        // one side, a low one over the shoulder) and a bob.
        { "Male", "hairstyles_id_61" }, { "Male", "hairstyles_id_56" }, { "Male", "hairstyles_id_50" },
        { "Female", "hairstyles_id_59" }, { "Female", "hairstyles_id_36" }, { "Female", "hairstyles_id_23" },
        { "Female", "hairstyles_id_13" }, { "Female", "hairstyles_id_31" },
        // Curly short, the quiff with a side part, the fringe, the female curly long.
        { "Male", "hairstyles_id_66" }, { "Male", "hairstyles_id_63" }, { "Male", "hairstyles_id_57" }, { "Female", "hairstyles_id_3" },
    };

    [WindowTheory]
    [MemberData(nameof(Styles))]
    public void Avatar_at_the_customisation_viewpoints_shows_skin_hair_and_clothes(string gender, string hairStyle)
    {
        using var host = new WindowTestHost(320, 240);
        SkinnedMeshRenderer? avatarHead = null;
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            avatarHead = Dress(gender, hairStyle);
            // The close look follows the face down to the female head's height; the screen's viewpoints don't.
            var views = Viewpoints.Select(v => (v.Name, Tex: Shoot(v.Name == "face" && gender == "Female" ? v.At * new Vector3(1, 0.93f, 1) : v.At, 30, 640, 360))).ToList();
            // And the head turned as a drag turns it.
            var head = avatarHead!;
            views.AddRange(HeadTurns(head, gender == "Male" ? 1 : 0.92f, []).Select(t => ("head_" + t.Turn, t.Tex)));
            return views;
        });
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "avatar");
        foreach (var (name, tex) in shots)
            Keep(tex, $"{gender}_{hairStyle}_{name}", folder);
        // The head viewpoint: the avatar stands left of the picture's centre, the panel side on the right is background.
        var head = shots[0].Tex;
        Assert.True(Background(head.GetPixel32(600, 180)), $"panel side {head.GetPixel32(600, 180)}");
        int skin = 0;
        for (int x = 0; x < 640; x += 4)
            for (int y = 0; y < 360; y += 4)
                if (Warm(head.GetPixel32(x, y))) skin++;
        Assert.True(skin > 400, $"{skin} skin samples at the head viewpoint");
    }

    [WindowTheory]
    [InlineData("Male", 1)]
    [InlineData("Male", 2)]
    [InlineData("Female", 1)]
    [InlineData("Female", 2)]
    public void Other_outfits_at_the_torso_viewpoint_show_cloth_and_skin(string gender, int upper)
    {
        using var host = new WindowTestHost(320, 240);
        var torso = host.Invoke(() =>
        {
            SceneRenderer.Install();
            Dress(gender, null, upper);
            return Shoot(Viewpoints[1].At, 30, 640, 360);
        });
        Keep(torso, $"{gender}_upperbody_{upper}_torso", Path.Combine(AppContext.BaseDirectory, "screenshots", "avatar"));
        Assert.False(Background(torso.GetPixel32(160, 170)), $"chest {torso.GetPixel32(160, 170)}");
    }

    [WindowTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Lips_of_a_fresh_description_keep_the_face_textures_colour(string gender)
    {
        // A description nobody customised holds white as its lip colour; the lips must not turn white with it.
        float s = gender == "Male" ? 1 : 0.93f;
        using var host = new WindowTestHost(320, 240);
        var face = host.Invoke(() =>
        {
            SceneRenderer.Install();
            Dress(gender).Material!.SetColor("_LipColor", Color.White);
            return Shoot(new Vector3(0, 1.66f * s, 0.75f), 22, 160, 160);
        });
        Keep(face, $"{gender}_fresh_lips");
        var cheek = face.GetPixel32(80, 60);
        // Round the mouth, below the nose: nothing lighter than the cheek, and some of it redder (the lips).
        int lighter = 0, redder = 0;
        for (int x = 66; x <= 94; x++)
            for (int y = 18; y <= 48; y++)
            {
                var p = face.GetPixel32(x, y);
                if (p.G > cheek.G + 30 && p.B > cheek.B + 30) lighter++;
                if (p.R - p.G > cheek.R - cheek.G + 12) redder++;
            }
        Assert.True(lighter == 0, $"{lighter} pixels round the mouth are lighter than the cheek {cheek}");
        Assert.True(redder > 20, $"{redder} pixels round the mouth are redder than the cheek {cheek}");
    }

    [WindowTheory]
    [InlineData("Male", 0f)]
    [InlineData("Male", 0.85f)]
    [InlineData("Female", 0f)]
    [InlineData("Female", 0.85f)]
    public void Hands_show_the_hue_of_the_face_at_light_and_dark_skin_tones(string gender, float darkness)
    {
        // As the skin-tone panel sets them: the face takes the tone, the hands the tone times the skin colour.
        var tone = Vector4.Lerp(Vector4.One, new Vector4(0.42f, 0.3f, 0.24f, 1), darkness);
        float s = gender == "Male" ? 1 : 0.93f;
        using var host = new WindowTestHost(320, 240);
        var (face, body, hand) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender);
            var avatar = head.Transform.Root;
            head.Material!.Color = new Color(tone.X, tone.Y, tone.Z, 1);
            var hands = avatar.GetComponentsInChildren<SkinnedMeshRenderer>().First(r => r.SceneObject.Name == "Hands_LOD0").Material!;
            var skin = hands.Color;
            hands.Color = new Color(skin.R * tone.X, skin.G * tone.Y, skin.B * tone.Z, 1);
            var wrist = Bone(avatar, "Avatar_LeftHand").Position;
            var faceShot = Shoot(new Vector3(0, 1.66f * s, 0.75f), 22, 160, 160);
            var bodyShot = Shoot(new Vector3(wrist.X, wrist.Y, 0.9f), 20, 160, 160, [wrist + new Vector3(0, -0.05f, 0.01f)], out var at);
            return (faceShot, bodyShot, at[0]);
        });
        Keep(body, $"{gender}_hand_tone_{darkness:0.00}");
        // The same skin under the same light gives the same hue: compare the hand with face pixels as bright as it.
        var palm = Skin(body, hand, 4);
        float red = Median(palm.Select(p => p.Z));
        var alike = Skin(face, new Vector2(80, 80), 30).Where(p => MathF.Abs(p.Z - red) < 0.08f).ToList();
        Assert.True(alike.Count > 10, $"{alike.Count} face pixels as bright as the hand (red {red})");
        var (handHue, faceHue) = (new Vector2(Median(palm.Select(p => p.X)), Median(palm.Select(p => p.Y))), new Vector2(Median(alike.Select(p => p.X)), Median(alike.Select(p => p.Y))));
        Assert.True(Vector2.Distance(handHue, faceHue) < 0.05f, $"green and blue to red: face {faceHue}, hand {handHue}, red {red}");
    }

    private static Transform Bone(Transform from, string name) =>
        from.Name == name ? from : Enumerable.Range(0, from.ChildCount).Select(i => Bone(from.GetChild(i), name)).FirstOrDefault(b => b is not null)!;

    // The warm pixels within a square round a point: green and blue over red, and red (0..1).
    private static List<Vector3> Skin(Texture2D picture, Vector2 at, int half)
    {
        var warm = new List<Vector3>();
        for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            {
                var p = picture.GetPixel32(Math.Clamp(x, 0, picture.Width - 1), Math.Clamp(y, 0, picture.Height - 1));
                if (p.R > p.B + 10 && p.R > 30)
                    warm.Add(new Vector3(p.G / (float)p.R, p.B / (float)p.R, p.R / 255f));
            }
        Assert.True(warm.Count > 20, $"{warm.Count} skin pixels round {at}");
        return warm;
    }

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    [WindowFact]
    public void A_generated_face_texture_shows_on_the_face()
    {
        // A face texture in the head's layout: green skin, so it cannot be mistaken for the default face.
        var canvas = new Textures.Canvas(512, 512, new Vector4(0.3f, 0.75f, 0.35f, 1));
        byte[] png = canvas.ToPng();
        using var host = new WindowTestHost(320, 240);
        var face = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress("Male");
            var tex = new Texture2D(16, 16);
            Assert.True(tex.LoadImage(png));
            head.Material!.SetTexture("_MainTex", tex);
            return Shoot(new Vector3(0, 1.66f, 0.75f), 22, 160, 160);
        });
        Keep(face, "Male_generated_face");
        var cheek = face.GetPixel32(80, 60);
        Assert.True(cheek.G > cheek.R + 20 && cheek.G > cheek.B + 20, $"cheek {cheek}");
    }
}
