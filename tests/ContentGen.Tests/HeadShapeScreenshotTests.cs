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

    [SkippableTheory]
    [InlineData(BaldStyle, false)]
    [InlineData("hairstyles_id_59", true)]
    [InlineData("hairstyles_id_22", true)]
    public void Long_hair_hanging_beside_the_face_hides_the_ear_lobes_from_the_front_and_three_quarters(string style, bool covered)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        const float s = 0.92f;
        // The lobes' middles, left and right in the front view (the male head's frame).
        Vector3[] points = [new(0.085f, 1.624f, -0.014f), new(-0.085f, 1.624f, -0.014f)];
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress("Female", style);
            if (HairOf(head) is { } hair)
            {
                // A hair colour no skin has, so skin showing through it can be counted.
                hair.Color = new Color(0.1f, 0.6f, 0.15f, 1f);
                hair.SetColor("_HairGradientColor", new Color(0.1f, 0.6f, 0.15f, 1f));
            }
            return HeadTurns(head, s, points);
        });
        // From the front both lobes stand out beside the jaw; three-quarters round, the near one (the second).
        var found = new List<string>();
        foreach (var (turn, lobes) in new[] { (0, new[] { 0, 1 }), (1, new[] { 1 }) })
        {
            var (name, tex, at) = shots[turn];
            Keep(tex, $"Female_{style}_lobes_{name}", HeadsFolder);
            // The lobe, about 1.5 cm (12 pixels) across, from a little inside its middle out past its outer edge.
            foreach (int l in lobes)
            {
                int skin = Count(tex, c => Warm(c) && !Marker(c), (int)at[l].X - (l == 0 ? 8 : 4), (int)at[l].Y - 7, (int)at[l].X + (l == 0 ? 4 : 8), (int)at[l].Y + 7);
                // Bare, the lobe fills much of its box: that shows the box is on it.
                if (covered ? skin >= 6 : skin < 30)
                    found.Add($"{name}, {(l == 0 ? "left" : "right")} lobe: {skin} skin pixels at {at[l]}");
            }
        }
        Assert.True(found.Count == 0, $"{style}: " + string.Join("; ", found));
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void From_the_side_no_dark_fold_runs_from_beside_the_mouth_back_under_the_cheek(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // Vertical strips of the cheek on the side the side view looks at, from beside the mouth back to in front of the
        // ear's front edge: each from the cheekbone down to just above the jaw line, taken from the head's own grid (77
        // columns a ring).
        var p = _c.HeadPositions(gender);
        var columns = new[] { 50, 52, 54, 56, 58 };
        Vector3 On(int c, float y) => Enumerable.Range(0, p.Length / 77).Select(r => p[r * 77 + c]).MinBy(v => MathF.Abs(v.Y - y * s)) / s;
        var points = columns.SelectMany(c => new[] { On(c, 1.632f), On(c, 1.588f) }).ToArray();
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, BaldStyle);
            return HeadTurns(head, s, points, 480);
        });
        var (_, side, at) = shots[2];
        Keep(side, $"{gender}_cheek_side", HeadsFolder);
        var folds = new List<string>();
        for (int i = 0; i < columns.Length; i++)
        {
            var (top, bottom) = (at[2 * i], at[2 * i + 1]);
            int n = (int)MathF.Ceiling(Vector2.Distance(top, bottom));
            var light = Enumerable.Range(0, n + 1).Select(k => Vector2.Lerp(top, bottom, k / (float)n))
                .Select(q => side.GetPixel32((int)q.X, (int)q.Y)).Select(c => (float)c.R).ToList();
            // Lit from the front and above, a cheek turning steadily under darkens steadily downwards; a fold is a dark
            // band with lighter skin both above and below it. Red only: the blush on a woman's cheek takes green and blue.
            float dip = Enumerable.Range(1, n - 1).Max(k => MathF.Min(light.Take(k).Max(), light.Skip(k + 1).Max()) - light[k]);
            if (dip > 7.5f) folds.Add($"column {columns[i]}: a band {dip:0} levels darker than the skin above and below it");
        }
        Assert.True(folds.Count == 0, $"{gender}: " + string.Join("; ", folds));
    }

    [SkippableFact]
    public void At_the_torso_viewpoint_a_mans_neck_flares_out_into_his_shoulders_above_a_t_shirt()
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        // Two points up the middle of the neck, 5 cm apart: mid-height and below the crew neck's sides.
        Vector3[] points = [new(0, 1.51f, 0), new(0, 1.46f, 0)];
        using var host = new WindowTestHost(320, 240);
        var (torso, at) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            Dress("Male", null, upper: 1, shirtColour: ShirtBlue);
            var shot = Shoot(Viewpoints[1].At, 30, 1280, 720, points, out var on);
            return (shot, on);
        });
        Keep(torso, "Male_tshirt_neck_torso", HeadsFolder);
        // The neck's width in pixels, row by row down from mid-height (rows count from the bottom) to where the crew
        // neck's cloth takes its sides.
        int centre = (int)MathF.Round(at[0].X);
        int Width(int y)
        {
            if (!Warm(torso.GetPixel32(centre, y))) return 0;
            int l = centre, r = centre;
            while (l > 0 && Warm(torso.GetPixel32(l - 1, y))) l--;
            while (r < torso.Width - 1 && Warm(torso.GetPixel32(r + 1, y))) r++;
            return r - l + 1;
        }
        float perMetre = (at[0].Y - at[1].Y) / 0.05f;
        var widths = new List<(float Y, int W)>();
        for (int y = (int)at[0].Y; y > (int)at[1].Y; y--)
        {
            int w = Width(y);
            // The cloth cuts the sides: the neck narrows at once by more than a few pixels.
            if (w == 0 || (widths.Count > 0 && w < widths.Max(v => v.W) - 4)) break;
            widths.Add((1.51f - (at[0].Y - y) / perMetre, w));
        }
        string profile = string.Join(" ", widths.Where((_, i) => i % 3 == 0).Select(v => $"{v.Y:0.000}:{v.W}"));
        int mid = widths[0].W;
        var (baseY, widest) = widths.MaxBy(v => v.W);
        // A real neck widens into the trapezius over its lowest 2-3 cm, by about a sixth of its width where a crew neck
        // sits; a straight tube into the collar reads long and slender however long it is.
        Assert.True(widest > 1.12f * mid, $"the neck {widest} px across at {baseY:0.000} m, {mid} px at mid-height: {profile}");
        int above = widths.Where(v => v.Y >= baseY + 0.025f).Max(v => v.W);
        Assert.True(widest - above > 2 * (above - mid), $"widening {above - mid} px down to 2.5 cm above the base, {widest - above} px below: {profile}");
    }

    [SkippableTheory]
    [InlineData("Male", "front")]
    [InlineData("Female", "front")]
    [InlineData("Male", "side")]
    [InlineData("Female", "side")]
    [InlineData("Male", "back")]
    [InlineData("Female", "back")]
    public void Round_the_neck_the_skin_shades_smoothly_across_without_vertical_streaks(string gender, string turn)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // Across the neck below the face texture's bottom and above the collar, on the head's own surface.
        var p = _c.HeadPositions(gender);
        Vector3[] points;
        if (turn == "front")
        {
            float ringY = Enumerable.Range(0, p.Length / 77).Select(r => p[r * 77 + 38].Y).MinBy(y => MathF.Abs(y - 1.527f * s));
            Vector3 At(float x) => p.Where(v => MathF.Abs(v.Y - ringY) < 1e-4f && v.Z > 0).MinBy(v => MathF.Abs(v.X - x)) / s;
            // Inside the stand-up collar's front opening on the female body.
            float half = (gender == "Male" ? 0.025f : 0.015f) * s;
            points = [At(-half), At(half)];
        }
        else
        {
            // 40 degrees either side of the middle of the side or the back, on the ring (77 columns) a little lower,
            // clear of the texture's own bottom rows, which the lower face's lift doesn't raise there.
            int r = Enumerable.Range(0, p.Length / 77).MinBy(r => MathF.Abs(p[r * 77].Y - 1.515f * s));
            var ring = Enumerable.Range(0, 77).Select(c => p[r * 77 + c]).Where(v => MathF.Abs(v.Y - p[r * 77].Y) < 0.01f).ToList();
            float zc = ring.Average(v => v.Z);
            float middle = turn == "side" ? 90 : 180;
            Vector3 Round(float deg) => ring.MinBy(v => MathF.Abs(MathF.IEEERemainder(MathF.Atan2(v.X, v.Z - zc) - deg * MathF.PI / 180, 2 * MathF.PI))) / s;
            points = [Round(middle - 40), Round(middle + 40)];
        }
        int index = Array.FindIndex(Turns, t => t.Name == turn);
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            // In a T-shirt from the side and behind: a stand-up collar covers her neck there at this height.
            var head = Dress(gender, BaldStyle, upper: turn == "front" ? 0 : 1);
            var plain = HeadTurns(head, s, points, 480)[index].Tex;
            // A face texture (from a photo, say) may change from column to column along its bottom rows: here bands
            // three texels wide, a quarter lighter and darker by turns.
            var face = (Texture2D)head.Material!.GetTexture("_MainTex")!;
            var banded = new Texture2D(face.Width, face.Height);
            banded.SetPixels32(face.GetPixels32());
            for (int x = 0; x < face.Width; x++)
                for (int y = 0; y < 4; y++)
                {
                    // Texture rows count up from the image's bottom.
                    var c = face.GetPixel32(x, y);
                    float f = x / 3 % 2 == 0 ? 1.25f : 0.75f;
                    banded.SetPixel32(x, y, new Color32((byte)Math.Min(255, c.R * f), (byte)Math.Min(255, c.G * f), (byte)Math.Min(255, c.B * f), c.A));
                }
            banded.Apply();
            head.Material.SetTexture("_MainTex", banded);
            var shot = HeadTurns(head, s, points, 480)[index];
            return (plain, shot.Tex, shot.At);
        });
        var (plain, front, at) = shots;
        Keep(plain, $"{gender}_throat_{turn}", HeadsFolder);
        Keep(front, $"{gender}_throat_{turn}_banded", HeadsFolder);
        // Lit from the front, a round neck changes its light by a level or two from one pixel column to the next; a
        // streak is a jump of more. Rows averaged over 5 pixels, at the lower point's height: the lower face's lift
        // raises the neck's front, and with it the texture's bottom, which is where its own bands show.
        int y = (int)MathF.Round(MathF.Min(at[0].Y, at[1].Y));
        int x0 = (int)MathF.Min(at[0].X, at[1].X), x1 = (int)MathF.Max(at[0].X, at[1].X);
        var light = Enumerable.Range(x0, x1 - x0 + 1).Select(x => Enumerable.Range(y - 2, 5).Average(yy => (float)front.GetPixel32(x, yy).R)).ToList();
        int jumps = Enumerable.Range(1, light.Count - 1).Count(k => MathF.Abs(light[k] - light[k - 1]) > 4);
        Assert.True(jumps == 0, $"{gender}, {turn}: {jumps} jumps of the light across the neck (x {x0}-{x1} at row {y}): "
            + string.Join(" ", light.Select(l => l.ToString("0"))));
    }
}
