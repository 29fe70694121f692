/*
 * Tests the two panels that supply a photo: PhotoLoad, which takes it from a file dialog, and
 * PhotoShootPanel, which takes it from a camera. StartLoadPanel and StartShootPanel replace the
 * static dialog or camera service, build a panel, connect it and step the engine once; a test then
 * reads the raised events, the log and the photo file in the state folder. The replacement has to
 * be in place before that step. JpegQuality recovers the encoder quality from finished bytes, and
 * TestPhoto supplies the turned pictures for the orientation test.
 */
using Engine;
using Engine.Media;
using Engine.UI.Files;
using Morphic.PhotoProcess;
using Avatar.Tests.Lineamo;
using StbImageSharp;
using Standins.Camera;
using PhotoShootPanel = Morphic.PhotoShoot.PhotoShoot;

namespace Avatar.Tests.PhotoShoot;

/// <summary>
/// The shared collection keeps these tests from running in parallel with one another, which matters
/// because OpenFileDialog, CameraServices.Current, capturedPhoto and the engine's step are static.
/// </summary>
[Collection(AvatarStateCollection.Name)]
public sealed class PhotoPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// state, and Dispose ends it.
    /// </summary>
    private readonly AvatarState _state = new();
    public void Dispose() => _state.Dispose();

    private string PhotoPath => Path.Combine(_state.Folder, "photo");

    private string WriteFixture(string name, byte[] bytes)
    {
        var path = Path.Combine(_state.Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Png(int w = 8, int h = 6)
    {
        var t = new Texture2D(w, h);
        t.SetPixel32(0, 0, new Color32(200, 10, 10, 255));
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Returns the panel together with the events it has raised so far. The dialog answers with an
    /// already completed task, so a single step is enough for the panel to ask, load and report.
    /// The list is subscribed before that step, because an event raised during it would otherwise
    /// be missed. The dialog's title, start folder and filter are checked here too, so the tests
    /// that use this helper cover them.
    /// </summary>
    private (PhotoLoad Panel, List<byte[]?> Loaded) StartLoadPanel(string pickedPath)
    {
        (string Title, string Start, FileFilter[] Filters)? asked = null;
        PhotoLoad.OpenFileDialog = (title, start, filters) =>
        {
            // Stays null if the panel does not ask, in which case reading asked!.Value below
            // throws and the test fails.
            asked = (title, start, filters);
            return Task.FromResult(pickedPath);
        };
        var panel = new SceneObject("pick").AddComponent<PhotoLoad>();
        var loaded = new List<byte[]?>();
        panel.OnPhotoLoaded += b => loaded.Add(b);
        EngineRuntime.Step(0.016f);
        Assert.Equal("Open Photo", asked!.Value.Title);
        // The dialog is expected to start one level above the state folder, not inside it.
        Assert.Equal(Directory.GetParent(_state.Folder)!.FullName, asked.Value.Start);
        var filter = Assert.Single(asked.Value.Filters);
        Assert.Equal("Photo File", filter.Name);
        Assert.Equal(new[] { "png", "jpg", "jpeg" }, filter.Extensions);
        return (panel, loaded);
    }

    [Fact]
    public void Picked_png_arrives_as_jpeg_and_is_saved_as_the_photo_file()
    {
        var (panel, loaded) = StartLoadPanel(WriteFixture("me.png", Png()));

        // One event, and its bytes open with the JPEG start marker FF D8, so the picked PNG was
        // re-encoded and not passed through.
        var jpeg = Assert.Single(loaded);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg![..2]);
        panel.SavePhotoLocally();
        Assert.Equal(jpeg, File.ReadAllBytes(PhotoPath));
    }

    /// <summary>
    /// Each row is a pick and a fragment of the warning it must log, or null where no warning is
    /// checked. A pick of the form "name:base64" is written to disk first, a bare name points to a
    /// file that does not exist, and an empty string is what the dialog returns when it yields no
    /// path.
    /// </summary>
    public static TheoryData<string, string?> UnusablePicks()
    {
        var jpeg = new Texture2D(64, 64).EncodeToJPG();
        // A PNG header that claims 12000 x 12000 pixels in a file of a few hundred bytes.
        var bomb = Png();
        // Width and height are big-endian at offsets 16 and 20, after the 8-byte signature and the
        // header chunk's 4-byte length and 4-byte type. 0x2EE0 is 12000.
        bomb[16] = 0; bomb[17] = 0; bomb[18] = 0x2E; bomb[19] = 0xE0;
        bomb[20] = 0; bomb[21] = 0; bomb[22] = 0x2E; bomb[23] = 0xE0;
        // A chunk after the header claims 2 GiB: the header reader throws an I/O error on it.
        var huge = Png();
        byte[] hugeChunk = [0x80, 0, 0, 0, (byte)'t', (byte)'E', (byte)'X', (byte)'t', 1, 2, 3, 4];
        // Offset 33 is where the header chunk ends: 8 signature bytes, then 4 for length, 4 for
        // type, 13 for data and 4 for the checksum. The length 0x80000000 does not fit a signed
        // 32-bit integer.
        huge = [.. huge[..33], .. hugeChunk, .. huge[33..]];
        return new TheoryData<string, string?>
        {
            { "", null },
            { "huge-chunk.png:" + Convert.ToBase64String(huge), "not a PNG or JPEG image" },
            { "missing.png", null },
            { "notes.png:" + Convert.ToBase64String("just text"u8.ToArray()), "not a PNG or JPEG image" },
            { "cut.jpg:" + Convert.ToBase64String(jpeg[..(jpeg.Length / 2)]), "cut off" },
            // Cut inside the header, end marker still there: the header reader would loop forever on it.
            { "stub.jpg:" + Convert.ToBase64String([.. jpeg[..10], 0xFF, 0xD9]), "cut off" },
            { "bomb.png:" + Convert.ToBase64String(bomb), "too large" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusablePicks))]
    public void Unusable_pick_gives_none_and_writes_no_photo(string pick, string? logged)
    {
        var path = pick;
        if (pick.Contains(':'))
        {
            // The base64 alphabet has no colon, so the split gives exactly the file name and the
            // data.
            var parts = pick.Split(':');
            path = WriteFixture(parts[0], Convert.FromBase64String(parts[1]));
        }
        else if (pick != "")
            path = Path.Combine(_state.Folder, pick);

        var (panel, loaded) = StartLoadPanel(path);

        // The panel still answers, once, with null, so a listener is not left waiting after a bad
        // pick.
        Assert.Null(Assert.Single(loaded));
        if (logged != null)
            Assert.Contains(_state.Log.Entries, e => e.Level == EngineLogLevel.Warning && e.Message.Contains(logged));
        // Saving after a failed load must only log, leaving no empty or partial photo file behind.
        panel.SavePhotoLocally();
        Assert.False(File.Exists(PhotoPath));
        Assert.Contains(_state.Log.Entries, e => e.Message.Contains("no photo to save"));
    }

    [Fact]
    public void A_dialog_that_fails_still_answers_once()
    {
        // The call itself returns normally and the failure sits in the task, so the panel meets it
        // when it awaits the answer.
        PhotoLoad.OpenFileDialog = (_, _, _) => Task.FromException<string>(new InvalidOperationException("no portal"));
        var panel = new SceneObject("pick").AddComponent<PhotoLoad>();
        var loaded = new List<byte[]?>();
        panel.OnPhotoLoaded += b => loaded.Add(b);
        EngineRuntime.Step(0.016f);

        Assert.Null(Assert.Single(loaded));
    }

    /// <summary>
    /// Camera service whose permission answer and device list are set by the test. The permission
    /// task is already complete, so the panel can go on within the same step.
    /// </summary>
    private sealed class Service : ICameraDeviceService
    {
        public bool Grant = true;
        public readonly List<CameraDevice> List = new();
        public Task<bool> RequestPermissionAsync() => Task.FromResult(Grant);
        public IReadOnlyList<CameraDevice> Devices => List;
    }

    /// <summary>
    /// Builds a panel over one virtual camera that serves a 40 x 30 PNG, the size the capture test
    /// later looks for in the log. With grant false the camera is still listed, so a camera that
    /// stays closed is down to the refusal.
    /// </summary>
    private (PhotoShootPanel Panel, SceneObject Warning, SceneObject PreviewBox, VirtualFrontCamera Camera)
        StartShootPanel(bool grant, CameraDeviceKind kind, bool previewOn)
    {
        var camera = new VirtualFrontCamera(WriteFixture("frame.png", Png(40, 30)), kind);
        CameraServices.Current = new Service { Grant = grant, List = { camera } };
        var warning = new SceneObject("warning");
        var box = new SceneObject("preview");
        // Starts hidden, so that finding it active after a capture proves the panel showed it.
        box.SetActive(false);
        var panel = new SceneObject("shoot").AddComponent<PhotoShootPanel>();
        // The fields are filled between adding the component and the step, so the panel has them
        // when it first runs.
        panel.warning = warning;
        panel.previewContainer = box;
        panel.PreviewOn = previewOn;
        EngineRuntime.Step(0.016f);
        return (panel, warning, box, camera);
    }

    [Fact]
    public void Refused_permission_shows_the_warning_and_opens_no_camera()
    {
        var (_, warning, _, camera) = StartShootPanel(grant: false, CameraDeviceKind.Camera, previewOn: true);
        Assert.True(warning.ActiveSelf);
        Assert.False(camera.IsRunning);
        Assert.Contains(_state.Log.Entries,
            e => e.Level == EngineLogLevel.Error && e.Message == "User did not grant camera permissions");
    }

    [Theory]
    [InlineData(CameraDeviceKind.Camera, false)]
    [InlineData(CameraDeviceKind.MediaDevice, false)]
    [InlineData(CameraDeviceKind.Camera, true)]
    public async Task Capture_encodes_and_raises_the_event_showing_the_photo_only_when_asked(CameraDeviceKind kind, bool previewOn)
    {
        var (panel, warning, box, camera) = StartShootPanel(grant: true, kind, previewOn);
        Assert.False(warning.ActiveSelf);
        Assert.True(camera.IsRunning);
        Assert.Contains(_state.Log.Entries, e => e.Message == "Started camera preview with resolution 40x30");

        var captured = 0;
        panel.OnPhotoCaptured += () => captured++;
        await panel.TakePhoto();

        Assert.Equal(1, captured);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, PhotoShootPanel.capturedPhoto![..2]);
        // The photo is taken and announced in both cases; PreviewOn decides only whether the
        // preview box appears.
        Assert.Equal(previewOn, box.ActiveSelf);
    }

    [Fact]
    public async Task Accepting_hands_on_the_same_bytes_and_stops_the_device()
    {
        var (panel, _, _, camera) = StartShootPanel(grant: true, CameraDeviceKind.Camera, previewOn: false);
        await panel.TakePhoto();
        var accepted = new List<byte[]?>();
        panel.OnPhotoAccepted += b => accepted.Add(b);

        // Accepting twice raises the event twice with the same array instance, not a copy, so a
        // listener that changed the bytes would change capturedPhoto too. The stopped camera does
        // not prevent the save below.
        panel.AcceptPhoto();
        panel.AcceptPhoto();

        Assert.Equal(2, accepted.Count);
        Assert.Same(PhotoShootPanel.capturedPhoto, accepted[0]);
        Assert.Same(accepted[0], accepted[1]);
        Assert.False(camera.IsRunning);
        panel.SavePhotoLocally();
        Assert.Equal(PhotoShootPanel.capturedPhoto, File.ReadAllBytes(PhotoPath));
    }

    [Theory]
    [InlineData(CameraDeviceKind.Camera)]
    [InlineData(CameraDeviceKind.MediaDevice)]
    public async Task Capture_after_the_device_stopped_is_logged_and_raises_nothing(CameraDeviceKind kind)
    {
        var (panel, _, _, _) = StartShootPanel(grant: true, kind, previewOn: false);
        // Accepting with no photo taken is used here just to stop the device before the capture.
        panel.AcceptPhoto();
        var captured = 0;
        panel.OnPhotoCaptured += () => captured++;
        await panel.TakePhoto();
        Assert.Equal(0, captured);
        // The field is static, so null also shows that no photo from an earlier panel is still
        // held in it.
        Assert.Null(PhotoShootPanel.capturedPhoto);
        Assert.Contains(_state.Log.Entries, e => e.Level == EngineLogLevel.Exception);
    }

    [Fact]
    public async Task Capture_before_the_preview_runs_is_logged_and_raises_nothing()
    {
        // Built by hand, without a warning object or preview box, and with permission refused, so
        // no preview is running when TakePhoto is called. The await must finish normally, with the
        // error in the log.
        var panel = new SceneObject("shoot").AddComponent<PhotoShootPanel>();
        CameraServices.Current = new Service { Grant = false };
        EngineRuntime.Step(0.016f);
        var captured = 0;
        panel.OnPhotoCaptured += () => captured++;
        await panel.TakePhoto();
        Assert.Equal(0, captured);
        Assert.Null(PhotoShootPanel.capturedPhoto);
        Assert.Contains(_state.Log.Entries, e => e.Level == EngineLogLevel.Exception);
    }

    // The standard luminance quantisation table (natural order) that the encoder scales by quality.
    private static readonly int[] StandardLuminance =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>The quality the JPEG was written at, read back from its first quantisation table; 0 when none matches.</summary>
    internal static int JpegQuality(byte[] jpeg)
    {
        // Starts after the two-byte start marker and hops from segment to segment until FF DB. A
        // segment's big-endian length counts its own two bytes but not the marker, hence the extra
        // 2: a segment at 2 with length 16 leads to 20.
        var at = 2;
        while (at + 4 < jpeg.Length && !(jpeg[at] == 0xFF && jpeg[at + 1] == 0xDB))
            at += 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
        // The 64 values begin 5 bytes in, after the marker (2), the length (2) and the byte
        // holding precision and table number (1).
        Assert.True(at + 5 + 64 <= jpeg.Length, "the JPEG has no quantisation table");
        // The file stores the table in zigzag order and StandardLuminance is in natural order, so
        // both are sorted and compared as plain sets of values.
        var table = jpeg.AsSpan(at + 5, 64).ToArray().Select(b => (int)b).Order().ToArray();
        for (var quality = 1; quality <= 100; quality++)
        {
            // The usual libjpeg scaling in integer arithmetic. Quality 75 gives scale 50, so 16
            // becomes (16 * 50 + 50) / 100 = 8; quality 25 gives scale 200 and 16 becomes 32. At
            // quality 100 the scale is 0 and the clamp lifts each entry to 1.
            var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
            var expected = StandardLuminance.Select(v => Math.Clamp((v * scale + 50) / 100, 1, 255)).Order().ToArray();
            if (expected.SequenceEqual(table))
                return quality;
        }
        return 0;
    }

    [Fact]
    public async Task Both_panels_save_the_photo_at_quality_75()
    {
        var (load, loaded) = StartLoadPanel(WriteFixture("me.png", Png(64, 48)));
        Assert.Equal(75, JpegQuality(Assert.Single(loaded)!));
        load.SavePhotoLocally();
        Assert.Equal(75, JpegQuality(File.ReadAllBytes(PhotoPath)));

        var (shoot, _, _, _) = StartShootPanel(grant: true, CameraDeviceKind.Camera, previewOn: false);
        await shoot.TakePhoto();
        shoot.SavePhotoLocally();
        Assert.Equal(75, JpegQuality(File.ReadAllBytes(PhotoPath)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    public void A_picked_phone_jpeg_arrives_upright(int orientation)
    {
        // Upright: 48 x 32, grey with a red block at the top left.
        var rgb = new byte[48 * 32 * 3];
        // The red block sits in one corner only, so a half turn moves it and a quarter turn also
        // swaps the picture's sides.
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 48; x++)
                (rgb[(y * 48 + x) * 3], rgb[(y * 48 + x) * 3 + 1], rgb[(y * 48 + x) * 3 + 2]) = x < 16 && y < 16 ? ((byte)220, (byte)20, (byte)20) : ((byte)128, (byte)128, (byte)128);
        var upright = new TestPhoto(48, 32, rgb);
        // Stored the way a camera would before tagging: turned against what the tag says.
        var stored = orientation switch
        {
            3 => upright.QuarterTurnedClockwise().QuarterTurnedClockwise(),
            6 => upright.QuarterTurnedClockwise().QuarterTurnedClockwise().QuarterTurnedClockwise(),
            8 => upright.QuarterTurnedClockwise(),
            _ => upright,
        };
        // The Exif block is inserted into the finished JPEG, so the tag changes while the stored
        // pixels do not. For 6 the picture was turned three quarters clockwise, and the one more
        // that the tag asks for completes the circle.
        var file = TestPhoto.WithExifOrientation(stored.Jpeg(95), orientation);
        var (_, loaded) = StartLoadPanel(WriteFixture("phone.jpg", file));

        // StbImageSharp does not apply the Exif orientation, so the size and colours seen here are
        // those of the pixels as stored.
        var image = ImageResult.FromMemory(Assert.Single(loaded)!, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((48, 32), (image.Width, image.Height));
        var seen = new TestPhoto(image.Width, image.Height, image.Data);
        // The limits leave room for JPEG loss: red was drawn as 220 with green 20, grey as 128.
        // After a half turn the point (40, 26) would fall in the red block and fail the second
        // check.
        Assert.True(seen.Pixel(6, 6).R > 180 && seen.Pixel(6, 6).G < 80, $"top left is {seen.Pixel(6, 6)}");
        Assert.True(seen.Pixel(40, 26).R < 160, $"bottom right is {seen.Pixel(40, 26)}");
    }
}
