using System.Numerics;
using Engine;

namespace ContentGen.Tests;

/// <summary>
/// Windowed: hanging hair along its whole fall, from the front, three-quarters, the side and the back, in a colour no
/// skin or cloth has; kept in the test output's "screenshots/hair" folder.
/// </summary>
public sealed partial class AvatarScreenshotTests
{
    private static string HairFolder => Path.Combine(AppContext.BaseDirectory, "screenshots", "hair");

    /// <summary>The head and whatever hangs from it down to the shoulder blades, at each turn, green-haired.</summary>
    private List<(string Turn, Texture2D Tex, Vector2[] At)> FallTurns(string gender, string style, float scale, Vector3[] points)
    {
        SceneRenderer.Install();
        var head = Dress(gender, style);
        HairOf(head)!.Color = new Color(0.1f, 0.6f, 0.15f, 1f);
        HairOf(head)!.SetColor("_HairGradientColor", new Color(0.1f, 0.6f, 0.15f, 1f));
        var avatar = head.Transform.Root;
        var shots = new List<(string, Texture2D, Vector2[])>();
        foreach (var (name, yaw) in Turns)
        {
            avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
            var world = Array.ConvertAll(points, p => Vector3.Transform(p * scale, avatar.Rotation));
            shots.Add((name, Shoot(new Vector3(0, 1.55f * scale, 1.2f), 24, 360, 360, world, out var at), at));
        }
        SceneObject.DestroyImmediate(avatar.SceneObject);
        return shots;
    }

    // The first hair pixel of a row (rows from the bottom) from the left (dir 1) or the right (-1); -1 when the row has none.
    private static int HairEdge(Texture2D t, int y, int dir)
    {
        for (int i = 0; i < t.Width; i++)
        {
            int x = dir > 0 ? i : t.Width - 1 - i;
            if (Marker(t.GetPixel32(x, y)))
                return dir > 0 ? x : t.Width - 1 - x;
        }
        return -1;
    }

    /// <summary>
    /// How far the outline of hanging hair on one side goes in and out about its own run (pixels, summed over its rows):
    /// each row's distance from the mean of the rows within about a centimetre and a half above and below it, from a
    /// row down to where that side's hair ends (its last rows, where the ends thin out, left off). The outline's own
    /// sweep (in under the skull, out over the back) hardly counts; lumps with dips between them do.
    /// </summary>
    private static int FallLumps(Texture2D t, int from, int dir)
    {
        const int reach = 10;
        var outline = new List<int>();
        for (int y = from; y >= 0 && HairEdge(t, y, dir) is var e and >= 0; y--)
            outline.Add(e);
        var o = outline.Take(Math.Max(0, outline.Count - 12)).ToArray();
        float sum = 0;
        for (int i = reach; i < o.Length - reach; i++)
            sum += MathF.Abs(o[i] - (float)o.Skip(i - reach).Take(2 * reach + 1).Average());
        return (int)sum;
    }

    public static TheoryData<string, string> CurlyAndStraightFalls => new()
    {
        // Each long curly style beside the straight one of its cut and length.
        { "hairstyles_id_18", "hairstyles_id_59" },
        { "hairstyles_id_27", "hairstyles_id_32" },
        { "hairstyles_id_3", "hairstyles_id_40" },
        { "hairstyles_id_48", "hairstyles_id_31" },
    };

    [SkippableTheory]
    [MemberData(nameof(CurlyAndStraightFalls))]
    public void Hanging_curly_hair_goes_in_and_out_along_its_fall_where_straight_hair_falls_smooth(string curly, string straight)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        const float s = 0.92f;
        // The nape (where the cap's edge lies behind) and the front of the neck, to tell the side view's back from its front.
        Vector3[] points = [new(0, 1.6f, -0.1f), new(0, 1.6f, 0.08f)];
        using var host = new WindowTestHost(320, 240);
        var lumps = new Dictionary<string, (int Back, int Side)>();
        foreach (var style in new[] { curly, straight })
        {
            var shots = host.Invoke(() => FallTurns("Female", style, s, points));
            foreach (var (turn, tex, _) in shots)
                Keep(tex, $"Female_{style}_fall_{turn}", HairFolder);
            // From behind, both sides' outline from the nape down; from the side, the back's outline.
            var (_, back, at) = shots[3];
            int fromBehind = FallLumps(back, (int)at[0].Y, 1) + FallLumps(back, (int)at[0].Y, -1);
            var (_, side, on) = shots[2];
            int fromSide = FallLumps(side, (int)on[0].Y, on[0].X < on[1].X ? 1 : -1);
            lumps[style] = (fromBehind, fromSide);
        }
        string all = string.Join(", ", lumps.Select(l => $"{l.Key}: behind {l.Value.Back} px, side {l.Value.Side} px"));
        // A fall of curls is a column of rounded lumps with dips between them; straight hair falls in one line, its
        // stray ends and locks making it ragged. Curly falls that hung straight measured 0.85-1.15 times the straight
        // ones from the side and 0.95-1.2 in all.
        var (c, st) = (lumps[curly], lumps[straight]);
        Assert.True(c.Side >= 1.5f * st.Side && c.Side + c.Back >= 1.4f * (st.Side + st.Back), all);
    }

    [SkippableTheory]
    [InlineData("hairstyles_id_31")]
    [InlineData("hairstyles_id_28")]
    [InlineData("hairstyles_id_14")]
    [InlineData("hairstyles_id_59")]
    public void From_behind_the_light_runs_on_smoothly_where_the_cap_meets_the_hanging_hair(string style)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        const float s = 0.92f;
        // Down the middle of the back of the head, from the back of the skull to above the ends of a bob: three
        // centimetres either side.
        Vector3[] points = [new(-0.03f, 1.67f, -0.11f), new(0.03f, 1.55f, -0.11f)];
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress("Female", style);
            HairOf(head)!.Color = new Color(0.85f, 0.7f, 0.45f, 1f);
            HairOf(head)!.SetColor("_HairGradientColor", new Color(0.85f, 0.7f, 0.45f, 1f));
            return HeadTurns(head, s, points);
        });
        var (_, back, at) = shots[3];
        Keep(back, $"Female_{style}_band_back", HairFolder);
        int x0 = (int)MathF.Min(at[0].X, at[1].X), x1 = (int)MathF.Max(at[0].X, at[1].X);
        int y0 = (int)MathF.Min(at[0].Y, at[1].Y), y1 = (int)MathF.Max(at[0].Y, at[1].Y);
        // The mean light of each row's hair.
        var rows = new List<float>();
        for (int y = y0; y <= y1; y++)
        {
            var lights = Enumerable.Range(x0, x1 - x0).Select(x => back.GetPixel32(x, y)).Where(c => !Background(c)).Select(c => (float)(c.R + c.G + c.B)).ToList();
            rows.Add(lights.Count > 0 ? lights.Average() : float.NaN);
        }
        Assert.DoesNotContain(float.NaN, rows);
        // A band is light that rises across a few rows and falls back (or falls and rises): the light's travel down
        // the rows beyond what it takes to get from the first row's light to the last's. Smooth shading from the
        // crown to the hanging hair only gets lighter or darker on the way.
        float travel = 0;
        for (int i = 1; i < rows.Count; i++)
            travel += MathF.Abs(rows[i] - rows[i - 1]);
        float band = travel - MathF.Abs(rows[^1] - rows[0]);
        Assert.True(band < 30, $"the light down the back rises and falls back by {band:0} levels (r+g+b): {string.Join(" ", rows.Select(r => r.ToString("0")))}");
    }
}
