using Engine;
using Engine.Media;
using FlashCap;

namespace Standins.Camera;

/// <summary>
/// A webcam of this machine, captured through FlashCap (V4L2 on Linux). A webcam streams but takes no stills,
/// so it reports itself as a media device. Frames arrive on FlashCap's thread and are kept, under
/// <see cref="_frameLock"/>, as the latest encoded image only; the main thread decodes it into the preview.
/// </summary>
public sealed class SystemCamera : CameraDevice
{
    private readonly CaptureDeviceDescriptor _descriptor;
    private readonly object _frameLock = new();
    private byte[]? _latestFrame;
    private CaptureDevice? _device;
    private Texture2D? _preview;
    private CameraFeed? _feed;

    private SystemCamera(CaptureDeviceDescriptor descriptor) => _descriptor = descriptor;

    /// <summary>The video capture devices of this machine that offer at least one format.</summary>
    public static IReadOnlyList<CameraDevice> Enumerate()
    {
        try
        {
            return new CaptureDevices().EnumerateDescriptors()
                .Where(d => d.Characteristics.Length > 0)
                .Select(d => (CameraDevice)new SystemCamera(d))
                .ToArray();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Camera devices could not be listed: {e.Message}");
            return Array.Empty<CameraDevice>();
        }
    }

    public override string Name => _descriptor.Name;
    public override CameraDeviceKind Kind => CameraDeviceKind.MediaDevice;
    public override CameraFacing Facing => CameraFacing.Front;
    public override Texture2D? PreviewTexture => _preview;

    public override async Task<Texture2D> StartPreviewAsync()
    {
        if (_preview != null) return _preview;
        var format = _descriptor.Characteristics
            .Where(c => c.PixelFormat != PixelFormats.Unknown)
            .OrderBy(c => Math.Abs(c.Width - 1280) + Math.Abs(c.Height - 720))
            .FirstOrDefault() ?? throw new InvalidOperationException($"The camera \"{Name}\" offers no usable format.");

        var firstFrame = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        _device = await _descriptor.OpenAsync(format, scope =>
        {
            var image = scope.Buffer.ExtractImage();
            lock (_frameLock) _latestFrame = image;
            firstFrame.TrySetResult(image);
        });
        Texture2D texture;
        try
        {
            await _device.StartAsync();
            var bytes = await firstFrame.Task.WaitAsync(TimeSpan.FromSeconds(10));

            // Back on the main thread (the engine's context resumes awaits there).
            texture = new Texture2D(2, 2) { Name = "Camera preview" };
            if (!texture.LoadImage(bytes))
                throw new InvalidDataException($"The camera \"{Name}\" sent a frame that does not decode.");
        }
        catch
        {
            // A camera that never delivered a usable frame must not be left capturing.
            Stop();
            throw;
        }
        _preview = texture;
        _feed = CameraFeed.Attach(Name, Refresh);
        return texture;
    }

    public override Task<Texture2D> CaptureStillAsync() =>
        Task.FromException<Texture2D>(new InvalidOperationException("A webcam takes no stills; copy the preview."));

    public override void Stop()
    {
        _feed?.Detach();
        _feed = null;
        _preview = null;
        var device = _device;
        _device = null;
        if (device != null)
            _ = Task.Run(async () =>
            {
                try
                {
                    await device.StopAsync();
                }
                finally
                {
                    await device.DisposeAsync();
                }
            });
    }

    private void Refresh()
    {
        byte[]? frame;
        lock (_frameLock)
        {
            frame = _latestFrame;
            _latestFrame = null;
        }
        if (frame != null && _preview != null)
            _preview.LoadImage(frame);
    }
}
