using System.Numerics;
using Engine;
using Morphic.Common;
using Tandry.AvatarCreator;
using TestSupport;

namespace Avatar.Tests.Assembly;

/// <summary>
/// Windowed: avatars the factory builds from records on the generated content, close up. The pictures are kept in the
/// test output's "screenshots/factory" folder.
/// </summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarFactoryWindowTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [WindowTheory]
    [InlineData(Gender.Male)]
    [InlineData(Gender.Female)]
    public void A_bald_record_shows_the_buzz_cut_in_its_hair_colour_as_the_hair_panel_does(Gender gender)
    {
        float s = gender == Gender.Male ? 1 : 0.92f;
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var o = new SceneObject("Factory");
            o.SetActive(false);
            var f = o.AddComponent<AvatarFactory>();
            AvatarFactoryContent.Configure(f);
            o.SetActive(true);
            var record = AvatarFactoryContent.DefaultRecord(gender);
            record.hairStyle = ContentNames.BaldHairStyle;
            // A colour no skin has, so every pixel of the buzz cut can be counted.
            record.hairColor = "1AE61A";
            var built = f.Generate(record);
            Assert.True(built.Success, built.Error);
            var avatar = built.Avatar!.Transform;
            var list = new List<(string, Texture2D)>();
            foreach (var (name, yaw) in new[] { ("front", 0f), ("side", 90f), ("back", 180f) })
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                list.Add((name, Shoot(new Vector3(0, 1.645f * s, 0.95f))));
            }
            return list;
        });
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "factory");
        Directory.CreateDirectory(dir);
        foreach (var (name, tex) in shots)
            File.WriteAllBytes(Path.Combine(dir, $"{gender}_bald_{name}.png"), tex.EncodeToPNG());
        // From behind, the crown and the back of the head down to the nape are the buzz cut (the panel's bald test
        // counts over 3000 of its pixels there).
        int cut = 0;
        var back = shots[2].Item2;
        for (int x = 0; x < back.Width; x++)
            for (int y = 0; y < back.Height; y++)
                if (back.GetPixel32(x, y) is var c && c.G > c.R + 40 && c.G > c.B + 40)
                    cut++;
        Assert.True(cut > 3000, $"only {cut} buzz-cut pixels on the back of the bald head");
    }

    private static Texture2D Shoot(Vector3 cameraAt)
    {
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = cameraAt;
        cam.Transform.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, 180, 0));
        cam.FieldOfView = 24;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.5f, 1);
        var rt = new RenderTexture(320, 320, 24);
        cam.TargetTexture = rt;
        cam.Enabled = false;
        cam.Render();
        RenderTexture.Active = rt;
        var tex = new Texture2D(320, 320, TextureFormat.ARGB32, false);
        tex.ReadPixels(new Rect(0, 0, 320, 320), 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        rt.Release();
        SceneObject.DestroyImmediate(cam.SceneObject);
        return tex;
    }
}
