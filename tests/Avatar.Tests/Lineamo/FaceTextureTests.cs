using System.Globalization;
using Lineamo;
using StbImageSharp;
using TestSupport;

namespace Avatar.Tests.Lineamo;

/// <summary>
/// Measures on the face texture itself, for the portrait and variants of it (darker skin, lips closed, mouth wide
/// open): no colour step where the face meets the skin around it, styles that smooth without adding hue, clean eye
/// sockets and one closed mouth. The textures are kept in the test output's "face-textures" folder for a look.
/// </summary>
[Collection(FaceLibraryCollection.Name)]
public sealed class FaceTextureTests : IDisposable
{
    // The head's face layout in the 512 px texture: eye centres and mouth centre, the eye gap, and a point between the
    // eyes and the mouth.
    private const double LeftEyeX = 171.5, RightEyeX = 340.5, EyeY = 249.6, MouthX = 256, MouthY = 406, Gap = 169;
    private const double MiddleX = 256, MiddleY = 320;

    // Distances from the middle within which the lips lie, and the eyes and brows (above it).
    private const double Inner = 141, UpperInner = 173;

    // One context and one texture per photo and style for the whole class: the measures only read them.
    private static readonly Lazy<Context> SharedContext = new(() => new Context(FaceTestData.ModelFolder, 1024, Flags.All));
    private static readonly Dictionary<(string, TextureStyle), Lab[,]> Made = new();

    private readonly string _folder = Directory.CreateTempSubdirectory("lineamo-texture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Photos => new() { "portrait", "darker skin", "lips closed", "mouth open" };

    public static TheoryData<string, TextureStyle> PhotosAndStyles
    {
        get
        {
            var data = new TheoryData<string, TextureStyle>();
            foreach (var photo in new[] { "portrait", "darker skin", "lips closed", "mouth open" })
                foreach (var style in Enum.GetValues<TextureStyle>())
                    data.Add(photo, style);
            return data;
        }
    }

    // The portrait's mouth: the opening of its smile lies about (223.5, 146.5), 20 by 4.5 px.
    private string PhotoPath(string name)
    {
        var portrait = TestPhoto.Load(FaceTestData.Photo("astronaut.png"));
        return name switch
        {
            "portrait" => FaceTestData.Photo("astronaut.png"),
            "darker skin" => portrait.WithDarkerSkin().Save(_folder, "darker.png"),
            "lips closed" => portrait.WithMouthClosed(223.5, 146.5, 20, 4.5).Save(_folder, "closed.png"),
            _ => portrait.WithMouthOpened(223.5, 148, 19, 8).Save(_folder, "open.png"),
        };
    }

    private Lab[,] Texture(string photo, TextureStyle style)
    {
        if (Made.TryGetValue((photo, style), out var made))
            return made;
        using var avatar = SharedContext.Value.CreateAvatar(PhotoPath(photo));
        avatar.SetTextureStyle(style);
        avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);
        var bytes = avatar.GetTexture();
        var output = Path.Combine(AppContext.BaseDirectory, "face-textures");
        Directory.CreateDirectory(output);
        File.WriteAllBytes(Path.Combine(output, $"{photo.Replace(' ', '-')}-{style.ToString().ToLowerInvariant()}.png"), bytes);
        var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
        var lab = new Lab[image.Height, image.Width];
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                lab[y, x] = Lab.FromRgb(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
        Made[(photo, style)] = lab;
        return lab;
    }

    [Theory]
    [MemberData(nameof(PhotosAndStyles))]
    public void The_face_meets_the_skin_around_it_without_a_colour_step(string photo, TextureStyle style)
    {
        var t = Texture(photo, style);
        var surround = t[4, 4];
        var steps = new List<string>();
        // Rays from the middle of the face out across both cheeks, the jaw, the chin and the forehead above the brows.
        foreach (var degrees in new[] { 0, 30, 60, 90, 120, 150, 180, -30, -60, -90, -120, -150 })
        {
            var (dx, dy) = (Math.Cos(degrees * Math.PI / 180), Math.Sin(degrees * Math.PI / 180));
            Lab At(double r) => Mean(t, MiddleX + dx * r, MiddleY + dy * r, 5);
            // From outside in, to where the face begins to differ from the skin around it, no further in than the outer
            // face (beyond the lips, the eyes and the brows); on a ray where it never does, there is no step to find.
            var inner = degrees < 0 ? UpperInner : Inner;
            var edge = 255.0;
            while (edge > inner + 0.2 * Gap && Lab.DeltaE(At(edge), surround) < 1)
                edge -= 1;
            if (edge <= inner + 0.2 * Gap)
                continue;
            // Across the blend: no step between windows 3 px apart, each wide enough that the grain of the skin averages out.
            for (var r = edge; r > edge - 0.2 * Gap; r -= 1)
            {
                var step = Lab.DeltaE(At(r), At(r - 3));
                if (step > 2)
                    steps.Add($"ray {degrees}° at {r - edge:0} px from the edge: ΔE {step:0.0}");
            }
            var band = Mean(t, MiddleX + dx * (edge - 0.2 * Gap), MiddleY + dy * (edge - 0.2 * Gap), 4);
            if (Lab.DeltaE(band, surround) > 2)
                steps.Add($"ray {degrees}°: the face's outer band is ΔE {Lab.DeltaE(band, surround):0.0} from the skin around it");
        }
        Assert.True(steps.Count == 0, string.Join("\n", steps));
    }

    [Theory]
    [MemberData(nameof(Photos))]
    public void A_style_smooths_the_face_but_adds_no_hue(string photo)
    {
        var spread = Enum.GetValues<TextureStyle>().ToDictionary(s => s, s => HueSpread(Texture(photo, s)));
        var realistic = spread[TextureStyle.Realistic];
        foreach (var style in new[] { TextureStyle.Mixed, TextureStyle.Cartoonish })
        {
            Assert.True(spread[style].A <= realistic.A * 1.3, $"{style}: a* spread {spread[style].A:0.00} against {realistic.A:0.00}");
            Assert.True(spread[style].B <= realistic.B * 1.3, $"{style}: b* spread {spread[style].B:0.00} against {realistic.B:0.00}");
        }
    }

    [Theory]
    [MemberData(nameof(PhotosAndStyles))]
    public void The_eye_sockets_are_lid_and_skin_and_the_mouth_is_closed(string photo, TextureStyle style)
    {
        var t = Texture(photo, style);
        var faults = new List<string>();
        var cheek = (Mean(t, LeftEyeX, EyeY + 0.5 * Gap, 8).L + Mean(t, RightEyeX, EyeY + 0.5 * Gap, 8).L) / 2;
        foreach (var x in new[] { LeftEyeX, RightEyeX })
        {
            // Around the eyeball: lids, lashes and the shadow of the photo's eye would be far darker than the cheek.
            var darkest = Enumerable.Range(-3, 7).SelectMany(i => Enumerable.Range(-2, 5).Select(j => Mean(t, x + i * 0.08 * Gap, EyeY + j * 0.06 * Gap, 3).L)).Min();
            if (darkest < cheek - 15)
                faults.Add($"eye at x {x}: darkest L* {darkest:0} against the cheek's {cheek:0}");
        }
        // Teeth: bright and grey, in the mouth's region; fewer than half of one tooth's area (about 10 by 17 px here).
        var teeth = 0;
        for (var y = (int)(MouthY - 0.15 * Gap); y <= MouthY + 0.15 * Gap; y++)
            for (var x = (int)(MouthX - 0.45 * Gap); x <= MouthX + 0.45 * Gap; x++)
                if (t[y, x].L > 75 && Math.Sqrt(t[y, x].A * t[y, x].A + t[y, x].B * t[y, x].B) < 5)
                    teeth++;
        if (teeth >= 50)
            faults.Add($"{teeth} teeth-like pixels in the mouth");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_face_library_places_eyes_and_mouth_where_the_head_layout_has_them()
    {
        var layout = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FaceTestData.ContentFile("Resources/FaceLayout.json")))!["landmarks"]!;
        (double X, double Y) Landmark(string name) => (layout[name]!["x"]!.GetValue<double>(), layout[name]!["y"]!.GetValue<double>());
        var parameters = File.ReadAllLines(Path.Combine(FaceTestData.ModelFolder, "lineamo.params"))
            .Where(l => l.StartsWith("layout_", StringComparison.Ordinal))
            .ToDictionary(l => l.Split(' ')[0], l => (X: double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture), Y: double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)));
        // The texture's left eye is the face's right one.
        Assert.Equal(Landmark("rightEyeCentre").X, parameters["layout_left_eye"].X, 0.5);
        Assert.Equal(Landmark("rightEyeCentre").Y, parameters["layout_left_eye"].Y, 0.5);
        Assert.Equal(Landmark("leftEyeCentre").X, parameters["layout_right_eye"].X, 0.5);
        Assert.Equal(Landmark("leftEyeCentre").Y, parameters["layout_right_eye"].Y, 0.5);
        // The mouth's centre: between the corners, and between the top of the upper lip and the bottom of the lower.
        var (left, right) = (Landmark("mouthRightCorner"), Landmark("mouthLeftCorner"));
        Assert.Equal((left.X + right.X) / 2, parameters["layout_mouth"].X, 0.5);
        Assert.InRange(parameters["layout_mouth"].Y, Landmark("upperLipTop").Y + 10, Landmark("lowerLipBottom").Y - 10);
        Assert.Equal((left.Y + right.Y) / 2, parameters["layout_mouth"].Y, 4.0);
    }

    // Standard deviations of a* and b* over the middle of the face.
    private static (double A, double B) HueSpread(Lab[,] t)
    {
        var a = new List<double>();
        var b = new List<double>();
        for (var y = 0; y < 512; y++)
            for (var x = 0; x < 512; x++)
                if (Math.Pow((x - MiddleX) / (0.75 * Gap), 2) + Math.Pow((y - MiddleY) / (0.95 * Gap), 2) < 1)
                {
                    a.Add(t[y, x].A);
                    b.Add(t[y, x].B);
                }
        static double Sd(List<double> v) => Math.Sqrt(v.Select(x => (x - v.Average()) * (x - v.Average())).Average());
        return (Sd(a), Sd(b));
    }

    private static Lab Mean(Lab[,] t, double cx, double cy, int radius)
    {
        double l = 0, a = 0, b = 0;
        var n = 0;
        for (var y = (int)Math.Round(cy) - radius; y <= (int)Math.Round(cy) + radius; y++)
            for (var x = (int)Math.Round(cx) - radius; x <= (int)Math.Round(cx) + radius; x++)
            {
                var p = t[Math.Clamp(y, 0, t.GetLength(0) - 1), Math.Clamp(x, 0, t.GetLength(1) - 1)];
                (l, a, b, n) = (l + p.L, a + p.A, b + p.B, n + 1);
            }
        return new Lab(l / n, a / n, b / n);
    }

    /// <summary>CIE L*a*b* (D65) of an sRGB colour.</summary>
    private readonly record struct Lab(double L, double A, double B)
    {
        public static Lab FromRgb(byte r, byte g, byte b)
        {
            static double Linear(byte c) => c / 255.0 <= 0.04045 ? c / 255.0 / 12.92 : Math.Pow((c / 255.0 + 0.055) / 1.055, 2.4);
            static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
            double lr = Linear(r), lg = Linear(g), lb = Linear(b);
            var x = F((0.4124 * lr + 0.3576 * lg + 0.1805 * lb) / 0.95047);
            var y = F(0.2126 * lr + 0.7152 * lg + 0.0722 * lb);
            var z = F((0.0193 * lr + 0.1192 * lg + 0.9505 * lb) / 1.08883);
            return new Lab(116 * y - 16, 500 * (x - y), 200 * (y - z));
        }

        public static double DeltaE(Lab p, Lab q) => Math.Sqrt(Math.Pow(p.L - q.L, 2) + Math.Pow(p.A - q.A, 2) + Math.Pow(p.B - q.B, 2));
    }
}
