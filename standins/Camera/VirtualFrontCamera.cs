/*
 * Simulates a camera by copying prepared images into one preview texture. StartPreviewAsync loads
 * the frames, fills the preview with the first and attaches a CameraFeed, whose per-frame tick
 * calls Advance to show the next. CaptureStillAsync copies whatever the preview shows, so it needs
 * a started preview. Stop detaches the feed and forgets the preview but keeps the loaded frames
 * for the next start.
 */
using Engine;
using Engine.Media;

namespace Standins.Camera;

/// <summary>
/// Stands in for the phone's front camera: plays frames from an image file, or from every image of a folder in
/// name order, at a fixed rate. Without a source it shows a test pattern. Main thread only.
/// </summary>
public sealed class VirtualFrontCamera : CameraDevice
{
    private const float FrameSeconds = 0.1f;
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    private readonly string? _source;
    private readonly CameraDeviceKind _kind;
    private List<Texture2D>? _frames;
    private Texture2D? _preview;
    private CameraFeed? _feed;
    private int _frame;
    private float _sinceFrame;

    public VirtualFrontCamera(string? source, CameraDeviceKind kind = CameraDeviceKind.Camera)
    {
        _source = string.IsNullOrWhiteSpace(source) ? null : source;
        _kind = kind;
    }

    public override string Name => "Virtual front camera";
    public override CameraDeviceKind Kind => _kind;
    public override CameraFacing Facing => CameraFacing.Front;
    public override Texture2D? PreviewTexture => _preview;

    public override Task<Texture2D> StartPreviewAsync()
    {
        if (_preview != null) return Task.FromResult(_preview);
        try
        {
            // Loaded once per instance, so later changes to the source go unnoticed; a failed load
            // leaves the field null and the next start tries again.
            _frames ??= LoadFrames();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Task.FromException<Texture2D>(e);
        }
        _frame = 0;
        _sinceFrame = 0;
        var first = _frames[0];
        // The preview is a texture of its own, so playing never overwrites a cached frame. The
        // first frame fixes its size until Stop.
        _preview = new Texture2D(first.Width, first.Height) { Name = "Camera preview" };
        _preview.SetPixels32(first.GetPixels32());
        _preview.Apply();
        _feed = CameraFeed.Attach(Name, Advance);
        return Task.FromResult(_preview);
    }

    public override Task<Texture2D> CaptureStillAsync()
    {
        if (_kind != CameraDeviceKind.Camera)
            return Task.FromException<Texture2D>(new InvalidOperationException("This device takes no stills."));
        if (_preview == null)
            return Task.FromException<Texture2D>(new InvalidOperationException("The camera preview is not running."));
        // A copy, because Advance keeps rewriting the preview's pixels.
        var still = new Texture2D(_preview.Width, _preview.Height) { Name = "Camera still" };
        still.SetPixels32(_preview.GetPixels32());
        still.Apply();
        return Task.FromResult(still);
    }

    public override void Stop()
    {
        _feed?.Detach();
        _feed = null;
        _preview = null;
    }

    private void Advance()
    {
        if (_preview == null || _frames == null || _frames.Count < 2) return;
        _sinceFrame += Time.UnscaledDeltaTime;
        if (_sinceFrame < FrameSeconds) return;
        // Time beyond FrameSeconds is dropped, not carried over: ticks of 0.06 s switch frames
        // each 0.12 s, and a long stall still advances by one frame.
        _sinceFrame = 0;
        _frame = (_frame + 1) % _frames.Count;
        var next = _frames[_frame];
        // Pixels are copied one to one, so a frame of another size is first scaled to the
        // preview's, without keeping its aspect ratio.
        if (next.Width != _preview.Width || next.Height != _preview.Height)
            next = next.ResampleBilinear(_preview.Width, _preview.Height);
        _preview.SetPixels32(next.GetPixels32());
        _preview.Apply();
    }

    private List<Texture2D> LoadFrames()
    {
        if (_source == null) return new List<Texture2D> { TestPattern() };
        // The extension filter applies to folders; a single file is tried whatever its name.
        // Ordinal order puts "10.png" before "2.png".
        var files = Directory.Exists(_source)
            ? Directory.GetFiles(_source).Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal).ToArray()
            : new[] { _source };
        var frames = new List<Texture2D>();
        foreach (var file in files)
        {
            var texture = new Texture2D(2, 2) { Name = Path.GetFileName(file) };
            // Files that do not decode are skipped; loading fails below only when none is left, so
            // the list returned is never empty.
            if (texture.LoadImage(File.ReadAllBytes(file))) frames.Add(texture);
        }
        if (frames.Count == 0)
            throw new InvalidDataException($"The virtual camera found no readable image at \"{_source}\".");
        return frames;
    }

    // Vertical colour bars, so a running preview is recognisable on screen.
    private static Texture2D TestPattern()
    {
        Color32[] bars =
        {
            new(192, 192, 192, 255), new(192, 192, 0, 255), new(0, 192, 192, 255), new(0, 192, 0, 255),
            new(192, 0, 192, 255), new(192, 0, 0, 255), new(0, 0, 192, 255),
        };
        const int w = 640, h = 480;
        var texture = new Texture2D(w, h) { Name = "Test pattern" };
        var pixels = new Color32[w * h];
        // Integer division maps x to one of seven bars: x = 91 gives 637 / 640 = 0, x = 92 gives
        // 644 / 640 = 1, and x = 639 gives 6, the last index.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = bars[x * bars.Length / w];
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
