/*
 * Edits one portrait in memory, hands the result to the face library and checks what comes back:
 * blend shape weights, skin colour, a refusal or the pixels of the texture. A picture goes in as a
 * file from a temporary folder or as bytes; a context opened on the model folder turns it into an
 * avatar, which is then queried. Results are compared with those of the unedited portrait or with
 * a known property of the picture, within tolerances. The model folder is shared between tests, so
 * a test that needs other parameters builds a folder of its own.
 */
using Lineamo;
using StbImageSharp;
using TestSupport;

namespace Avatar.Tests.Lineamo;

/// <summary>What the face library makes of ordinary portraits: which face, how stable, which images it refuses, the texture.</summary>
[Collection(FaceLibraryCollection.Name)]
public sealed class FaceGenerationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for a test case, so the folder belongs to one case and Dispose
    /// removes it when that case ends.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("lineamo-face-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static TestPhoto Portrait => TestPhoto.Load(FaceTestData.Photo("astronaut.png"));

    /// <summary>
    /// Weights by shape name. The avatar is released before returning; the context stays the
    /// caller's to dispose.
    /// </summary>
    private static OrderedDictionary<string, float> Weights(Context context, string path)
    {
        using var avatar = context.CreateAvatar(path);
        return avatar.GetBlendShapes();
    }

    [Fact]
    public void A_face_like_badge_larger_than_the_face_is_not_taken_for_it()
    {
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        // The disc sits on the suit below the face and is drawn larger than the face.
        var badge = Portrait.WithFaceLikeDisc(150, 390, 65).Save(_folder, "badge.png");
        var clean = Weights(context, FaceTestData.Photo("astronaut.png"));
        var withBadge = Weights(context, badge);
        // A weight may drift by 0.01 at most: 0.40 must come back between 0.39 and 0.41.
        Assert.All(clean, s => Assert.InRange(withBadge[s.Key], s.Value - 0.01f, s.Value + 0.01f));

        using var avatar = context.CreateAvatar(badge);
        using var plain = context.CreateAvatar(FaceTestData.Photo("astronaut.png"));
        Assert.Equal(plain.GetSkinColor(), avatar.GetSkinColor());
    }

    /// <summary>
    /// The two cases differ in one parameter. With the model's own parameters the real face must
    /// win; with face_close_score at 0 the copy must, which shows that the picture does hold two
    /// rival faces and that the parameter decides between them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Among_close_scores_the_face_nearer_the_centre_wins(bool weighed)
    {
        // The portrait's face a little out of focus, and a sharp grey-blue copy of it in the corner that the detector
        // scores slightly higher.
        var photo = Portrait.WithBlueCopy(165, 70, 115, 390, 390).WithBlur(150, 60, 150, 2.5).Save(_folder, "copy.png");
        // A folder of links lets one parameter differ without copying the model files.
        var model = Path.Combine(_folder, "model");
        Directory.CreateDirectory(model);
        foreach (var file in Directory.GetFiles(FaceTestData.ModelFolder))
            File.CreateSymbolicLink(Path.Combine(model, Path.GetFileName(file)), file);
        // The link has to go first: writing through it would change the shared model's own
        // parameters.
        File.Delete(Path.Combine(model, "lineamo.params"));
        // The added text opens with a line break so that it cannot run into the file's last line.
        File.WriteAllText(Path.Combine(model, "lineamo.params"),
            File.ReadAllText(Path.Combine(FaceTestData.ModelFolder, "lineamo.params")) + (weighed ? "" : "\nface_close_score 0\n"));

        using var context = new Context(model, 1024, Flags.None);
        using var avatar = context.CreateAvatar(photo);
        var skin = avatar.GetSkinColor();
        // The real face's cheeks are warm; the copy's are blue.
        Assert.Equal(weighed, skin.Red > skin.Blue);
    }

    public static TheoryData<string> Variants => new() { "smaller", "larger", "mirrored", "turned 15° left", "turned 15° right" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_same_face_at_another_size_mirrored_or_turned_gives_the_same_weights(string variant)
    {
        var photo = Portrait;
        // The last arm takes whatever is left, so a name added to Variants without an arm of its
        // own would run as a turn to the right.
        var changed = variant switch
        {
            "smaller" => photo.Resized(0.7),
            "larger" => photo.Resized(1.8),
            "mirrored" => photo.Mirrored(),
            "turned 15° left" => photo.Rotated(-15),
            _ => photo.Rotated(15),
        };
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        var original = Weights(context, FaceTestData.Photo("astronaut.png"));
        var other = Weights(context, changed.Save(_folder, "variant.png"));
        // Gathers the shapes that moved by more than 0.15, so that a failure lists them together:
        // 0.40 against 0.52 passes, 0.40 against 0.60 is listed.
        var off = original.Where(s => Math.Abs(other[s.Key] - s.Value) > 0.15f).Select(s => $"{s.Key} {s.Value:0.00} -> {other[s.Key]:0.00}");
        Assert.Empty(off);
    }

    // PNG: signature, then IHDR with the claimed size; JPEG: a frame header with the claimed size and little else.
    private static byte[] PngClaiming(int width, int height)
    {
        var png = Portrait.Resized(0.1).Png();
        byte[] w = [(byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width];
        byte[] h = [(byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height];
        // The width starts at byte 16, after the 8-byte signature and the chunk's 4-byte length
        // and 4-byte type; the height follows at 20. Both are big-endian: 30000 is 00 00 75 30.
        // The chunk's checksum is not recomputed, so it no longer matches.
        w.CopyTo(png, 16);
        h.CopyTo(png, 20);
        return png;
    }

    private static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = Portrait.Resized(0.1).Jpeg(50);
        // Starts after the two-byte start marker and stops where a whole size field would no
        // longer fit. C0 marks a baseline frame, C2 a progressive one. After the marker come two
        // bytes of length and one of precision, then height before width, 16 bits each: 65000 is
        // FD E8.
        for (var i = 2; i + 8 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                jpeg[i + 5] = (byte)(height >> 8); jpeg[i + 6] = (byte)height;
                jpeg[i + 7] = (byte)(width >> 8); jpeg[i + 8] = (byte)width;
                return jpeg;
            }
        throw new InvalidOperationException("The encoder wrote no frame header.");
    }

    public static TheoryData<string, bool> OversizedImages => new()
    {
        { "png 30000 x 30000", true }, { "png 30000 x 30000", false },
        { "jpeg 65000 x 65000", true }, { "jpeg 65000 x 65000", false },
        // Under the pixel limit, but no photo of a few hundred bytes holds that many pixels.
        { "png 4000 x 3000", true }, { "jpeg 4000 x 3000", false },
    };

    [Theory]
    [MemberData(nameof(OversizedImages))]
    public void An_image_claiming_too_many_pixels_is_refused_from_its_header(string kind, bool asFile)
    {
        // "png 4000 x 3000" splits into png, 4000, x and 3000, so the size is in parts 1 and 3.
        var parts = kind.Split(' ');
        var (width, height) = (int.Parse(parts[1]), int.Parse(parts[3]));
        var bytes = parts[0] == "png" ? PngClaiming(width, height) : JpegClaiming(width, height);
        // Without an extension, the name gives no hint of the format.
        var path = Path.Combine(_folder, "claim");
        File.WriteAllBytes(path, bytes);
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        var e = Assert.Throws<LineamoException>(() => asFile ? context.CreateAvatar(path) : context.CreateAvatar(bytes));
        Assert.Equal(ErrorCode.ImageLoadingFailed, e.Status);
        // The message has to name the claimed size, which tells this refusal from an ordinary
        // decoding failure with the same status.
        Assert.Contains($"claims {width} x {height} pixels", e.Message);
    }

    [Fact]
    public void A_jpeg_cut_off_in_its_header_is_damaged()
    {
        var jpeg = Portrait.Jpeg();
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        var e = Assert.Throws<LineamoException>(() => context.CreateAvatar(jpeg[..40]));
        Assert.Equal(ErrorCode.ImageLoadingFailed, e.Status);
        Assert.Contains("cut off", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_phone_jpeg_stored_sideways_is_turned_up_by_its_orientation_tag(bool asFile)
    {
        var upright = Portrait;
        // Stored turned a quarter clockwise; orientation 8 says: turn a quarter anticlockwise to view.
        var sideways = TestPhoto.WithExifOrientation(upright.QuarterTurnedClockwise().Jpeg(), 8);
        var path = Path.Combine(_folder, "phone.jpg");
        File.WriteAllBytes(path, sideways);
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        // The reference is saved as a JPEG too, so that compression affects both sides of the
        // comparison.
        var expected = Weights(context, upright.Save(_folder, "upright.jpg", jpeg: true));
        using var avatar = asFile ? context.CreateAvatar(path) : context.CreateAvatar(sideways);
        var weights = avatar.GetBlendShapes();
        Assert.All(expected, s => Assert.InRange(weights[s.Key], s.Value - 0.15f, s.Value + 0.15f));
    }

    [Fact]
    public void Face_texture_fills_the_brows_from_the_skin_around_and_carries_no_hair_above_them()
    {
        // Outside the temporary folder, so the textures are still there to look at after the test.
        var output = Path.Combine(AppContext.BaseDirectory, "face-textures");
        Directory.CreateDirectory(output);
        var photos = new (string Name, string Path)[]
        {
            ("astronaut", FaceTestData.Photo("astronaut.png")),
            ("astronaut-turned", Portrait.Rotated(15).Save(_folder, "turned.png")),
            ("astronaut-small", Portrait.Resized(0.7).Save(_folder, "small.png")),
        };
        using var context = new Context(FaceTestData.ModelFolder, 512, Flags.All);
        foreach (var (name, path) in photos)
        {
            using var avatar = context.CreateAvatar(path);
            avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);
            var bytes = avatar.GetTexture();
            File.WriteAllBytes(Path.Combine(output, name + "-no-brows.png"), bytes);
            var texture = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlue);
            var t = new TestPhoto(texture.Width, texture.Height, texture.Data);
            avatar.SetEyebrowsType(EyebrowsType.OriginalEyebrows);
            File.WriteAllBytes(Path.Combine(output, name + "-brows.png"), avatar.GetTexture());

            // The head's layout (512 px): eyes at y 250, x 172 and 340; brows about 55 px above them, forehead above that.
            var skin = t.Pixel(4, 4);
            // Three columns, the middle and 66 px to either side, against the corner pixel, which
            // shows the skin around the face. Hair left in the texture would push the distance
            // past 25.
            foreach (var x in new[] { 190, 256, 322 })
            {
                var forehead = t.Pixel(x, 160);
                Assert.True(Distance(forehead, skin) < 25, $"{name}: forehead at ({x}, 160) is {forehead}, not skin {skin}");
            }
            // Down through each brow: no hard step from pixel to pixel, and the fill in the brow's middle takes its
            // tone from the skin above and below it rather than one colour from elsewhere.
            var mismatch = 0.0;
            // Three columns through each brow, mirrored about the middle of the texture: 150 and
            // 362, for example, add up to 512.
            var columns = new[] { 150, 172, 195, 317, 340, 362 };
            foreach (var x in columns)
            {
                for (var y = 178; y < 212; y++)
                    Assert.True(Distance(t.Pixel(x, y), t.Pixel(x, y + 1)) < 12, $"{name}: step at ({x}, {y})");
                var (above, below) = (t.Pixel(x, 168), t.Pixel(x, 222));
                // Halfway between the two skin samples, channel by channel: red 200 above and 180
                // below give 190. The sums are ints, so they cannot overflow a byte.
                var between = ((byte)((above.R + below.R) / 2), (byte)((above.G + below.G) / 2), (byte)((above.B + below.B) / 2));
                // Adds up to the mean over the six columns, so one column may be further off: one
                // at 90 and five at 12 give 25, which passes.
                mismatch += Distance(t.Pixel(x, 196), between) / columns.Length;
            }
            Assert.True(mismatch < 30, $"{name}: the brow fill is {mismatch:0} away from the skin around it");
        }
    }

    /// <summary>
    /// Straight-line distance in RGB, from 0 to about 442; colours 3, 4 and 0 apart in the channels
    /// are 5 apart.
    /// </summary>
    private static double Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));
}
