/*
 * Drives the LocalRequest component from a photo on disk to its success or failure event, using
 * the real face library. The constructor points the data path at a temporary folder, links the
 * model folder into it and subscribes a recorder to both events. A test places a photo, calls
 * MakeAvatarRequest and waits in Await, since the run ends on a thread of its own. Most tests also
 * compare the native library's live handle count with the count taken at the start.
 */
using System.Collections.Concurrent;
using Avatar.Tests.Lineamo;
using Engine;
using Lineamo;
using Morphic.Request;
using StbImageSharp;
using TestSupport;

namespace Avatar.Tests.Request;

[Collection(FaceLibraryCollection.Name)]
public sealed class LocalRequestTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("local-request-").FullName;
    private readonly CapturingLogSink _log = new();
    private readonly LocalRequest _request;
    /// <summary>
    /// Handlers run on the request's thread while the test reads from its own, hence a concurrent
    /// queue. A null face marks the failure event.
    /// </summary>
    private readonly ConcurrentQueue<(FaceData? Face, bool OnMainThread, bool OnPool)> _events = new();
    private readonly SemaphoreSlim _raised = new(0);
    /// <summary>
    /// Field initialisers run before the constructor body, so this is the count before any request
    /// exists. Tests compare with it rather than with zero.
    /// </summary>
    private readonly int _liveBefore = NativeMethods.TestLiveHandleCount();

    public LocalRequestTests()
    {
        EngineRuntime.Reset();
        AppPaths.Override(_root, null);
        EngineLog.AddSink(_log);
        // A link avoids copying the large model files for each test.
        Directory.CreateSymbolicLink(Path.Combine(_root, LocalRequest.ASSET_PACK_NAME), FaceTestData.ModelFolder);
        _request = new SceneObject("Generator").AddComponent<LocalRequest>();
        _request.OnRequestSuccessful += face => Record(face);
        _request.OnRequestFailed += () => Record(null);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        EngineRuntime.Reset();
        Directory.Delete(_root, recursive: true);
        _raised.Dispose();
    }

    /// <summary>
    /// Notes the thread facts here, on the raising thread. The event is queued before the release,
    /// so a waiter that gets through finds it.
    /// </summary>
    private void Record(FaceData? face)
    {
        _events.Enqueue((face, EngineRuntime.IsMainThread, Thread.CurrentThread.IsThreadPoolThread));
        _raised.Release();
    }

    private string PhotoPath => Path.Combine(_root, "photo");

    private void UsePhoto(string name) => File.Copy(FaceTestData.Photo(name), PhotoPath, overwrite: true);

    // Waits for the events of `runs` runs, then a little longer to catch any extra event.
    private List<(FaceData? Face, bool OnMainThread, bool OnPool)> Await(int runs)
    {
        // Each wait uses up one event, and the time limit applies to each event, not to the whole
        // loop.
        for (var i = 0; i < runs; i++)
            Assert.True(_raised.Wait(TimeSpan.FromSeconds(60)), "no event within a minute");
#pragma warning disable RS0030 // a quiet period: an extra event would arrive in it
        Thread.Sleep(100);
#pragma warning restore RS0030
        var events = _events.ToList();
        _events.Clear();
        return events;
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Portrait_raises_one_success_on_the_runs_own_thread_with_a_complete_face(string format)
    {
        UsePhoto("astronaut.png");
        if (format == "jpeg")
        {
            // What the selfie and photo-pick panels write.
            var image = ImageResult.FromMemory(File.ReadAllBytes(PhotoPath), StbImageSharp.ColorComponents.RedGreenBlue);
            // The photo was read fully into memory before this call empties the same file. The
            // stream closes at the end of this block, so the request sees a finished JPEG.
            using var jpeg = File.Create(PhotoPath);
            new StbImageWriteSharp.ImageWriter().WriteJpg(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        }
        _request.Style = TextureStyle.Mixed;
        _request.MakeAvatarRequest(null);

        var (face, onMain, onPool) = Assert.Single(Await(1));
        Assert.False(onMain);
        // A thread of its own that ends with the run: on the pool, each thread that ever ran one would keep a malloc
        // arena holding the face library's freed memory.
        Assert.False(onPool);
        Assert.NotNull(face);
        Assert.True(face.success);
        Assert.Equal(NativeLibraryTests.ExpectedShapes, face.shapes!.Keys);
        Assert.All(face.shapes.Values, w => Assert.InRange(w, 0f, 1f));
        var texture = ImageResult.FromMemory(Convert.FromBase64String(face.texture!));
        Assert.Equal((512, 512), (texture.Width, texture.Height));
        Assert.Contains(face.ethnicity, new[] { "white", "black", "asian", "indian", "other" });
        Assert.True(_log.Contains(EngineLogLevel.Info, "SDK Request"));
        // Handles that the run opened and did not free would leave the count above the starting
        // value.
        Assert.Equal(_liveBefore, NativeMethods.TestLiveHandleCount());
    }

    [Theory]
    [InlineData("no face", "No face was found")]
    [InlineData("not an image", "Not a PNG or JPEG image")]
    [InlineData("no photo", "Image file not found")]
    [InlineData("no model folder", "Model folder not found")]
    public void Bad_run_raises_one_failure_and_logs_why(string kind, string reason)
    {
        // "no photo" has no case here: nothing is written, so the path does not exist.
        switch (kind)
        {
            case "no face": UsePhoto("coffee.png"); break;
            case "not an image": File.WriteAllText(PhotoPath, "plain text"); break;
            case "no model folder":
                UsePhoto("astronaut.png");
                // Removes only the link; the shared model files it points to stay.
                Directory.Delete(Path.Combine(_root, LocalRequest.ASSET_PACK_NAME));
                break;
        }
        _request.MakeAvatarRequest(null);

        var (face, onMain, _) = Assert.Single(Await(1));
        Assert.Null(face);
        Assert.False(onMain);
        Assert.True(_log.Contains(EngineLogLevel.Error, reason));
        Assert.Equal(_liveBefore, NativeMethods.TestLiveHandleCount());
    }

    [Fact]
    public void Failure_after_a_success_does_not_report_the_earlier_face()
    {
        UsePhoto("astronaut.png");
        _request.MakeAvatarRequest(null);
        Assert.NotNull(Assert.Single(Await(1)).Face);

        // This photo gives no usable face, so a face kept from the first run would show up here as
        // a second success.
        UsePhoto("chelsea.png");
        _request.MakeAvatarRequest(null);
        Assert.Null(Assert.Single(Await(1)).Face);
    }

    [Fact]
    public void Request_during_a_run_is_refused_with_a_failure_and_the_run_still_succeeds()
    {
        UsePhoto("astronaut.png");
        _request.MakeAvatarRequest(null);
        // Loading the model alone takes far longer than this call.
        _request.MakeAvatarRequest(null);

        var events = Await(2);
        // The two events are told apart by content, not by order, since the refusal and the run's
        // end come from different calls.
        Assert.Single(events, e => e.Face == null);
        Assert.Single(events, e => e.Face != null);
        Assert.True(_log.Contains(EngineLogLevel.Error, "already being generated"));

        // Once the run has ended the next request is taken.
        _request.MakeAvatarRequest(null);
        Assert.NotNull(Assert.Single(Await(1)).Face);
        Assert.Equal(_liveBefore, NativeMethods.TestLiveHandleCount());
    }

    [Fact]
    public void Without_handlers_a_run_ends_quietly()
    {
        var silent = new SceneObject("Silent").AddComponent<LocalRequest>();
        UsePhoto("coffee.png");
        silent.MakeAvatarRequest(null);
        // The run is over once its failure was logged and its handles are back.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Both conditions are needed. Just after the call the count may still equal the start
        // value because no handle is open yet, and the log entry alone does not show that the
        // handles were freed.
        while (NativeMethods.TestLiveHandleCount() != _liveBefore || !_log.Contains("No face was found"))
        {
            Assert.True(DateTime.UtcNow < deadline);
#pragma warning disable RS0030 // polling with a time limit: pool work gets the processor between checks
            Thread.Sleep(10);
#pragma warning restore RS0030
        }
        // With no subscribers there is no event to wait for, so the log is where an exception from
        // the run would show.
        Assert.DoesNotContain(_log.Entries, e => e.Level == EngineLogLevel.Exception);
    }

    [Theory]
    [InlineData(TextureStyle.Realistic)]
    [InlineData(TextureStyle.Cartoonish)]
    [InlineData(TextureStyle.Mixed)]
    public void The_face_texture_is_the_librarys_for_the_requested_style_without_eyebrows(TextureStyle style)
    {
        UsePhoto("astronaut.png");
        _request.Style = style;
        _request.MakeAvatarRequest(null);
        var face = Assert.Single(Await(1)).Face;
        Assert.NotNull(face);

        // Builds the expected picture by calling the library directly with the same photo and
        // style, after the request's run has ended.
        using var context = new Context(FaceTestData.ModelFolder, 1024, Flags.All);
        using var avatar = context.CreateAvatar(PhotoPath);
        avatar.SetTextureStyle(style);
        avatar.SetEyebrowsType(EyebrowsType.EyebrowsDefault);
        var withBrows = avatar.GetTexture();
        // Only the eyebrow type changes between the two textures, so any difference comes from it.
        avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);
        var expected = avatar.GetTexture();
        // Otherwise the comparison could not tell the eyebrow type apart.
        Assert.NotEqual(withBrows, expected);
        // Compares the encoded image bytes, so a difference in size, style or encoding fails as
        // well.
        Assert.Equal(expected, Convert.FromBase64String(face.texture!));
    }
}
