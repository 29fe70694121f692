using System.Numerics;
using Engine;

namespace ContentGen.Tests;

/// <summary>
/// Windowed: hair seen from behind, where its texture shows largest and straightest; kept in the test output's
/// "screenshots/hair" folder.
/// </summary>
public sealed partial class AvatarScreenshotTests
{
    public static TheoryData<string, string> StraightCuts => new()
    {
        // Short cuts: a quiff, a side part, a fringe, tufts, a buzz cut.
        { "Male", "hairstyles_id_61" },
        { "Male", "hairstyles_id_63" },
        { "Male", "hairstyles_id_57" },
        { "Male", "hairstyles_id_46" },
        { "Male", "hairstyles_id_9" },
        { "Female", "hairstyles_id_67" },
    };

    [SkippableTheory]
    [MemberData(nameof(StraightCuts))]
    public void From_behind_a_short_straight_cut_shows_fine_strands_not_stripes_a_centimetre_or_more_wide(string gender, string style)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // The middle of the back of the head, where it faces the camera: 4 cm either side, above the ears.
        Vector3[] points = [new(-0.04f, 1.70f, -0.1f), new(0.04f, 1.64f, -0.1f)];
        using var host = new WindowTestHost(320, 240);
        var (own, fine) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, style);
            var hair = HairOf(head)!;
            hair.Color = new Color(0.85f, 0.7f, 0.45f, 1f);
            hair.SetColor("_HairGradientColor", new Color(0.85f, 0.7f, 0.45f, 1f));
            var withOwn = HeadTurns(head, s, points, 480)[3];
            // What fine strands give on the same hair: every texel column a strand of its own shade (within a tenth),
            // the texture's own coverage (so the same outline and ends), no bundles in the normals or the highlight.
            var ao = (Texture2D)hair.GetTexture("_MainTex")!;
            var strands = new Texture2D(ao.Width, ao.Height);
            var px = ao.GetPixels32();
            for (int i = 0; i < px.Length; i++)
            {
                byte g = (byte)(200 + (uint)(i % ao.Width) * 2654435761u % 25);
                px[i] = new Color32(g, g, g, px[i].A);
            }
            strands.SetPixels32(px);
            strands.Apply();
            hair.SetTexture("_MainTex", strands);
            hair.SetTexture("_BumpMap", Plain(new Color32(128, 128, 255, 255)));
            hair.SetTexture("_SpecularTex", Plain(new Color32(220, 128, 0, 255)));
            return (withOwn, HeadTurns(head, s, points, 480)[3]);
        });
        Keep(own.Tex, $"{gender}_{style}_strands_back", HairFolder);
        Keep(fine.Tex, $"{gender}_{style}_strands_back_fine", HairFolder);
        float stripes = Stripes(own.Tex, own.At), strandsOnly = Stripes(fine.Tex, fine.At);
        // Bundles about 1.7 cm wide, lighter and darker by turns, measured 4.2-6.8 times what fine strands give (now 1.3-2.5).
        Assert.True(stripes < 3 * strandsOnly,
            $"light varies by {stripes:0.0} levels (r+g+b) between centimetre-wide strips across the back, {strandsOnly:0.0} with fine strands");
    }

    private static Texture2D Plain(Color32 c)
    {
        var t = new Texture2D(4, 4);
        t.SetPixels32(Enumerable.Repeat(c, 16).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>
    /// How much the light changes from strip to strip across a box (rows from the bottom): each column's light averaged
    /// down the box, then strips about a centimetre wide (11 pixels) against the 4 cm round them (41 pixels), which
    /// leaves out single strands and the head's own turn from the light; the root mean square of that.
    /// </summary>
    private static float Stripes(Texture2D t, Vector2[] box)
    {
        int x0 = (int)MathF.Min(box[0].X, box[1].X), x1 = (int)MathF.Max(box[0].X, box[1].X);
        int y0 = (int)MathF.Min(box[0].Y, box[1].Y), y1 = (int)MathF.Max(box[0].Y, box[1].Y);
        const int strip = 5, round = 20;
        var cols = Enumerable.Range(x0 - round, x1 - x0 + 2 * round + 1)
            .Select(x => (float)Enumerable.Range(y0, y1 - y0 + 1).Select(y => t.GetPixel32(x, y)).Average(c => c.R + c.G + c.B)).ToArray();
        float Mean(int i, int h) => cols.Skip(i - h).Take(2 * h + 1).Average();
        var off = Enumerable.Range(round, cols.Length - 2 * round).Select(i => Mean(i, strip) - Mean(i, round)).ToList();
        return MathF.Sqrt(off.Average(d => d * d));
    }
}
