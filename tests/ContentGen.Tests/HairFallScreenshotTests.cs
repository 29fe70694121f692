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
        Assert.True(c.Side >= 1.8f * st.Side && c.Side + c.Back >= 1.4f * (st.Side + st.Back), all);
    }
}
