using System.Numerics;
using SharpGLTF.Schema2;
using static ContentGen.Tests.GeneratedContent;

namespace ContentGen.Tests;

[Collection(ContentCollection.Name)]
public sealed class HeadModelTests
{
    private readonly GeneratedContent _c;

    public HeadModelTests(GeneratedContent c) => _c = c;

    /// <summary>Mesh names of the shape table, which the stored keys map to (with "Morphic." in front).</summary>
    public static readonly string[] TableNames =
    {
        "Base_Female", "Base_Asian", "Face_Long", "Face_Short", "Face_Narrow", "Face_Flat", "Face_Chubby", "Face_Chubby2", "FaceShape_Box",
        "FaceShape_Oval", "FaceShape_Round", "FaceShape_Square", "Forehead_Massive", "Forehead_Narrow", "Forehead_Wide", "Head_Small",
        "Cheekbones_Edgy", "Cheeks_Skinny", "Cheeks_Wide", "Chin_Outward", "Chin_Inward", "Chin_Squared", "Chin_Long", "Chin_Sharp",
        "Chin_Defined", "Chin_Vandrel", "Jaw_Long", "Jaw_Short", "Jaw_Narrow", "Jaw_Outward", "Jaw_Inward", "JawCorners_Down",
        "JawCorners_Up", "JawCorners_Edgy", "Neck_Feminine", "EyesPosition_Wide", "EyesPosition_Narrow", "EyesPosition_Wide2",
        "EyesPosition_Narrow2", "EyesPosition_Down", "EyesPosition_Up", "Eyes_Big", "Eyes_Almond", "Eyes_Asian", "EyesOutercorner_Down",
        "EyesOutercorner_Up", "EyebrowsPosition_Down", "EyebrowsPosition_Up", "Eyeballs_Out", "Eyelids_Asian", "Eyelids_Flat",
        "EyelidsUpper_Closed", "EyelidsBottom_Closed", "LipBottom_Wide", "LipBottom_Narrow", "LipUpper_Wide", "LipUpper_Narrow",
        "LipUpper_Wide2", "LipUpper_Outward", "Lips_Afro", "Lips_Big", "Lips_Wavy", "Lips_Long", "Lips_Short", "LipsPosition_Down",
        "LipsPosition_Up", "LipsCorners_Down", "Nose_Asian", "Nose_Short", "Nose_Long", "Nose_Long2", "NoseBridge_Outward",
        "NoseBridge_Narrow", "NoseBridge_Wide", "NoseMid_Inward", "NoseMid_Outward", "NoseMid_Narrow", "NoseMid_Wide", "NoseTip_Down",
        "NoseTip_Up", "NoseTip_Chubby", "NoseTip_Flat", "NoseTip_Narrow", "NoseTip_Wide", "NoseTip_Long", "NoseTipBase_Down", "NoseTipBase_Up",
    };

    /// <summary>Names the code sets directly: style shapes, blinking and the smile.</summary>
    public static readonly string[] DirectNames =
    {
        "Morphic.Style_Bobblehead", "Morphic.Style_Asian", "Morphic.Style_Black", "Morphic.Style_White",
        "FacialExpression.Detect_Eye_Right_Blink", "FacialExpression.Detect_Eye_Left_Blink",
        "FacialExpression.Detect_Mouth_Smile_Left", "FacialExpression.Detect_Mouth_Smile_Right",
    };

    public static TheoryData<string> Genders => new() { "Male", "Female" };

    private (Node Node, MeshPrimitive Prim, string[] Names) Head(string gender)
    {
        var node = Find(_c.Model($"Templates/Avatar/Models/Avatar_{gender}"), "Model/Head")!.VisualChildren.First();
        return (node, node.Mesh.Primitives.Single(), MorphNames(node.Mesh));
    }

    /// <summary>Male head coordinates of a point (the female head is the male one scaled by 0.92 about the floor).</summary>
    private static Vector3 ToMale(string gender, Vector3 p) => gender == "Male" ? p : p / 0.92f - new Vector3(0, 0, 0.005f);

    [Theory]
    [MemberData(nameof(Genders))]
    public void Head_carries_every_shape_name_the_code_uses_once(string gender)
    {
        var (_, prim, names) = Head(gender);
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.Equal(names.Length, prim.MorphTargetsCount);
        foreach (var n in TableNames.Select(n => "Morphic." + n).Concat(DirectNames))
            Assert.Contains(n, names);
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Every_shape_moves_the_face_visibly_and_only_inside_its_region(string gender)
    {
        var (_, prim, names) = Head(gender);
        var basePos = Positions(prim);
        var faults = new List<string>();
        for (int t = 0; t < names.Length; t++)
        {
            var d = MorphPositions(prim, t);
            float max = d.Max(v => v.Length());
            if (max < (gender == "Male" ? 0.0024f : 0.0022f)) faults.Add($"{names[t]} moves at most {max * 1000:0.00} mm");
            var box = Region(names[t]);
            int outside = Enumerable.Range(0, d.Length).Count(i => d[i].Length() >= 1e-5f && !box.Contains(ToMale(gender, basePos[i])));
            if (outside > 0) faults.Add($"{names[t]} moves {outside} vertices outside its region {box}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private sealed record Box(float MinX, float MaxX, float MinY, float MaxY, float MinZ)
    {
        public bool Contains(Vector3 p) => MathF.Abs(p.X) >= MinX && MathF.Abs(p.X) <= MaxX && p.Y >= MinY && p.Y <= MaxY && p.Z >= MinZ;
    }

    /// <summary>Where each family of shapes may move the male face (|x|, y, front z), from the face's landmarks.</summary>
    private static Box Region(string name)
    {
        string n = name.Replace("Morphic.", "").Replace("FacialExpression.Detect_", "");
        return n switch
        {
            "Nose_Long2" => new Box(0, 0.06f, 1.55f, 1.70f, 0.03f), // nose and lips down together
            _ when n.StartsWith("Nose") => new Box(0, 0.05f, 1.58f, 1.70f, 0.03f),
            _ when n.StartsWith("Lip") || n.StartsWith("Mouth_Smile") => new Box(0, 0.06f, 1.55f, 1.625f, 0.03f),
            _ when n.StartsWith("Eyebrows") => new Box(0, 0.075f, 1.66f, 1.71f, 0.02f),
            _ when n.StartsWith("Eye") || n.StartsWith("Eyelids") => new Box(0, 0.08f, 1.625f, 1.69f, 0.0f),
            _ when n.StartsWith("Chin") => new Box(0, 0.05f, 1.52f, 1.59f, 0.02f),
            _ when n.StartsWith("Jaw") => new Box(0, 0.1f, 1.51f, 1.62f, -0.07f),
            _ when n.StartsWith("Forehead") => new Box(0, 0.1f, 1.67f, 1.78f, 0.0f),
            _ when n.StartsWith("Cheek") => new Box(0.01f, 0.09f, 1.57f, 1.66f, 0.0f),
            _ when n.StartsWith("Neck") => new Box(0, 0.1f, 1.40f, 1.56f, -0.1f),
            _ => new Box(0, 0.13f, 1.40f, 1.80f, -0.14f), // whole-face and style shapes
        };
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Eye_corners_sit_at_the_fixed_vertex_indices(string gender)
    {
        var (_, prim, _) = Head(gender);
        var p = Positions(prim).Select(v => ToMale(gender, v)).ToArray();
        Assert.True(p.Length > 1649);
        // right eye right (outer, -x), right eye left (inner), left eye right (inner), left eye left (outer, +x)
        var expected = new[] { (409, -0.048f), (580, -0.018f), (1649, 0.018f), (1546, 0.048f) };
        foreach (var (index, x) in expected)
        {
            Assert.InRange(p[index].X, x - 0.002f, x + 0.002f);
            Assert.InRange(p[index].Y, 1.65f, 1.66f);
            Assert.True(p[index].Z > 0.05f, $"corner {index} is not on the face");
        }
        float width = Vector3.Distance(p[409], p[580]);
        Assert.InRange(width, 0.028f, 0.036f);
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Blink_closes_the_eye_opening_of_one_eye_only(string gender)
    {
        var (_, prim, names) = Head(gender);
        var basePos = Positions(prim);
        var left = MorphPositions(prim, Array.IndexOf(names, "FacialExpression.Detect_Eye_Left_Blink"));
        var right = MorphPositions(prim, Array.IndexOf(names, "FacialExpression.Detect_Eye_Right_Blink"));
        for (int i = 0; i < basePos.Length; i++)
        {
            if (left[i] != Vector3.Zero) Assert.True(basePos[i].X > 0, "left blink moves the right side");
            if (right[i] != Vector3.Zero) Assert.True(basePos[i].X < 0, "right blink moves the left side");
        }
        Assert.True(left.Max(v => v.Z) > 0.01f);
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Closed_lids_cover_the_eyeballs_placed_from_the_corners(string gender)
    {
        var (_, prim, names) = Head(gender);
        var p = Positions(prim);
        // Each blink with the corner pair its eye is placed from, as eye placement does it.
        foreach (var (blink, a, b) in new[] { ("FacialExpression.Detect_Eye_Left_Blink", 1649, 1546), ("FacialExpression.Detect_Eye_Right_Blink", 409, 580) })
        {
            var d = MorphPositions(prim, Array.IndexOf(names, blink));
            var (centre, scale) = Heads.EyeBuilder.Place(p[a], p[b], gender == "Male");
            float r = Heads.EyeBuilder.UnitRadius * scale;
            var through = Enumerable.Range(0, p.Length).Select(i => p[i] + d[i])
                .Where(q => q.Z > centre.Z && Vector3.Distance(q, centre) < r - 0.0001f).ToList();
            Assert.True(through.Count == 0, $"{blink}: the eyeball shows through the closed lid at {through.Count} points, first {through.FirstOrDefault()}");
        }
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Open_lids_rest_over_the_top_of_the_iris_touch_its_bottom_and_leave_its_middle_bare(string gender)
    {
        var (_, prim, names) = Head(gender);
        bool male = gender == "Male";
        var rest = Positions(prim);
        // The style weight the code sets on every avatar of the gender (0..1).
        var style = MorphPositions(prim, Array.IndexOf(names, "Morphic.Style_Bobblehead"));
        float w = male ? 0.3f : 1f;
        var p = Enumerable.Range(0, rest.Length).Select(i => rest[i] + w * style[i]).ToArray();
        foreach (var (a, b) in new[] { (1649, 1546), (409, 580) })
        {
            // The eyeballs sit where the content places them, from the corners of the unshaped head.
            var (centre, scale) = Heads.EyeBuilder.Place(rest[a], rest[b], male);
            float r = Heads.EyeBuilder.UnitRadius * scale;
            // The iris is the eyeball's front cap out to 36 degrees from its axis.
            float irisTop = centre.Y + r * MathF.Sin(0.2f * MathF.PI), irisHeight = 2 * r * MathF.Sin(0.2f * MathF.PI);
            var column = p.Where(v => MathF.Abs(v.X - centre.X) < 0.0015f && v.Z > centre.Z).ToList();
            bool Covered(float y)
            {
                float eye = centre.Z + MathF.Sqrt(r * r - (y - centre.Y) * (y - centre.Y));
                // The skin straight in front, between the nearest vertices above and below on the eye's middle.
                var above = column.Where(v => v.Y >= y).MinBy(v => v.Y);
                var below = column.Where(v => v.Y < y).MaxBy(v => v.Y);
                float skin = below.Z + (above.Z - below.Z) * (y - below.Y) / (above.Y - below.Y);
                return skin > eye;
            }
            // Walk down from the top of the iris to the lid's edge.
            float y = irisTop;
            while (y > centre.Y - r && Covered(y)) y -= irisHeight / 400;
            float covered = (irisTop - y) / irisHeight;
            // About a sixth: an eighth already shows white above the iris, a quarter looks sleepy.
            Assert.True(MathF.Abs(covered - 1f / 6) < 0.035f, $"{gender} eye at {centre}: the lid covers {covered:0.000} of the iris");
            Assert.False(Covered(centre.Y), $"{gender} eye at {centre}: the lid covers the pupil");
            // The lower lid: walk down from the iris's bottom to the first skin in front of the eyeball. White below
            // the iris as well as above it is a stare; the lid may touch the iris, not ride up over it.
            float irisBottom = irisTop - irisHeight;
            float lower = irisBottom + irisHeight / 4;
            while (lower > centre.Y - r && !Covered(lower)) lower -= irisHeight / 400;
            float white = (irisBottom - lower) / irisHeight;
            Assert.True(white < 0.06f && white > -0.12f, $"{gender} eye at {centre}: {white:0.000} of the iris's height shows white below it");
        }
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Jaw_has_the_shapes_the_assembly_sets(string gender)
    {
        var jaw = Find(_c.Model($"Templates/Avatar/Models/Avatar_{gender}"), "Model/Jaw")!.VisualChildren.First();
        var names = MorphNames(jaw.Mesh);
        foreach (var n in new[] { "JawMorphic.LipsPosition_Down", "JawMorphic.LipsPosition_Up", "JawMorphic.Style_Bobblehead", "JawMorphic.Style_White" })
            Assert.Contains(n, names);
    }

    /// <summary>Half width of the head at a height (male coordinates), ears included where they are.</summary>
    private static float HalfWidth(IEnumerable<Vector3> p, float y) => p.Where(v => MathF.Abs(v.Y - y) < 0.003f).Max(v => MathF.Abs(v.X));

    [Theory]
    [MemberData(nameof(Genders))]
    public void Face_is_short_and_round_below_the_brow_and_the_neck_is_slimmer_than_the_jaw(string gender)
    {
        var (_, prim, _) = Head(gender);
        var p = Positions(prim).Select(v => ToMale(gender, v)).ToArray();
        // The chin: the lowest point of the face's front, under the mouth.
        float chin = p.Where(v => MathF.Abs(v.X) < 0.004f && v.Z > 0.07f && v.Y < 1.6f).Min(v => v.Y);
        float skull = 2 * HalfWidth(p, 1.69f);
        Assert.True((1.684f - chin) / skull < 0.78f, $"brow to chin {1.684f - chin:0.000} m for a skull {skull:0.000} m wide");
        // The jaw line rises from the chin towards the ears instead of running level with it at the sides.
        float neck = HalfWidth(p, 1.51f);
        float jawSide = p.Where(v => v.Y > 1.5f && v.Z > -0.015f && v.Z < 0.005f && MathF.Abs(v.X) > neck + 0.008f).Min(v => v.Y);
        Assert.True(jawSide > chin + 0.012f, $"jaw's lower edge at the side at {jawSide:0.000}, chin at {chin:0.000}");
        float jaw = HalfWidth(p, 1.585f);
        Assert.True(neck < jaw - 0.012f, $"neck {neck:0.000} m, jaw {jaw:0.000} m (half widths)");
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Jaw_line_turns_from_the_face_to_the_neck_without_a_crease_from_the_chin_to_the_ear(string gender)
    {
        var p = Positions(Head(gender).Prim).Select(v => ToMale(gender, v)).ToArray();
        var creases = new List<string>();
        // Columns of the grid (77 vertices a ring, front at 38) from beside the chin round to below the ear, on the
        // left side, where no eye-corner vertex was swapped in.
        foreach (int c in new[] { 44, 47, 50, 53, 56, 58 })
        {
            var column = Enumerable.Range(0, p.Length / 77).Select(r => p[r * 77 + c]).Where(v => v.Y > 1.49f && v.Y < 1.566f).OrderBy(v => v.Y).ToList();
            float a = MathF.Atan2(column[0].X, column[0].Z);
            // The direction of each step up the column in the plane of radius and height, and how far it turns from
            // one step to the next: a crease turns at once where a jaw turns over several steps.
            var dirs = column.Zip(column.Skip(1), (u, w) => MathF.Atan2(w.Y - u.Y, new Vector2(w.X, w.Z + 0.005f).Length() - new Vector2(u.X, u.Z + 0.005f).Length())).ToList();
            var turn = dirs.Zip(dirs.Skip(1), (u, w) => MathF.Abs(w - u) * 180 / MathF.PI).Select((t, i) => (t, y: column[i + 1].Y)).MaxBy(q => q.t);
            // A turn rounded over several millimetres bends less than 20 degrees from one ring to the next.
            if (turn.t > 20) creases.Add($"{a:0.00} rad round: {turn.t:0.0} degrees at {turn.y:0.000}");
        }
        Assert.True(creases.Count == 0, string.Join("; ", creases));
    }

    /// <summary>The head's grid (77 columns a ring, front at 38) in male head coordinates: its rings run until the front column leaves the middle.</summary>
    private Vector3[][] Grid(string gender)
    {
        var p = Positions(Head(gender).Prim).Select(v => ToMale(gender, v)).ToArray();
        int rows = 0;
        while ((rows + 1) * 77 <= p.Length && MathF.Abs(p[rows * 77 + 38].X) < 1e-4f) rows++;
        return Enumerable.Range(0, rows).Select(r => p.Skip(r * 77).Take(77).ToArray()).ToArray();
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void No_fold_runs_from_beside_the_mouth_back_under_the_cheek(string gender)
    {
        var grid = Grid(gender);
        float Radius(Vector3 v) => new Vector2(v.X, v.Z + 0.005f).Length();
        var folds = new List<string>();
        // Columns from just outside the mouth's corner round to in front of the ear, on the left side; between the nose's
        // base and the cheekbones, where the soft cheek, the cheekbone and the lower face's narrowing meet.
        foreach (int c in new[] { 48, 50, 52, 54, 56, 58, 60, 62 })
        {
            var column = grid.Select(r => r[c]).ToList();
            Vector3 Near(float y) => column.MinBy(v => MathF.Abs(v.Y - y));
            foreach (var b in column.Where(v => v.Y > 1.595f && v.Y < 1.63f))
            {
                // How far the column turns inwards over 4 mm either side: a soft fold turns over a centimetre, too
                // gently for neighbouring rings to show it.
                var (a, d) = (Near(b.Y - 0.004f), Near(b.Y + 0.004f));
                float turn = (MathF.Atan2(d.Y - b.Y, Radius(d) - Radius(b)) - MathF.Atan2(b.Y - a.Y, Radius(b) - Radius(a))) * 180 / MathF.PI;
                if (turn < -4.5f) folds.Add($"column {c} at {b.Y:0.000}: {-turn:0.0} degrees inwards");
            }
        }
        Assert.True(folds.Count == 0, $"{gender}: " + string.Join("; ", folds.Take(8)));
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Below_the_cheekbones_the_face_narrows_to_the_jaw_without_bulging_out_again(string gender)
    {
        var grid = Grid(gender).SelectMany(r => r).ToArray();
        var bulges = new List<string>();
        // The face's width at depths from the cheek round to under the ear (the last is the outline seen from the
        // front), from the cheekbones down to the jaw line in 2.5 mm steps.
        foreach (var (z0, z1) in new[] { (-0.03f, 1f), (0.025f, 0.035f), (0.045f, 0.055f) })
        {
            float Width(float y) => grid.Where(v => MathF.Abs(v.Y - y) < 0.0015f && v.Z > z0 && v.Z < z1).Max(v => MathF.Abs(v.X));
            for (float y = 1.635f; y > 1.5874f; y -= 0.0025f)
                if (Width(y - 0.0025f) > Width(y) + 0.0002f)
                    bulges.Add($"depth {z0:0.000}..{z1:0.000}: {Width(y) * 1000:0.0} mm at {y:0.0000}, {Width(y - 0.0025f) * 1000:0.0} mm below");
        }
        Assert.True(bulges.Count == 0, $"{gender}: " + string.Join("; ", bulges));
    }

    [Fact]
    public void Male_jaw_tapers_from_the_cheekbones_to_the_chin_in_a_curve_not_a_box()
    {
        var grid = Grid("Male").SelectMany(r => r).ToArray();
        // The outline seen from the front (ears aside), from under the ear down to the chin in 5 mm steps.
        float Width(float y) => grid.Where(v => MathF.Abs(v.Y - y) < 0.0015f && v.Z > -0.03f).Max(v => MathF.Abs(v.X));
        var widths = Enumerable.Range(0, 15).Select(i => 1.63f - 0.005f * i).Select(y => (y, w: Width(y))).ToList();
        var steps = widths.Zip(widths.Skip(1), (u, l) => (u.y, narrows: u.w - l.w)).ToList();
        string table = string.Join(", ", widths.Select(q => $"{q.y:0.000}: {q.w * 1000:0.0}"));
        // It narrows all the way down; a box keeps its width to the jaw's angle and then drops by 9 mm in one step.
        Assert.True(steps.All(s => s.narrows > 0), $"half widths {table}");
        Assert.True(steps.Max(s => s.narrows) < 0.0045f, $"half widths {table}");
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Ear_is_fine_enough_to_show_a_rim_standing_over_its_bowl(string gender)
    {
        var p = Positions(Head(gender).Prim).Select(v => ToMale(gender, v)).ToArray();
        // The left ear's middle band (the skull is about 8.2 cm wide each side there, the ear stands out of it), front
        // of the ear to its back edge in 2 mm steps.
        var band = p.Where(v => v.X > 0.078f && MathF.Abs(v.Y - 1.642f) < 0.0035f && v.Z > -0.04f && v.Z < 0.004f).ToList();
        var bins = band.GroupBy(v => (int)MathF.Floor((v.Z + 0.04f) / 0.002f)).ToDictionary(g => g.Key, g => g.Max(v => v.X));
        // A 3 cm ear sampled every 7 mm shows no rim: a mesh that can show one has a vertex in most 2 mm steps across it.
        Assert.True(bins.Count >= 11, $"{gender}: vertices in {bins.Count} of the 2 mm steps across the ear");
        // The rim (the back edge, outermost) stands well over the bowl in the ear's middle.
        float rim = bins.Where(b => b.Key < 8).Select(b => b.Value).DefaultIfEmpty(0).Max();
        float bowl = bins.Where(b => b.Key >= 9 && b.Key <= 13).Select(b => b.Value).DefaultIfEmpty(1).Min();
        Assert.True(rim - bowl > 0.008f, $"{gender}: the rim stands {(rim - bowl) * 1000:0.0} mm over the bowl");
        // The lobe hangs below the bowl down to about the nose's base.
        float lobe = p.Where(v => v.X > 0.084f && v.Z > -0.04f && v.Z < 0.004f && v.Y < 1.64f).Min(v => v.Y);
        Assert.InRange(lobe, 1.605f, 1.62f);
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Skull_rounds_into_a_dome_above_its_widest_sections(string gender)
    {
        var p = Positions(Head(gender).Prim).Select(v => ToMale(gender, v)).ToArray();
        float crown = p.Max(v => v.Y);
        float Width(float y) => HalfWidth(p, y);
        float Depth(float y) => p.Where(v => MathF.Abs(v.Y - y) < 0.003f).Max(v => v.Z) - p.Where(v => MathF.Abs(v.Y - y) < 0.003f).Min(v => v.Z);
        // Two centimetres under the crown a round skull has narrowed to about two thirds of its widest; a box with a
        // flat lid keeps over four fifths.
        float widest = new[] { 1.68f, 1.69f, 1.70f }.Max(Width), longest = new[] { 1.68f, 1.69f, 1.70f }.Max(Depth);
        float y = crown - 0.02f;
        Assert.True(Width(y) / widest < 0.74f, $"{gender}: {Width(y) / widest:0.00} of the widest half width 2 cm under the crown");
        Assert.True(Depth(y) / longest < 0.76f, $"{gender}: {Depth(y) / longest:0.00} of the longest depth 2 cm under the crown");
        // And it has already begun to turn in 4.5 cm under the crown, where a box's sides still stand straight.
        Assert.True(Width(crown - 0.045f) / widest < 0.93f, $"{gender}: {Width(crown - 0.045f) / widest:0.00} of the widest 4.5 cm under the crown");
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Jaw_has_an_angle_under_the_ear_standing_over_the_neck_behind_it(string gender)
    {
        var p = Positions(Head(gender).Prim).Select(v => ToMale(gender, v)).ToArray();
        // Between the jaw line at the side (about 1.57) and the ear's lobe (about 1.613): the jaw's back below the ear's
        // front half, and the neck behind it, under the back of the ear.
        float Side(float y, float z0, float z1) => p.Where(v => MathF.Abs(v.Y - y) < 0.003f && v.Z > z0 && v.Z < z1).Max(v => MathF.Abs(v.X));
        foreach (float y in new[] { 1.585f, 1.595f })
        {
            float jaw = Side(y, -0.008f, 0.002f), neck = Side(y, -0.045f, -0.03f);
            // A man's jaw angle stands out more than a woman's.
            Assert.True(jaw > neck + (gender == "Male" ? 0.006f : 0.004f), $"{gender} at {y}: the jaw's back {jaw * 1000:0.0} mm out, the neck behind it {neck * 1000:0.0} mm");
        }
    }

    /// <summary>
    /// The head's profile at the mid-line from the side: how steeply the jaw's underside falls from the chin back to the
    /// throat (degrees below level), how far back it runs, and the angle where it meets the throat (male coordinates).
    /// </summary>
    internal static (float Slope, float Length, float Angle) Underside(Vector3[][] grid)
    {
        var front = grid.Select(r => r[38]).Where(v => v.Y > 1.47f && v.Y < 1.6f).OrderBy(v => v.Y).ToList();
        // The chin's front: the profile's foremost point below the dip under the lower lip.
        var dip = front.Where(v => v.Y > 1.57f && v.Y < 1.59f).MinBy(v => v.Z);
        int k = front.IndexOf(front.Where(v => v.Y > 1.53f && v.Y < dip.Y).MaxBy(v => v.Z));
        var chin = front[k];
        float throat = front.MinBy(v => MathF.Abs(v.Y - 1.50f)).Z;
        float depth = chin.Z - throat;
        // The underside proper is the middle half of the way from the throat forward to the chin, the rounding at either
        // end aside; the throat is the neck's front from mid-height up to where it starts forward under the jaw.
        var under = front.Take(k).Where(v => v.Z > throat + 0.25f * depth && v.Z < chin.Z - 0.25f * depth).ToList();
        var neck = front.Take(k).Where(v => v.Y > 1.49f && v.Z < throat + 0.1f * depth).ToList();
        static Vector2 Line(List<Vector3> pts)
        {
            // The direction of a least-squares line through the points in the side plane (z, y).
            var m = new Vector2(pts.Average(v => v.Z), pts.Average(v => v.Y));
            float szz = pts.Sum(v => (v.Z - m.X) * (v.Z - m.X)), syy = pts.Sum(v => (v.Y - m.Y) * (v.Y - m.Y)), szy = pts.Sum(v => (v.Z - m.X) * (v.Y - m.Y));
            float a = 0.5f * MathF.Atan2(2 * szy, szz - syy);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        var u = Line(under);
        if (u.X < 0) u = -u;
        var t = Line(neck);
        if (t.Y > 0) t = -t;
        float slope = MathF.Atan2(-u.Y, u.X) * 180 / MathF.PI;
        // Forward along the underside, down along the throat.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(u, t), -1, 1)) * 180 / MathF.PI;
        return (-slope, depth, angle);
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void From_the_side_the_jaws_underside_runs_back_nearly_level_and_meets_the_throat_in_an_angle(string gender)
    {
        var (slope, length, angle) = Underside(Grid(gender));
        string at = $"{gender}: the underside falls {slope:0.0} degrees over {length * 1000:0} mm and meets the throat at {angle:0} degrees";
        // A real jaw's underside falls 10 to 20 degrees from the chin back for 4 to 5 cm and meets the throat at about a right
        // angle; a weak chin runs into the throat in one diagonal.
        Assert.True(slope > 5 && slope < 22, at);
        Assert.True(length > 0.035f, at);
        Assert.True(angle > 85 && angle < 115, at);
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void The_face_textures_last_rows_which_the_neck_stretches_down_are_even(string gender)
    {
        var face = new Engine.Texture2D(2, 2);
        Assert.True(face.LoadImage(File.ReadAllBytes(_c.PathOf($"Textures/Face/face_default_{gender.ToLowerInvariant()}", ".png"))));
        // Below the texture's bottom the whole neck takes its last row, drawn down the neck and round it: every change
        // along that row shows as a streak from the jaw to the collar. Rows count from the image's bottom.
        var faults = new List<string>();
        for (int y = 0; y < 2; y++)
        {
            var row = Enumerable.Range(0, face.Width).Select(x => face.GetPixel32(x, y)).ToList();
            int spread = new Func<Engine.Color32, int>[] { c => c.R, c => c.G, c => c.B }.Max(f => row.Max(f) - row.Min(f));
            if (spread > 1) faults.Add($"row {y} from the bottom changes by {spread} levels along it");
        }
        Assert.True(faults.Count == 0, $"{gender}: " + string.Join("; ", faults));
    }

    [Fact]
    public void Female_neck_is_clearly_slimmer_than_the_male_one()
    {
        // World sizes: the female head's placement is part of it.
        float Neck(string g, float y) => HalfWidth(Positions(Head(g).Prim), y);
        Assert.True(Neck("Female", 1.51f * 0.92f) < 0.88f * Neck("Male", 1.51f), $"female {Neck("Female", 1.51f * 0.92f):0.000}, male {Neck("Male", 1.51f):0.000}");
    }

    [Fact]
    public void Male_neck_is_broad_widens_to_its_base_and_its_front_comes_forward_under_the_chin()
    {
        var p = Positions(Head("Male").Prim);
        float mid = HalfWidth(p, 1.51f), low = HalfWidth(p, 1.42f);
        Assert.True(mid > 0.055f, $"neck {2 * mid:0.000} m across at mid-height");
        // Under a skull over 16 cm wide a neck much narrower than three quarters of it reads as a stalk.
        float skull = HalfWidth(p, 1.69f);
        Assert.True(mid > 0.72f * skull, $"neck {2 * mid:0.000} m across at mid-height under a skull {2 * skull:0.000} m wide");
        Assert.True(low > mid + 0.006f, $"neck {2 * low:0.000} m across near its base, {2 * mid:0.000} m at mid-height");
        // The throat's front just below the jaw lies forward of the neck's front at the collar, so the jaw's underside is short.
        // The mid-line's depth at a height, between the rings either side of it.
        var front = p.Where(v => MathF.Abs(v.X) < 1e-4f && v.Z > 0.02f && v.Y < 1.56f).OrderBy(v => v.Y).ToList();
        float Front(float y)
        {
            var (a, b) = (front.Last(v => v.Y <= y), front.First(v => v.Y > y));
            return a.Z + (b.Z - a.Z) * (y - a.Y) / (b.Y - a.Y);
        }
        Assert.True(Front(1.53f) > Front(1.48f) + 0.005f, $"throat front at {Front(1.53f):0.000}, at the collar {Front(1.48f):0.000}");
        Assert.True(Front(1.53f) > 0.045f, $"throat front at {Front(1.53f):0.000}");
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Teeth_and_tongue_stay_inside_the_head(string gender)
    {
        var head = Positions(Head(gender).Prim);
        var jaw = Find(_c.Model($"Templates/Avatar/Models/Avatar_{gender}"), "Model/Jaw")!.VisualChildren.First();
        // Seen from the head's axis: on the ring at its height, the skin in the same direction lies further out.
        float Angle(Vector3 p) => MathF.Atan2(p.X, p.Z + 0.005f);
        float Radius(Vector3 p) => new Vector2(p.X, p.Z + 0.005f).Length();
        var showing = new List<Vector3>();
        foreach (var t in Positions(jaw.Mesh.Primitives.Single()))
        {
            var skin = head.Where(p => MathF.Abs(p.Y - t.Y) < 0.0015f && MathF.Abs(Angle(p) - Angle(t)) < 0.06f).ToList();
            if (skin.Count == 0 || Radius(t) > skin.Min(Radius) - 0.0005f) showing.Add(t);
        }
        Assert.True(showing.Count == 0, $"{showing.Count} points of the teeth and tongue at or outside the skin, first {showing.FirstOrDefault()}");
    }

    [Fact]
    public void Face_uv_keeps_the_face_in_the_texture_and_the_eyes_on_the_layout_landmarks()
    {
        var (_, prim, _) = Head("Male");
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray();
        Assert.All(uv, t => Assert.True(t.X >= 0 && t.X <= 1 && t.Y >= 0 && t.Y <= 1));
        var layout = _c.JsonAsset("FaceLayout")["landmarks"]!.AsObject();
        var corner = layout["leftEyeOuterCorner"]!;
        Assert.InRange(uv[1546].X * 512, corner["x"]!.GetValue<float>() - 2, corner["x"]!.GetValue<float>() + 2);
        Assert.InRange(uv[1546].Y * 512, corner["y"]!.GetValue<float>() - 2, corner["y"]!.GetValue<float>() + 2);
    }
}
