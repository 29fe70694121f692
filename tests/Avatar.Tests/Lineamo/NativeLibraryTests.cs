/*
 * Runs the managed wrapper against the real face library and checks its results, its errors and
 * its handling of native handles. A context is opened on a model folder and creates avatars from
 * photos; both hold a native handle until they are disposed or finalised. Tests of ownership read
 * the library's count of live handles first, then compare later counts with that reading. The
 * failure tests check that an error carries the right status and message, and those that count
 * handles also check that the failed call left none behind.
 */
using System.Text.Json;
using Lineamo;
using StbImageSharp;
using TestSupport;

namespace Avatar.Tests.Lineamo;

/// <summary>
/// Counts are compared with a reading taken at the start of the test, not with zero, because a
/// context shared by other tests may stay open for the whole run.
/// </summary>
[Collection(FaceLibraryCollection.Name)]
public sealed class NativeLibraryTests
{
    // Every name the library derives from landmark geometry, in its order.
    internal static readonly string[] ExpectedShapes =
    [
        "Face_Long", "Face_Short", "Face_Narrow", "Face_Chubby", "Cheeks_Skinny", "Cheekbones_Edgy", "Cheeks_Wide",
        "FaceShape_Square", "Chin_Long", "Chin_Squared", "Chin_Sharp", "Jaw_Narrow", "JawCorners_Down", "JawCorners_Up",
        "Nose_Long", "Nose_Short", "NoseTip_Wide", "NoseTip_Narrow", "Eyes_Big", "EyesPosition_Wide",
        "EyesPosition_Narrow", "EyesPosition_Up", "EyesPosition_Down", "EyesOutercorner_Up", "EyesOutercorner_Down",
        "EyebrowsPosition_Up", "EyebrowsPosition_Down", "Lips_Long", "Lips_Short", "LipUpper_Wide", "LipUpper_Narrow",
        "LipBottom_Wide", "LipBottom_Narrow",
    ];

    [Fact]
    public void Portrait_gives_weights_texture_and_colours()
    {
        var before = NativeMethods.TestLiveHandleCount();
        using (var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All))
        using (var avatar = context.CreateAvatar(FaceTestData.Photo("astronaut.png")))
        {
            avatar.SetTextureStyle(TextureStyle.Realistic);
            avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);

            var shapes = avatar.GetBlendShapes();
            // Compares names and order: a shape that is added, missing or moved fails here.
            Assert.Equal(ExpectedShapes, shapes.Keys);
            Assert.All(shapes.Values, w => Assert.InRange(w, 0f, 1f));
            // A real face is not the neutral face in every respect.
            Assert.Contains(shapes.Values, w => w > 0f);

            var image = ImageResult.FromMemory(avatar.GetTexture(), ColorComponents.RedGreenBlue);
            // The context was made with 1024, yet the texture is 512 px square.
            Assert.Equal((512, 512), (image.Width, image.Height));

            Assert.True(Enum.IsDefined(avatar.GetRace()));
            var skin = avatar.GetSkinColor();
            // The portrait's cheeks are light, warm skin: red above blue.
            Assert.True(skin.Red > 150 && skin.Red > skin.Blue, $"skin {skin.Red},{skin.Green},{skin.Blue}");
            Assert.Equal(Gender.Male, avatar.GetGender());
            // A gender set by the caller replaces the one the library found, and the getter gives
            // it back.
            avatar.SetGender(Gender.Female);
            Assert.Equal(Gender.Female, avatar.GetGender());
            // Two handles, the context's and the avatar's; leaving the using block must release
            // both.
            Assert.Equal(before + 2, NativeMethods.TestLiveHandleCount());
        }
        Assert.Equal(before, NativeMethods.TestLiveHandleCount());
    }

    [Fact]
    public void Style_changes_the_texture_and_store_calls_write_what_the_getters_give()
    {
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.None);
        using var avatar = context.CreateAvatar(File.ReadAllBytes(FaceTestData.Photo("astronaut.png")));
        // Taken before any style is set, so the comparison below is between the default style and
        // the cartoonish one.
        var realistic = avatar.GetTexture();
        avatar.SetTextureStyle(TextureStyle.Cartoonish);
        var cartoon = avatar.GetTexture();
        Assert.NotEqual(realistic, cartoon);

        var folder = Directory.CreateTempSubdirectory("lineamo-store-").FullName;
        try
        {
            avatar.StoreTexture(Path.Combine(folder, "face.png"));
            avatar.StoreBlendShapes(Path.Combine(folder, "shapes.json"));
            // The stored file must equal the getter's bytes exactly, in the style set last.
            Assert.Equal(cartoon, File.ReadAllBytes(Path.Combine(folder, "face.png")));
            var stored = JsonSerializer.Deserialize<Dictionary<string, float>>(File.ReadAllText(Path.Combine(folder, "shapes.json")))!;
            var shapes = avatar.GetBlendShapes();
            // Both sides are sorted, so the order of the names in the file does not matter here.
            Assert.Equal(shapes.Keys.Order(), stored.Keys.Order());
            // The weights have been through JSON text, so a difference of 0.0001 is allowed.
            Assert.All(shapes, s => Assert.InRange(stored[s.Key], s.Value - 1e-4f, s.Value + 1e-4f));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Names in angle brackets are no files of the test data: for "&lt;text&gt;" the test writes a
    /// file that is not an image, for "&lt;missing&gt;" it gives a path where nothing exists. The
    /// rest are files from the photo folder. The status travels as an int and is cast back in the
    /// test.
    /// </summary>
    public static TheoryData<string, int, string> BadPhotos => new()
    {
        { "coffee.png", (int)ErrorCode.FaceNotFound, "No face was found" },
        { "chelsea.png", (int)ErrorCode.FaceNotFound, "No face was found" },
        { "rocket.jpg", (int)ErrorCode.FaceNotFound, "No face was found" },
        { "truncated.jpg", (int)ErrorCode.ImageLoadingFailed, "damaged" },
        { "<text>", (int)ErrorCode.ImageLoadingFailed, "Not a PNG or JPEG image" },
        { "<missing>", (int)ErrorCode.FileIOError, "Image file not found" },
    };

    [Theory]
    [MemberData(nameof(BadPhotos))]
    public void Bad_photo_fails_with_status_and_message_and_keeps_no_handle(string photo, int status, string message)
    {
        var folder = Directory.CreateTempSubdirectory("lineamo-bad-").FullName;
        var before = NativeMethods.TestLiveHandleCount();
        try
        {
            var path = photo switch
            {
                "<text>" => Path.Combine(folder, "photo"),
                "<missing>" => Path.Combine(folder, "nothing-here"),
                _ => FaceTestData.Photo(photo),
            };
            if (photo == "<text>")
                File.WriteAllText(path, "this is not an image");
            using (var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All))
            {
                var e = Assert.Throws<LineamoException>(() => context.CreateAvatar(path));
                Assert.Equal((ErrorCode)status, e.Status);
                Assert.Contains(message, e.Message);
                // Only the context's handle is left: the failed avatar must not keep one.
                Assert.Equal(before + 1, NativeMethods.TestLiveHandleCount());
            }
            Assert.Equal(before, NativeMethods.TestLiveHandleCount());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Image_data_empty_goes_to_the_library_null_is_refused_before_any_call()
    {
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        var e = Assert.Throws<LineamoException>(() => context.CreateAvatar(Array.Empty<byte>()));
        Assert.Equal(ErrorCode.ImageLoadingFailed, e.Status);
        // The cast picks the byte array overload; a bare null would fit the path overload as well.
        Assert.Throws<ArgumentNullException>(() => context.CreateAvatar((byte[])null!));
    }

    /// <summary>
    /// The kind says what the folder holds. An empty folder lacks both the parameters and the
    /// landmark model, and the error names the parameters, so those are checked first;
    /// "params-only" gets past that check and fails on the landmark model.
    /// </summary>
    [Theory]
    [InlineData("no-folder", (int)ErrorCode.FileIOError, "Model folder not found")]
    [InlineData("params-only", (int)ErrorCode.FileIOError, "Landmark model not found")]
    [InlineData("empty", (int)ErrorCode.FileIOError, "Model parameters are missing")]
    [InlineData("damaged-model", (int)ErrorCode.FileIOError, "damaged or unreadable")]
    public void Context_creation_fails_without_a_usable_model_folder(string kind, int status, string message)
    {
        var root = Directory.CreateTempSubdirectory("lineamo-ctx-").FullName;
        var before = NativeMethods.TestLiveHandleCount();
        try
        {
            var folder = Path.Combine(root, "Assets");
            if (kind != "no-folder")
                Directory.CreateDirectory(folder);
            if (kind is "params-only" or "damaged-model")
                File.Copy(Path.Combine(FaceTestData.ModelFolder, "lineamo.params"), Path.Combine(folder, "lineamo.params"));
            // A file under the expected name but with 100 zero bytes in it: it is found, and fails
            // only when it is read.
            if (kind == "damaged-model")
                File.WriteAllBytes(Path.Combine(folder, "shape_predictor_68_face_landmarks.dat"), new byte[100]);

            var e = Assert.Throws<LineamoException>(() => new Context(folder, 1024, Flags.All));
            Assert.Equal((ErrorCode)status, e.Status);
            Assert.Contains(message, e.Message);
            // A constructor that throws leaves the caller nothing to dispose, so the handle count
            // must already be back where it was.
            Assert.Equal(before, NativeMethods.TestLiveHandleCount());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Long_message_is_cut_to_the_buffer()
    {
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        // The prefix takes 22 bytes and the path up to its second slash 202, so from byte 224 on
        // the message consists of two-byte characters. A cut in the middle of one would decode to
        // U+FFFD, which the last assertion rules out.
        var path = "/" + new string('x', 200) + "/" + new string('é', 100);
        var e = Assert.Throws<LineamoException>(() => context.CreateAvatar(path));
        Assert.StartsWith("Image file not found: /xxx", e.Message);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(e.Message), 250, NativeMethods.MaxMessageLength);
        Assert.DoesNotContain('\uFFFD', e.Message);
    }

    [Fact]
    public void Avatar_keeps_its_context_alive_and_each_handle_is_released_once()
    {
        var before = NativeMethods.TestLiveHandleCount();
        // No using here, because the order of the Dispose calls is what is tested. The context
        // goes first, and a second Dispose on either object must do nothing.
        var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        var avatar = context.CreateAvatar(FaceTestData.Photo("astronaut.png"));
        context.Dispose();
        context.Dispose();
        // The native context waits for its avatar.
        Assert.Equal(before + 2, NativeMethods.TestLiveHandleCount());
        // The disposed wrapper refuses new work although its native context still lives, while the
        // avatar below goes on giving its texture.
        Assert.Throws<ObjectDisposedException>(() => context.CreateAvatar(FaceTestData.Photo("astronaut.png")));
        Assert.Equal(512, ImageResult.FromMemory(avatar.GetTexture()).Width);
        avatar.Dispose();
        avatar.Dispose();
        // With its last avatar gone the native context goes too, so both handles are released by
        // now.
        Assert.Equal(before, NativeMethods.TestLiveHandleCount());
        Assert.Throws<ObjectDisposedException>(() => avatar.GetRace());
    }

    [Fact]
    public void Finalisers_release_forgotten_handles()
    {
        var before = NativeMethods.TestLiveHandleCount();
        Forget();
        // Finalisers run on a thread of their own, and one collection may not release both
        // handles, so up to three rounds are tried, ending as soon as the count is back.
        for (var i = 0; i < 3 && NativeMethods.TestLiveHandleCount() != before; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(before, NativeMethods.TestLiveHandleCount());

        // A method of its own, so that no local of the test keeps the two objects reachable during
        // the collections. Neither is disposed, which leaves the release to the finalisers.
        static void Forget()
        {
            var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
            context.CreateAvatar(FaceTestData.Photo("astronaut.png"));
        }
    }
}
