using System.Numerics;
using ContentGen.Heads;
using Engine;

namespace ContentGen.Tests;

/// <summary>
/// Windowed tables of looks turned as a drag on the customisation screen turns the avatar (the light stays with the
/// camera): the head from the front, three-quarters, the side and the back, and counts of what a person notices first.
/// The pictures are kept in the test output's "screenshots/looks" folder.
/// </summary>
public sealed partial class AvatarScreenshotTests
{
    private const string BaldStyle = "hairstyles_id_0";

    private static readonly (string Name, float Yaw)[] Turns = [("front", 0), ("threequarter", 45), ("side", 90), ("back", 180)];

    private static string LooksFolder => Path.Combine(AppContext.BaseDirectory, "screenshots", "looks");

    /// <summary>As the hair panel leaves the face for the bald style: no scalp colour, the style's buzz cut in the hair colour.</summary>
    private void ShaveAsTheHairPanelDoes(Material face)
    {
        var cut = new Texture2D(16, 16);
        Assert.True(cut.LoadImage(File.ReadAllBytes(_c.PathOf("Textures/HairStyles/buzzcut_" + BaldStyle, ".png"))));
        face.SetTexture("_BuzzCutTex", cut);
        face.SetColor("_ScalpColor", new Color(1f, 1f, 1f, 0f));
        face.SetColor("_HairColor", new Color(0.22f, 0.14f, 0.09f, 1f));
    }

    private static Material? HairOf(SkinnedMeshRenderer head) =>
        head.Transform.Root.GetComponentsInChildren<SkinnedMeshRenderer>().FirstOrDefault(r => r.SceneObject.Name.StartsWith("hairstyles_id_"))?.Material;

    /// <summary>A world point of the avatar's own frame (male head coordinates, scaled for the female body) once turned.</summary>
    private static Vector3 Turned(Vector3 p, float yaw, float scale) =>
        Vector3.Transform(p * scale, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));

    /// <summary>The head close up at each turn, and where <paramref name="points"/> (avatar frame) land in each picture.</summary>
    // The head of a style turned round with its hair in a colour no skin has, so skin and hair cannot be mistaken
    // for each other. Runs on the window's thread.
    private List<(string Turn, Texture2D Tex, Vector2[] At)> GreenHairTurns(string gender, string style, float scale, Vector3[] points)
    {
        SceneRenderer.Install();
        var head = Dress(gender, style);
        HairOf(head)!.Color = new Color(0.1f, 0.6f, 0.15f, 1f);
        HairOf(head)!.SetColor("_HairGradientColor", new Color(0.1f, 0.6f, 0.15f, 1f));
        var taken = HeadTurns(head, scale, points);
        SceneObject.DestroyImmediate(head.Transform.Root.SceneObject);
        return taken;
    }

    private static List<(string Turn, Texture2D Tex, Vector2[] At)> HeadTurns(SkinnedMeshRenderer head, float scale, Vector3[] points, int size = 320)
    {
        var avatar = head.Transform.Root;
        var shots = new List<(string, Texture2D, Vector2[])>();
        foreach (var (name, yaw) in Turns)
        {
            avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
            var world = Array.ConvertAll(points, p => Vector3.Transform(p * scale, avatar.Rotation));
            var tex = Shoot(new Vector3(0, 1.645f * scale, 0.95f), 24, size, size, world, out var at);
            shots.Add((name, tex, at));
        }
        avatar.Rotation = Quaternion.Identity;
        return shots;
    }

    private static int Count(Texture2D t, Func<Color32, bool> what, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x1); x++)
            for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y1); y++)
                if (what(t.GetPixel32(x, y))) n++;
        return n;
    }

    private static bool Marker(Color32 c) => c.G > c.R + 40 && c.G > c.B + 40;

    public static TheoryData<int> Beards => new() { 1, 2, 3, 4, 5, 6 };

    [SkippableTheory]
    [MemberData(nameof(Beards))]
    public void Beards_stay_on_the_face_and_end_under_the_ears(int beard)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        using var host = new WindowTestHost(320, 240);
        // The ear's middle and the back of the head, in the male head's frame.
        Vector3[] points = [new(0.085f, 1.64f, -0.018f), new(0, 1.64f, -0.11f)];
        var (bald, hair) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            List<(string Turn, Texture2D Tex, Vector2[] At)> Take(string style)
            {
                var head = Dress("Male", style);
                var beardTex = new Texture2D(16, 16);
                Assert.True(beardTex.LoadImage(File.ReadAllBytes(_c.PathOf($"Textures/Face/beardstyles_id_{(beard <= 5 ? beard : 1)}", ".png"))));
                head.Material!.SetTexture("_BeardTex", beardTex);
                // A colour nothing else on the avatar has, so every beard pixel can be counted.
                head.Material.SetColor("_BeardColor", new Color(0.1f, 0.9f, 0.1f, 1f));
                var shots = HeadTurns(head, 1, points);
                SceneObject.DestroyImmediate(head.Transform.Root.SceneObject);
                return shots;
            }
            return (Take(BaldStyle), Take("hairstyles_id_61"));
        });
        foreach (var (look, shots) in new[] { ("bald", bald), ("hair", hair) })
            foreach (var (turn, tex, _) in shots)
                Keep(tex, $"Male_beard_{beard}_{look}_{turn}", LooksFolder);
        foreach (var (look, shots) in new[] { ("bald", bald), ("hair", hair) })
        {
            Assert.True(Count(shots[0].Tex, Marker) > 40, $"{look}: the beard hardly shows from the front");
            // From the side, behind the ear's middle (towards the back of the head); from behind, anywhere.
            var (_, side, at) = shots[2];
            int ear = (int)at[0].X, back = (int)at[1].X;
            int behind = back < ear ? Count(side, Marker, 0, 0, ear - 4) : Count(side, Marker, ear + 4);
            Assert.True(behind < 15, $"{look}: {behind} beard pixels behind the ear from the side");
            int fromBehind = Count(shots[3].Tex, Marker);
            Assert.True(fromBehind < 15, $"{look}: {fromBehind} beard pixels from behind");
        }
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Bald_shows_the_buzz_cut_down_to_the_nape_and_nothing_of_it_on_the_face_or_the_throat(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        using var host = new WindowTestHost(320, 240);
        // Under the chin; the brows; the nape, low on the back of the head.
        Vector3[] points = [new(0, 1.535f, 0.05f), new(0, 1.69f, 0.1f), new(0, 1.585f, -0.09f)];
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, BaldStyle);
            head.Material!.SetColor("_HairColor", new Color(0.1f, 0.9f, 0.1f, 1f));
            return HeadTurns(head, s, points);
        });
        foreach (var (turn, tex, _) in shots)
            Keep(tex, $"{gender}_bald_{turn}", LooksFolder);
        var (_, front, at) = shots[0];
        int throat = Count(front, Marker, 0, 0, front.Width, (int)at[0].Y);
        Assert.True(throat < 10, $"{throat} buzz-cut pixels below the chin");
        int face = Count(front, Marker, (int)at[1].X - 40, (int)at[0].Y, (int)at[1].X + 40, (int)at[1].Y);
        Assert.True(face < 10, $"{face} buzz-cut pixels between the chin and the brows");
        var (_, back, behind) = shots[3];
        int nape = Count(back, Marker, 0, (int)behind[2].Y, back.Width, back.Height);
        Assert.True(nape > 3000, $"only {nape} buzz-cut pixels above the nape from behind");
    }

    /// <summary>Every style a gender is offered (its own and the unisex ones), as the content lists them.</summary>
    private static IEnumerable<string> StylesOf(string gender) =>
        (gender == "Male" ? ContentGen.Hair.HairStyle.MaleNumbers : ContentGen.Hair.HairStyle.FemaleNumbers)
        .Concat(ContentGen.Hair.HairStyle.UnisexNumbers).Select(n => "hairstyles_id_" + n);

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Every_hair_style_covers_the_scalp_down_to_the_nape_and_leaves_no_gaps_beside_the_head(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // The back of the skull between the ears, from a little above the nape's hairline up; the eye line.
        Vector3[] points = [new(-0.05f, 1.6f, -0.09f), new(0.05f, 1.6f, -0.09f), new(0, FaceLayout.EyeY, 0.09f), new(0, FaceLayout.BrowY + 0.01f, -0.005f)];
        using var host = new WindowTestHost(320, 240);
        var bare = new List<string>();
        var gaps = new List<string>();
        foreach (var style in StylesOf(gender))
        {
            var shots = host.Invoke(() => GreenHairTurns(gender, style, s, points));
            foreach (var (turn, tex, _) in shots)
                Keep(tex, $"{gender}_{style}_{turn}", LooksFolder);
            var (_, back, at) = shots[3];
            int x0 = (int)MathF.Min(at[0].X, at[1].X), x1 = (int)MathF.Max(at[0].X, at[1].X);
            int scalp = Count(back, c => Warm(c) && !Marker(c), x0, (int)at[0].Y, x1, back.Height);
            if (scalp > 40)
                bare.Add($"{style}: {scalp}");
            // At the temples (from the eyes to above the brows), from the front and on the face's side three-quarters
            // round: background between side hair and the head.
            foreach (var (turn, tex, on) in shots.Take(2))
                if (Holes(tex, (int)on[2].Y, (int)on[3].Y, turn == "front" ? tex.Width : (int)on[3].X) is var holes and > 8)
                    gaps.Add($"{style} {turn}: {holes}");
        }
        Assert.True(bare.Count == 0, $"skin pixels above the nape from behind: {string.Join(", ", bare)}");
        Assert.True(gaps.Count == 0, $"background pixels inside the head's outline at the temples: {string.Join(", ", gaps)}");
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Curly_hair_has_a_lumpy_outline_from_behind(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // The crown's top and a height above the ears: the outline between them is the hair's own, clear of the ears
        // and of whatever hangs on below.
        Vector3[] points = [new(0, 1.78f, -0.01f), new(0, 1.70f, -0.02f)];
        var curly = ContentGen.Hair.HairStyle.All().Where(h => h.Texture == "curly").Select(h => h.Id).ToHashSet();
        using var host = new WindowTestHost(320, 240);
        var curls = new List<(string Style, int Lumps)>();
        var straight = new List<(string Style, int Lumps)>();
        foreach (var style in StylesOf(gender).Where(id => curly.Contains(id) || id.EndsWith("_61") || id.EndsWith("_59")))
        {
            var shots = host.Invoke(() => GreenHairTurns(gender, style, s, points));
            foreach (var (turn, tex, _) in shots.Skip(2))
                Keep(tex, $"{gender}_{style}_outline_{turn}", LooksFolder);
            var (_, back, at) = shots[3];
            // From behind, the left and right outline down from the crown to above the ears.
            var rows = Enumerable.Range((int)at[1].Y, Math.Max(0, (int)at[0].Y - (int)at[1].Y)).ToArray();
            int lumps = Lumps(rows.Select(y => -Edge(back, y, 1)).ToArray()) + Lumps(rows.Select(y => Edge(back, y, -1)).ToArray());
            (curly.Contains(style) ? curls : straight).Add((style, lumps));
        }
        // Curly hair goes in and out along its outline, clump by clump, where straight hair of the same gender keeps
        // one smooth curve (its stray ends count for a few pixels).
        string All() => string.Join(", ", curls.Concat(straight).Select(c => $"{c.Style}: {c.Lumps}"));
        Assert.True(straight.Count == 1 && curls.Count >= 5, All());
        Assert.True(curls.Average(c => c.Lumps) >= Math.Max(8, 2 * straight[0].Lumps), $"curly outlines hardly go in and out more than straight ones (px): {All()}");
    }

    /// <summary>
    /// How far an outline (distances outwards, pixels) goes in and out beyond one bulge: its total rise and fall less
    /// what a single rise to its peak and fall from it take. A smooth round outline has none; each dip adds twice its depth.
    /// </summary>
    private static int Lumps(int[] outline)
    {
        if (outline.Length < 2) return 0;
        int travel = 0;
        for (int i = 1; i < outline.Length; i++)
            travel += Math.Abs(outline[i] - outline[i - 1]);
        return travel - (2 * outline.Max() - outline[0] - outline[^1]);
    }

    // The first hair pixel of a row (rows from the bottom) from the left (dir 1) or the right (-1).
    private static int Edge(Texture2D t, int y, int dir)
    {
        for (int i = 0; i < t.Width; i++)
        {
            int x = dir > 0 ? i : t.Width - 1 - i;
            if (!Background(t.GetPixel32(x, y)))
                return x;
        }
        return dir > 0 ? t.Width : -1;
    }

    // The topmost non-background row of a column (rows from the bottom; -1 when the column is empty).
    private static int Top(Texture2D t, int x)
    {
        for (int y = t.Height - 1; y >= 0; y--)
            if (!Background(t.GetPixel32(x, y)))
                return y;
        return -1;
    }

    [SkippableTheory]
    [InlineData("Female", "hairstyles_id_59")]
    [InlineData("Female", "hairstyles_id_31")]
    [InlineData("Female", "hairstyles_id_40")]
    [InlineData("Male", "hairstyles_id_50")]
    [InlineData("Male", "hairstyles_id_65")]
    public void Hair_beside_the_face_is_as_light_from_the_front_as_from_behind(string gender, string style)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.92f;
        // The height band from the eyes to the cheekbones' bottom, and the face's sides at it.
        Vector3[] points = [new(-0.07f, 1.66f, 0.05f), new(0.07f, 1.61f, 0.05f)];
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, style);
            // A light hair colour in a hue no skin has, so the hair's own pixels can be told apart.
            HairOf(head)!.Color = new Color(0.45f, 0.85f, 0.4f, 1f);
            HairOf(head)!.SetColor("_HairGradientColor", new Color(0.5f, 0.9f, 0.45f, 1f));
            return HeadTurns(head, s, points);
        });
        foreach (var (turn, tex, _) in shots)
            Keep(tex, $"{gender}_{style}_light_{turn}", LooksFolder);
        var (_, front, at) = shots[0];
        int left = (int)MathF.Min(at[0].X, at[1].X), right = (int)MathF.Max(at[0].X, at[1].X), bottom = (int)at[1].Y, top = (int)at[0].Y;
        var beside = Greens(front, 0, bottom, left, top).Concat(Greens(front, right, bottom, front.Width, top)).ToList();
        var behind = Greens(shots[3].Tex, 0, bottom, front.Width, top).ToList();
        Assert.True(beside.Count > 50 && behind.Count > 50, $"{beside.Count} hair pixels beside the face, {behind.Count} behind (box {left}..{right}, {bottom}..{top})");
        float ratio = beside.Average() / behind.Average();
        Assert.True(ratio > 0.85f, $"hair beside the face is {ratio:P0} as light as from behind ({beside.Average():0} / {behind.Average():0})");
    }

    // Green of the hair's pixels in a box (rows from the bottom).
    private static IEnumerable<float> Greens(Texture2D t, int x0, int y0, int x1, int y1)
    {
        for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x1); x++)
            for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y1); y++)
                if (t.GetPixel32(x, y) is var c && c.G > c.R + 20 && c.G > c.B + 20)
                    yield return c.G;
    }

    /// <summary>Background pixels inside the outline in a band of rows (from the bottom), left of a column.</summary>
    private static int Holes(Texture2D t, int from, int to, int leftOf)
    {
        int holes = 0;
        for (int y = Math.Max(0, from); y <= Math.Min(t.Height - 1, to); y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < t.Width; x++)
                if (!Background(t.GetPixel32(x, y)))
                {
                    if (first < 0) first = x;
                    last = x;
                }
            for (int x = first + 1; x < Math.Min(last, leftOf); x++)
                if (Background(t.GetPixel32(x, y)))
                    holes++;
        }
        return holes;
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_makeup_style_shows_on_the_face(int makeup)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        using var host = new WindowTestHost(320, 240);
        var (bare, madeUp) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var face = Dress("Female", "hairstyles_id_23").Material!;
            // A dark shade, as someone picking eyeliner would.
            face.SetColor("_MakeupColor", new Color(0.1f, 0.1f, 0.1f, 1f));
            var at = new Vector3(0, 1.6f * 0.93f, 0.5f);
            face.SetTexture("_MakeupTex", new Texture2D(4, 4));
            var none = Shoot(at, 24, 320, 320);
            var tex = new Texture2D(16, 16);
            Assert.True(tex.LoadImage(File.ReadAllBytes(_c.PathOf($"Textures/Face/makeup_id_{makeup}", ".png"))));
            face.SetTexture("_MakeupTex", tex);
            return (none, Shoot(at, 24, 320, 320));
        });
        Keep(madeUp, $"Female_makeup_{makeup}", LooksFolder);
        int changed = Count(madeUp, _ => true) - Enumerable.Range(0, 320 * 320).Count(i =>
        {
            var (a, b) = (bare.GetPixel32(i % 320, i / 320), madeUp.GetPixel32(i % 320, i / 320));
            return Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60;
        });
        Assert.True(changed > 150, $"makeup style {makeup} changes only {changed} pixels of the face close up");
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Hands_close_up_in_a_t_shirt_show_skin_from_the_forearm_to_the_fingertips(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, null, upper: 1);
            var avatar = head.Transform.Root;
            var wrist = Bone(avatar, "Avatar_LeftHand").Position;
            var list = new List<(string, Texture2D)>();
            foreach (var (name, yaw) in new[] { ("front", 0f), ("inside", -90f), ("back", 180f), ("outside", 90f) })
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                var at = Bone(avatar, "Avatar_LeftHand").Position;
                list.Add((name, Shoot(new Vector3(at.X, at.Y - 0.04f, at.Z + 0.45f), 24, 320, 320)));
            }
            return list;
        });
        foreach (var (name, tex) in shots)
        {
            Keep(tex, $"{gender}_hand_{name}", LooksFolder);
            Assert.True(Count(tex, Warm) > 2000, $"{name}: {Count(tex, Warm)} skin pixels round the hand");
        }
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void The_hand_shades_as_one_surface_where_fingers_thumb_and_palm_meet(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        using var host = new WindowTestHost(320, 240);
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var avatar = Dress(gender, null, upper: 1).Transform.Root;
            var list = new List<(string, Texture2D, Vector2[])>();
            // From outside the body the left hand shows its back, from inside (through the culled body) its palm.
            foreach (var (name, yaw) in new[] { ("front", 0f), ("inside", -90f), ("back", 180f), ("outside", 90f) })
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                var at = Bone(avatar, "Avatar_LeftHand").Position;
                // The whole hand, from the wrist (where the bare forearm ends) to the fingertips.
                list.Add((name, Shoot(new Vector3(at.X, at.Y - 0.085f, at.Z + 0.5f), 24, 320, 320, [at], out var on), on));
            }
            return list;
        });
        var seams = new List<string>();
        int wrist = 0;
        foreach (var (name, tex, on) in shots)
        {
            Keep(tex, $"{gender}_whole_hand_{name}", LooksFolder);
            // The back of the hand and the palm face the camera there; from the front and behind, the fingers'
            // curl crosses the picture and its outlines would count. Seams between the parts counted 450-590 there.
            var at = new List<(int X, int Y)>();
            if (Creases(tex, at) is var n && n > 390 && name is "outside" or "inside")
                seams.Add($"{name}: {n}");
            // A line round the wrist where the bare forearm ends: creases along its band of rows (the hand hangs
            // down). The forearm's end standing over the hand counted 105-149 over the four sides,
            // about 35-65 once it dips under the hand.
            wrist += at.Count(p => Math.Abs(p.Y - on[0].Y) <= 6);
            foreach (var (x, y) in at) tex.SetPixel(x, y, new Color(1, 0, 0, 1));
            Keep(tex, $"{gender}_whole_hand_{name}_creases", LooksFolder);
        }
        if (wrist > 90)
            seams.Add($"round the wrist: {wrist}");
        Assert.True(seams.Count == 0, $"pixels where the light on the hand jumps between neighbours: {string.Join(", ", seams)}");
    }

    [SkippableTheory]
    [InlineData("Male", "Left")]
    [InlineData("Male", "Right")]
    [InlineData("Female", "Left")]
    [InlineData("Female", "Right")]
    public void No_background_shows_through_a_hand_close_up_from_any_side(string gender, string side)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        using var host = new WindowTestHost(320, 240);
        // Turns that show the hand's palm, its back, the thumb's side (in front) and the little finger's; the left
        // hand's back faces the avatar's left, the right hand's its right.
        float outward = side == "Left" ? 90 : -90;
        float k = gender == "Male" ? 1 : 1.48f / 1.57f * 0.92f;
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var head = Dress(gender, null, upper: 1);
            var avatar = head.Transform.Root;
            // Only the hands, so whatever lies behind a hole is the background.
            foreach (var r in avatar.GetComponentsInChildren<SkinnedMeshRenderer>())
                r.Enabled = r.SceneObject.Name.Contains("hand", StringComparison.OrdinalIgnoreCase);
            var list = new List<(string, Texture2D, Vector2[])>();
            foreach (var (name, yaw) in new[] { ("palm", -outward), ("back", outward), ("thumb", 0f), ("little_finger", 180f) })
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                var at = Bone(avatar, $"Avatar_{side}Hand").Position;
                var dir = Vector3.Normalize(at - Bone(avatar, $"Avatar_{side}LowerArm").Position);
                // The wrist, and the knuckles' line a little past the palm's end, where the fingers part.
                var tex = Shoot(new Vector3(at.X, at.Y - 0.085f, at.Z + 0.4f), 24, 480, 480, [at, at + dir * 0.1f * k], out var on);
                list.Add((name, tex, on));
            }
            return list;
        });
        var holes = new List<string>();
        foreach (var (name, tex, on) in shots)
        {
            Keep(tex, $"{gender}_{side}_hand_alone_{name}", LooksFolder);
            Assert.True(Count(tex, Warm) > 8000, $"{name}: {Count(tex, Warm)} skin pixels");
            // Between the fingers a sliver of background may show where two of them part and touch again; from the
            // wrist to the knuckles nothing may.
            var (wrist, knuckles) = (on[0], on[1]);
            var through = Enclosed(tex).Where(p => Vector2.Dot(new Vector2(p.X, p.Y) - wrist, knuckles - wrist) < (knuckles - wrist).LengthSquared()).ToList();
            if (through.Count > 0)
                holes.Add($"{name}: {through.Count} round ({through.Average(p => p.X):0}, {through.Average(p => p.Y):0})");
        }
        Assert.True(holes.Count == 0, $"background pixels enclosed by the hand: {string.Join(", ", holes)}");
    }

    /// <summary>Background pixels that no path of background pixels joins to the picture's edge (rows from the bottom).</summary>
    private static List<(int X, int Y)> Enclosed(Texture2D t)
    {
        var open = new bool[t.Width, t.Height];
        var reached = new Stack<(int X, int Y)>();
        for (int x = 0; x < t.Width; x++)
            for (int y = 0; y < t.Height; y++)
            {
                open[x, y] = Background(t.GetPixel32(x, y));
                if (open[x, y] && (x == 0 || y == 0 || x == t.Width - 1 || y == t.Height - 1))
                {
                    open[x, y] = false;
                    reached.Push((x, y));
                }
            }
        while (reached.TryPop(out var p))
            foreach (var (x, y) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                if (x >= 0 && y >= 0 && x < t.Width && y < t.Height && open[x, y])
                {
                    open[x, y] = false;
                    reached.Push((x, y));
                }
        var left = new List<(int, int)>();
        for (int x = 0; x < t.Width; x++)
            for (int y = 0; y < t.Height; y++)
                if (open[x, y])
                    left.Add((x, y));
        return left;
    }

    /// <summary>
    /// Skin pixels well inside the skin (four pixels from anything else) where the brightness steps rather than
    /// bends down the picture: it differs from the mean of the pixels above and below by more than smooth shading does
    /// over a pixel. A seam or a crease in the light across a hand hanging down (the wrist, the knuckles, the thumb's
    /// root); the gaps between fingers lying side by side run down it and don't count.
    /// </summary>
    private static int Creases(Texture2D t, List<(int X, int Y)>? at = null)
    {
        const int reach = 4;
        var skin = new bool[t.Width, t.Height];
        var l = new int[t.Width, t.Height];
        for (int x = 0; x < t.Width; x++)
            for (int y = 0; y < t.Height; y++)
            {
                var c = t.GetPixel32(x, y);
                (skin[x, y], l[x, y]) = (Warm(c), c.R + c.G + c.B);
            }
        bool SkinAround(int x, int y)
        {
            for (int dx = -reach; dx <= reach; dx++)
                for (int dy = -reach; dy <= reach; dy++)
                    if (!skin[x + dx, y + dy])
                        return false;
            return true;
        }
        int n = 0;
        for (int x = reach; x < t.Width - reach; x++)
            for (int y = reach; y < t.Height - reach; y++)
                if (SkinAround(x, y) && Math.Abs(2 * l[x, y] - l[x, y - 1] - l[x, y + 1]) > 12)
                {
                    n++;
                    at?.Add((x, y));
                }
        return n;
    }

    [SkippableTheory]
    [InlineData("Male", 2)]
    [InlineData("Male", 3)]
    [InlineData("Female", 2)]
    public void The_shirt_shows_in_the_blazers_v(string gender, int upper)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.93f;
        using var host = new WindowTestHost(320, 240);
        var (chest, at) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            Dress(gender, null, upper);
            var shot = Shoot(new Vector3(0, 1.33f * s, 0.75f), 24, 320, 320, [new(0, 1.33f * s, 0.2f)], out var on);
            return (shot, on[0]);
        });
        Keep(chest, $"{gender}_upperbody_{upper}_chest", LooksFolder);
        // The shirt shows down the V (its outline's smoothness is counted on the texture itself).
        int light = Count(chest, c => c.R + c.G + c.B > 420, (int)at.X - 60, 0, (int)at.X + 60, chest.Height);
        Assert.True(light > 2000, $"only {light} shirt pixels in the V");
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Inside_a_t_shirts_neckline_the_neck_shows_as_it_is_bare(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        var g = gender == "Male" ? Rig.Gender.Male : Rig.Gender.Female;
        float k = gender == "Male" ? 1 : 1.48f / 1.57f;
        // Inside the neckline, a little above its lowest point and to either side of it.
        Vector3[] points = [HeadBuilder.NeckPoint(g, 1.465f * k, 0), HeadBuilder.NeckPoint(g, 1.47f * k, 0.35f), HeadBuilder.NeckPoint(g, 1.47f * k, -0.35f)];
        using var host = new WindowTestHost(320, 240);
        var (dressed, bare, at) = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var avatar = Dress(gender, null, upper: 1).Transform.Root;
            var eye = new Vector3(0, 1.46f * k, 0.75f);
            var tex = Shoot(eye, 20, 320, 320, points, out var on);
            var shirt = avatar.GetComponentsInChildren<SkinnedMeshRenderer>().Single(r => r.SceneObject.Name.Contains("upper", StringComparison.OrdinalIgnoreCase));
            shirt.Enabled = false;
            return (tex, Shoot(eye, 20, 320, 320), on);
        });
        Keep(dressed, $"{gender}_tshirt_neckline", LooksFolder);
        Keep(bare, $"{gender}_tshirt_neckline_bare", LooksFolder);
        Vector3 Mean(Texture2D t, Vector2 p)
        {
            var sum = Vector3.Zero;
            for (int dx = -2; dx <= 2; dx++)
                for (int dy = -2; dy <= 2; dy++)
                {
                    var c = t.GetPixel32((int)p.X + dx, (int)p.Y + dy);
                    sum += new Vector3(c.R, c.G, c.B);
                }
            return sum / 25;
        }
        foreach (var p in at)
        {
            var (worn, neck) = (Mean(dressed, p), Mean(bare, p));
            Assert.True(Warm(new Color32((byte)worn.X, (byte)worn.Y, (byte)worn.Z, 255)), $"no skin inside the neckline at {p}: {worn}");
            // The neck itself, not skin of another tone painted on the cloth over it.
            float off = Vector3.Distance(worn, neck);
            Assert.True(off < 4, $"inside the neckline at {p} the skin is {worn}, the bare neck there {neck}");
        }
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void A_t_shirts_crew_neck_sits_low_round_the_neck_at_the_sides_as_at_the_front(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float k = gender == "Male" ? 1 : 1.48f / 1.57f;
        using var host = new WindowTestHost(320, 240);
        // Two points a decimetre apart up the middle of the neck give the picture's scale.
        Vector3[] scale = [new(0, 1.40f * k, 0), new(0, 1.50f * k, 0)];
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            // Her hair up in a bun, so it leaves the side of the neck bare.
            var avatar = Dress(gender, gender == "Female" ? "hairstyles_id_36" : null, upper: 1, shirtColour: ShirtBlue).Transform.Root;
            var list = new List<(string, Texture2D, Vector2[])>();
            // Measured from the front and the side; the three-quarter view and the back are kept to be looked at.
            foreach (var (name, yaw) in Turns)
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                list.Add((name, Shoot(new Vector3(0, 1.46f * k, 0.75f), 20, 320, 320, scale, out var on), on));
            }
            return list;
        });
        static bool Cloth(Color32 c) => c.B > c.R + 30 && c.G > 70;
        // Down a column from the upper neck: the first row of cloth below its skin (rows count from the bottom).
        static int Edge(Texture2D t, int x, int from)
        {
            int y = from;
            while (y > 0 && !Warm(t.GetPixel32(x, y))) y--;
            while (y > 0 && !Cloth(t.GetPixel32(x, y))) y--;
            return y;
        }
        static (int Left, int Right) Neck(Texture2D t, int y, int x)
        {
            int l = x, r = x;
            while (l > 0 && Warm(t.GetPixel32(l - 1, y))) l--;
            while (r < t.Width - 1 && Warm(t.GetPixel32(r + 1, y))) r++;
            return (l, r);
        }
        var edges = new Dictionary<string, float>();
        foreach (var (name, tex, on) in shots)
        {
            Keep(tex, $"{gender}_tshirt_crew_neck_{name}", LooksFolder);
            float perMetre = (on[1].Y - on[0].Y) / (0.1f * k);
            int upper = (int)on[1].Y;
            var (l, r) = Neck(tex, upper, (int)on[1].X);
            int middle = (l + r) / 2, half = (r - l) / 2;
            float Height(int x) => (Edge(tex, x, upper) - on[0].Y) / perMetre + 1.40f * k;
            if (name == "front")
            {
                edges["front"] = Height(middle);
                edges["front, beside the neck"] = Math.Max(Height(middle - half * 4 / 5), Height(middle + half * 4 / 5));
            }
            else if (name == "side")
            {
                edges["side"] = Height(middle);
                // Towards the back of the neck (the avatar faces the picture's left).
                edges["side, towards the back"] = Height(r - half / 4);
            }
        }
        // The chin: the lowest point of the face's front, under the mouth.
        float chin = _c.HeadPositions(gender).Where(v => MathF.Abs(v.X) < 0.004f * k && v.Z > 0.07f * k && v.Y < 1.6f * k).Min(v => v.Y);
        string all = string.Join(", ", edges.Select(e => $"{e.Key} {e.Value:0.000} m")) + $", chin {chin:0.000} m";
        // A crew neck dips at the front by a couple of centimetres; the slot with the cloth up the neck at the sides
        // rose 5 cm from its front.
        Assert.True(edges["front, beside the neck"] - edges["front"] < 0.03f * k, all);
        Assert.True(edges["side"] - edges["front"] < 0.03f * k, all);
        // Round the back it runs on nearly level from the side of the neck; rising well over the sides it stood up
        // the back of the neck in a point.
        Assert.True(edges["side, towards the back"] - edges["side"] < 0.005f * k, all);
        // Nor does it sit so low that the neck reads as long as the face: a man's chin lies 9 to 11 cm over the notch
        // between his collarbones, and a crew neck at or a little above it.
        Assert.True(chin - edges["front"] < 0.11f * k, all);
    }

    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void A_t_shirt_shows_no_skin_down_its_back_or_its_sleeves(string gender)
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        float s = gender == "Male" ? 1 : 0.93f;
        using var host = new WindowTestHost(320, 240);
        // The back between the shoulder blades, from under the collar to the waist.
        Vector3[] points = [new(-0.1f, 1.38f, -0.1f), new(0.1f, 1.05f, -0.1f)];
        var shots = host.Invoke(() =>
        {
            SceneRenderer.Install();
            // Her hair up in a bun, so it leaves the back bare.
            var avatar = Dress(gender, gender == "Female" ? "hairstyles_id_36" : null, upper: 1).Transform.Root;
            var list = new List<(string, Texture2D, Vector2[])>();
            foreach (var (name, yaw) in new[] { ("back", 180f), ("side", 90f), ("front", 0f) })
            {
                avatar.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, yaw, 0));
                var world = Array.ConvertAll(points, p => Vector3.Transform(p * s, avatar.Rotation));
                list.Add((name, Shoot(new Vector3(0, 1.25f * s, 1.3f), 28, 320, 320, world, out var on), on));
            }
            return list;
        });
        foreach (var (name, tex, _) in shots)
            Keep(tex, $"{gender}_tshirt_{name}", LooksFolder);
        var (_, back, at) = shots[0];
        // Skin mixed into the grey shirt: even a thin line of it is warmer than the cloth round it.
        int skin = Count(back, c => c.R > c.B + 12, (int)MathF.Min(at[0].X, at[1].X), (int)MathF.Min(at[0].Y, at[1].Y), (int)MathF.Max(at[0].X, at[1].X), (int)MathF.Max(at[0].Y, at[1].Y));
        Assert.True(skin < 5, $"{skin} skin pixels on the T-shirt's back ({at[0]}, {at[1]})");
    }
}
