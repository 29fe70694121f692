using System.Numerics;
using Engine;

namespace ContentGen.Tests;

/// <summary>
/// Windowed: the head's shape as a person turning the avatar sees it (ears, skull, jaw and neck), bald and with hair,
/// both genders, at the head viewpoint's turns; kept in the test output's "screenshots/heads" folder.
/// </summary>
public sealed partial class AvatarScreenshotTests
{
    private static string HeadsFolder => Path.Combine(AppContext.BaseDirectory, "screenshots", "heads");

    [SkippableTheory]
    [InlineData("Male", BaldStyle)]
    [InlineData("Female", BaldStyle)]
    [InlineData("Male", "hairstyles_id_61")]
    [InlineData("Female", "hairstyles_id_59")]
    [InlineData("Female", "hairstyles_id_31")]
    [InlineData("Male", "hairstyles_id_50")]
    public void Head_turned_shows_its_ears_skull_jaw_and_neck(string gender, string style)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, style);
            return HeadTurns(head, s, [], 480);
        });
        foreach (var (turn, tex, _) in shots)
            Keep(tex, $"{gender}_{style}_{turn}", HeadsFolder);
    }

    [SkippableTheory]
    [InlineData("Female", "hairstyles_id_59")]
    [InlineData("Female", "hairstyles_id_40")]
    [InlineData("Male", "hairstyles_id_50")]
    public void Long_hair_over_the_ear_hides_it_from_the_side(string gender, string style)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // The ear's middle, on the side the side view looks at.
        Vector3[] points = [new(0.085f, 1.642f, -0.018f)];
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, style);
            // A hair colour no skin has, so skin showing through it can be counted.
            HairOf(head)!.Color = new Color(0.1f, 0.6f, 0.15f, 1f);
            HairOf(head)!.SetColor("_HairGradientColor", new Color(0.1f, 0.6f, 0.15f, 1f));
            return HeadTurns(head, s, points);
        });
        var (_, side, at) = shots[2];
        Keep(side, $"{gender}_{style}_ear_side", HeadsFolder);
        // The ear is about 3 cm wide and 5.5 cm tall: about 30 by 50 pixels in this picture.
        int skin = Count(side, c => Warm(c) && !Marker(c), (int)at[0].X - 15, (int)at[0].Y - 25, (int)at[0].X + 15, (int)at[0].Y + 25);
        Assert.True(skin < 6, $"{skin} skin pixels of the ear show through the hair from the side at {at[0]}");
    }
}
