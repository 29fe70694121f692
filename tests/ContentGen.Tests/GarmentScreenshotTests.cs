using System.Numerics;
using Engine;
using TestSupport;

namespace ContentGen.Tests;

/// <summary>
/// Windowed: the outfits at the customisation screen's torso and full-body viewpoints, turned to the front, the side
/// and the back, in the screen's own window size; counts the faults a garment's edges and seams can show.
/// </summary>
public sealed partial class AvatarScreenshotTests
{
    /// <summary>The masks the outfit panel sets for an outfit of the catalogue (by its place in the gender's list).</summary>
    private static (string Property, string Mask)[] OutfitMasks(bool male, int upper) => (male, upper) switch
    {
        (_, 0) => [("_maskSkin", "shirtSkinMask"), ("_maskAdditional", male ? "shirtMaleAddMask" : "shirtFemaleAddMask")],
        (_, 1) => [("_maskSkin", "tShirtUpperSkinMask"), ("_maskAdditional", "tShirtUpperAddMask")],
        (true, 2) => [("_maskSkin", "blackSkinMask"), ("_maskAdditional", "blazerNoTieMaleAddMask")],
        (true, 3) => [("_maskSkin", "blackSkinMask"), ("_maskAdditional", "blazerWithTieMaleAddMask")],
        (false, 2) => [("_maskSkin", "shirtSkinMask"), ("_maskAdditional", "blazerNoTieFemaleAddMask")],
        // The sweater is a skin-only top: it keeps its template's masks.
        _ => [],
    };

    /// <summary>A shirt colour far from the cloth of every garment, so where the shirt colour tints shows.</summary>
    private static readonly Color ShirtBlue = new(0.45f, 0.65f, 1f, 1);

    public static TheoryData<string, int> Outfits => new()
    {
        { "Male", 0 }, { "Male", 1 }, { "Male", 2 }, { "Male", 3 },
        { "Female", 0 }, { "Female", 1 }, { "Female", 2 }, { "Female", 3 },
    };

    /// <summary>OutfitTurns of the avatar about its height: front, its left side, back.</summary>
    private static readonly (string Name, float Yaw)[] OutfitTurns = [("front", 0), ("side", 90), ("back", 180)];

    [WindowTheory]
    [MemberData(nameof(Outfits))]
    public void Outfits_at_the_torso_and_body_viewpoints_from_every_side(string gender, int upper)
    {
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var avatar = Dress(gender, null, upper, ShirtBlue).Transform.Root;
            var list = new List<(string Name, Texture2D Tex)>();
            foreach (var (turn, yaw) in OutfitTurns)
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                foreach (var (view, at) in Viewpoints.Where(v => v.Name is "torso" or "body"))
                    list.Add(($"{view}_{turn}", Shoot(at, 30, 1280, 720)));
            }
            return list;
        });
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "outfits");
        foreach (var (name, tex) in shots)
            Keep(tex, $"{gender}_upperbody_{upper}_{name}", folder);
        var torso = shots.Single(s => s.Name == "torso_front").Tex;
        Assert.False(Background(torso.GetPixel32(320, 340)), $"chest {torso.GetPixel32(320, 340)}");
    }

    public static TheoryData<string, int, string> Outlines => new()
    {
        // The shirt in the blazer's V against the lapels, and the tie against the shirt.
        { "Male", 2, "vee" }, { "Female", 2, "vee" }, { "Male", 3, "tie" },
    };

    // The torso viewpoint's picture of the dressed avatar in a blue shirt, and where the front of the chest lies in it,
    // below the V's top: the column the V's middle runs down.
    private (Texture2D Torso, Vector2 Chest) ChestShot(string gender, int upper)
    {
        using var host = new WindowTestHost(320, 240);
        return host.Invoke(() =>
        {
            SceneRenderer.Install();
            var avatar = Dress(gender, null, upper, ShirtBlue).Transform.Root;
            var shot = Shoot(Viewpoints[1].At, 30, 1280, 720, [Bone(avatar, "Avatar_UpperChest").Position + new Vector3(0, 0, 0.11f)], out var at);
            return (shot, at[0]);
        });
    }

    [WindowTheory]
    [MemberData(nameof(Outlines))]
    public void Garment_outlines_at_the_torso_viewpoint_run_straight_without_steps(string gender, int upper, string outline)
    {
        var (torso, chest) = ChestShot(gender, upper);
        Keep(torso, $"{gender}_upperbody_{upper}_{outline}", Path.Combine(AppContext.BaseDirectory, "screenshots", "outfits"));
        // How much a pixel belongs to the region: the shirt, light against the jacket whether the shirt colour tints
        // it or not (the skin above the collar is not), or the tie (red over blue, the weave's stripes and all).
        Func<Color32, float> inside = outline == "tie"
            ? p => Math.Clamp((p.R - p.B - 20) / 60f, 0, 1)
            : p => p.R > p.B + 25 ? 0 : Math.Clamp(((p.R + p.G + p.B) / 3f - 90) / 50f, 0, 1);
        var rows = Runs(torso, chest, inside);
        Assert.True(rows.Count > 25, $"{rows.Count} rows of the {outline} above the chest at ({chest.X}, {chest.Y})");
        int steps = Steps(rows.Select(r => r.Left).ToList()) + Steps(rows.Select(r => r.Right).ToList());
        // A staircase of texels steps every few rows (some fifty over the V); a drawn outline a few times at most.
        Assert.True(steps < 12, $"{steps} steps along the {outline}'s sides over {rows.Count} rows");
        if (outline == "tie")
        {
            // The blade widens below the knot to twice its width there (a tie cut straight widens by a third at most).
            var widths = rows.Skip(rows.Count / 20).Take(rows.Count * 9 / 10).Select(r => r.Right - r.Left).ToList();
            Assert.True(widths.Max() > 1.6f * widths.Min(), $"tie {widths.Min():0.0} to {widths.Max():0.0} px wide");
            // It goes under the jacket where the V closes, not on over the jacket's front: its end narrows into the V's point.
            float end = rows[^3].Right - rows[^3].Left;
            Assert.True(end < 0.5f * widths.Max(), $"tie {end:0.0} px wide near its end, {widths.Max():0.0} px at its widest");
        }
    }

    [WindowTheory]
    [InlineData("Male", 2)]
    [InlineData("Male", 3)]
    [InlineData("Female", 2)]
    public void The_shirt_in_the_blazers_v_takes_the_shirt_colour_out_to_the_lapels(string gender, int upper)
    {
        var (torso, chest) = ChestShot(gender, upper);
        Keep(torso, $"{gender}_upperbody_{upper}_vee_colour", Path.Combine(AppContext.BaseDirectory, "screenshots", "outfits"));
        // Along the V's sides: light grey cloth, neither the blue shirt nor the red tie, is shirt the jacket's mask
        // keeps in the texture's own grey, a pale line between the shirt and the lapels.
        static bool Pale(Color32 c) => (c.R + c.G + c.B) / 3 > 140 && !Warm(c) && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 45;
        // The V: the shirt, light against the jacket, and the tie, red.
        static bool Shirt(Color32 p) => ((p.R + p.G + p.B) / 3f > 115 && !Warm(p)) || (p.R > p.G + 60 && p.R > p.B + 60);
        int middle = (int)chest.X, pale = 0, rows = 0;
        foreach (int step in new[] { 1, -1 })
            for (int y = (int)chest.Y + (step < 0 ? -1 : 0); y >= 0 && y < torso.Height && Shirt(torso.GetPixel32(middle, y)); y += step)
            {
                int l = middle, r = middle;
                while (l > 0 && Shirt(torso.GetPixel32(l - 1, y))) l--;
                while (r < torso.Width - 1 && Shirt(torso.GetPixel32(r + 1, y))) r++;
                for (int x = l - 3; x <= r + 3; x++)
                    if (Pale(torso.GetPixel32(x, y))) pale++;
                rows++;
            }
        Assert.True(rows > 25, $"{rows} rows of the V about the chest at ({chest.X}, {chest.Y})");
        // A line a pixel or two wide down both sides counts in the hundreds (about 1,000 when the female masks cut a
        // shallower V than the texture); the edges' blending a few dozen.
        Assert.True(pale < 80, $"{pale} pale pixels along the V's sides over {rows} rows");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_beard_texture_is_clear_along_its_bottom_edge_which_the_whole_neck_takes(int style)
    {
        // Every point of the neck below the face's layout takes the texture's bottom rows (filtering wraps to its top):
        // any beard there ends the beard in a hard line across the neck.
        var beard = new Texture2D(16, 16);
        Assert.True(beard.LoadImage(File.ReadAllBytes(_c.PathOf("Textures/Face/" + Morphic.Common.ContentNames.BeardIdPrefix + style, ".png"))));
        foreach (int row in new[] { 0, 1, 2, beard.Height - 3, beard.Height - 2, beard.Height - 1 })
        {
            int max = Enumerable.Range(0, beard.Width).Max(x => beard.GetPixel32(x, row).A);
            Assert.True(max < 5, $"style {style}: alpha up to {max} in row {row}");
        }
    }

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void Stubble_fades_out_under_the_jaw(float yaw)
    {
        using var host = new WindowTestHost(320, 240);
        var face = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress("Male");
            var beard = new Texture2D(16, 16);
            Assert.True(beard.LoadImage(File.ReadAllBytes(_c.PathOf("Textures/Face/" + Morphic.Common.ContentNames.BeardIdPrefix + 1, ".png"))));
            head.Material!.SetTexture("_BeardTex", beard);
            head.Material!.SetColor("_BeardColor", new Color(0.1f, 0.07f, 0.05f, 1));
            head.Transform.Root.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
            // Level with the jaw and a little below it, so its underside shows.
            return Shoot(new Vector3(0, 1.53f, 0.7f), 16, 640, 640);
        });
        Keep(face, $"Male_stubble_{yaw:0}", Path.Combine(AppContext.BaseDirectory, "screenshots", "outfits"));
    }

    [WindowTheory]
    [InlineData("Male", 2)]
    [InlineData("Male", 3)]
    [InlineData("Female", 2)]
    public void A_blazers_padded_shoulders_keep_the_sleeves_on_the_body_and_the_body_inside_them(string gender, int upper)
    {
        float k = gender == "Male" ? 1 : 1.48f / 1.57f;
        // The torso's part of the texture red, the sleeves' (and the collar's) green, so each shows where it comes through.
        byte[] parts = new Textures.Canvas(512, 512).Paint((u, _, _) => u < 0.5f ? new Vector4(0.9f, 0.1f, 0.1f, 1) : new Vector4(0.1f, 0.9f, 0.1f, 1)).ToPng();
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var body = Dress(gender, null, upper, ShirtBlue);
            var tex = new Texture2D(16, 16);
            Assert.True(tex.LoadImage(parts));
            var garment = body.Transform.Root.Transform.Find("Model")!;
            foreach (var part in Enumerable.Range(0, garment.ChildCount).Select(garment.GetChild).Where(t => t.Name == "UpperBody_LOD0"))
                part.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material!.SetTexture("_MainTex", tex);
            var avatar = body.Transform.Root;
            var list = new List<(string Name, Texture2D Shot, Vector2[] At)>();
            foreach (var (turn, yaw) in new[] { ("front", 0f), ("three_quarter", 45f), ("side", 90f), ("back", 180f) })
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                // Where the shoulders' band lies, and how far out of the middle a sleeve covers the body from the front.
                Vector3[] marks = [new(0, 1.36f * k, 0), new(0, 1.41f * k, 0), new(0.2f * k, 1.3f * k, 0), new(-0.2f * k, 1.3f * k, 0)];
                list.Add((turn, Shoot(new Vector3(0, 1.38f * k, 1.1f), 30, 640, 480, marks, out var at), at));
            }
            return list;
        });
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "outfits");
        foreach (var (turn, shot, at) in shots)
        {
            Keep(shot, $"{gender}_upperbody_{upper}_shoulder_parts_{turn}", folder);
            // Across the shoulders, above the arms' parting from the body, the outline is closed: background inside it
            // is a sleeve torn from the body.
            int holes = 0;
            for (int y = (int)at[0].Y; y <= (int)at[1].Y; y++)
            {
                var cloth = Enumerable.Range(0, shot.Width).Where(x => !Background(shot.GetPixel32(x, y))).ToList();
                holes += Enumerable.Range(cloth[0], cloth[^1] - cloth[0] + 1).Count(x => Background(shot.GetPixel32(x, y)));
            }
            Assert.True(holes == 0, $"{turn}: {holes} background pixels inside the shoulders' outline");
            if (turn is "front" or "back")
            {
                // Out past 20 cm from the middle, over the arm's top, only the sleeve shows: red there is the body
                // coming through it.
                int left = (int)MathF.Min(at[2].X, at[3].X), right = (int)MathF.Max(at[2].X, at[3].X), through = 0;
                for (int y = (int)at[2].Y; y <= (int)at[1].Y + 20; y++)
                    for (int x = 0; x < shot.Width; x++)
                        if ((x < left || x > right) && shot.GetPixel32(x, y) is var c && c.R > c.G + 40 && c.R > c.B + 40)
                            through++;
                Assert.True(through == 0, $"{turn}: {through} pixels of the body through the sleeves over the arms' tops");
            }
        }
    }

    /// <summary>
    /// Row by row from the top, the sides of the region's run through the column of <paramref name="from"/> (with the
    /// sub-pixel place where the membership crosses one half), over the rows up and down from it that the run reaches.
    /// </summary>
    private static List<(float Left, float Right)> Runs(Texture2D picture, Vector2 from, Func<Color32, float> inside)
    {
        int middle = (int)from.X;
        (float, float)? Row(int y)
        {
            float At(int x) => inside(picture.GetPixel32(Math.Clamp(x, 0, picture.Width - 1), y));
            if (y < 0 || y >= picture.Height || At(middle) < 0.5f) return null;
            int l = middle, r = middle;
            while (l > 0 && At(l - 1) >= 0.5f) l--;
            while (r < picture.Width - 1 && At(r + 1) >= 0.5f) r++;
            float Cross(int outside, int inner) => outside + (0.5f - At(outside)) / MathF.Max(1e-3f, At(inner) - At(outside)) * (inner - outside);
            return (Cross(l - 1, l), Cross(r + 1, r));
        }
        var rows = new List<(float, float)>();
        // Rows count from the bottom of the picture.
        for (int y = (int)from.Y; Row(y) is { } row; y++) rows.Insert(0, row);
        for (int y = (int)from.Y - 1; Row(y) is { } row; y--) rows.Add(row);
        return rows;
    }

    /// <summary>Rows where a side moves more than a pixel off its course over the rows round it: a step of a staircase.</summary>
    private static int Steps(List<float> side)
    {
        int steps = 0;
        for (int i = 4; i + 4 < side.Count; i++)
        {
            float course = (side[i + 4] - side[i - 4]) / 8;
            if (MathF.Abs(side[i + 1] - side[i] - course) > 1) steps++;
        }
        return steps;
    }
}
