namespace Engine.Media;

/// <summary>
/// One capture device. Operations are started and awaited on the main thread; implementations finish them
/// there through the engine's main-thread context, so the textures they yield are safe to use at once.
/// </summary>
public abstract class CameraDevice
{
    public abstract string Name { get; }
    public abstract CameraDeviceKind Kind { get; }
    public abstract CameraFacing Facing { get; }

    /// <summary>The running preview's texture, refreshed every frame while the preview runs; null when stopped.</summary>
    public abstract Texture2D? PreviewTexture { get; }

    public bool IsRunning => PreviewTexture != null;

    /// <summary>Starts the preview and yields its texture; fails when the device can't start.</summary>
    public abstract Task<Texture2D> StartPreviewAsync();

    /// <summary>Captures a still; fails for a media device or when the preview isn't running.</summary>
    public abstract Task<Texture2D> CaptureStillAsync();

    public abstract void Stop();
}
