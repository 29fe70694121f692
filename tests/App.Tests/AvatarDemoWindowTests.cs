using Engine;
using Morphic.Common;
using TestSupport;

namespace App.Tests;

/// <summary>
/// Windowed: the avatar demo dressed from a whole description (hair, glasses, skin, shoe colour) and seen from the
/// head and the overview viewpoints. Needs a display and skips itself without one; the screenshots are kept in the
/// test output's "screenshots/avatar-demo" folder.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class AvatarDemoWindowTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    [WindowTheory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void The_demo_avatar_wears_the_whole_description(Gender gender)
    {
        var shots = AppState.ScreenshotFolder("avatar-demo");
        var tag = gender.ToString().ToLowerInvariant();
        var description = AvatarTemplates.DefaultDescription(gender);
        description.glassesStyleKey = Mappings.glassesMap[1];
        description.hairColorRGB = "20C020";
        description.hairGradientRGB = "20C020";
        description.skinColorRGB = "8D5524";
        description.feetColor = "E01010";

        using var host = new WindowTestHost(640, 720);
        var ui = new WindowDriver(host, shots);
        host.Invoke(() => AvatarDemo.Show(description));
        host.StepFrames(3);
        var overview = Picture(ui.Screenshot($"{tag}_overview"));
        var renderers = host.Invoke(() => SceneObject.Find("Avatar")!.GetComponentsInChildren<Renderer>(includeInactive: true)
            .Select(r => (r.Name, Colour: r.SharedMaterial?.Color ?? default)).ToList());
        Assert.Contains(renderers, r => r.Name.Contains("Glasses", StringComparison.OrdinalIgnoreCase));
        // The skin shader tints its texture only lightly, so the hands' colour is read from their material.
        var hands = Assert.Single(renderers, r => r.Name.Contains("hands", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("8D5524", ColorUtility.ToHtmlStringRGB(hands.Colour));

        // Counted on the overview: green hair above the shoulders, brown skin at the shirt's neck, red shoes.
        Assert.True(Count(overview, 0, 230, IsGreen) > 30, "no green hair on the head");
        Assert.True(Count(overview, 160, 220, IsBrown) > 10, "no brown skin at the neck");
        Assert.True(Count(overview, 620, 720, IsRed) > 20, "no red shoes");

        host.Input.PressKey(Key.Space);
        host.StepFrames(2);
        host.Input.ReleaseKey(Key.Space);
        host.StepFrames(2);
        var head = Picture(ui.Screenshot($"{tag}_head"));
        // Up close the hair fills much of the picture's top.
        Assert.True(Count(head, 0, 360, IsGreen) > 500, "the head viewpoint shows no hair");
    }

    private static bool IsGreen(Color32 p) => p.G > 90 && p.G > p.R * 2 && p.G > p.B * 2;

    private static bool IsRed(Color32 p) => p.R > 120 && p.R > p.G * 2 && p.R > p.B * 2;

    private static bool IsBrown(Color32 p) => p.R is > 60 and < 200 && p.R > p.G + 15 && p.G > p.B + 10;

    private static Texture2D Picture(string path)
    {
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path)), $"{path} is no picture");
        return picture;
    }

    // Pixels of a kind in the rows from `top` to `bottom` (counted from the top), every second one.
    private static int Count(Texture2D picture, int top, int bottom, Func<Color32, bool> kind)
    {
        var n = 0;
        for (var y = top; y < Math.Min(bottom, picture.Height); y += 2)
            for (var x = 0; x < picture.Width; x += 2)
                if (kind(picture.GetPixel32(x, picture.Height - 1 - y)))
                    n++;
        return n;
    }
}
