using System.Numerics;
using Engine;
using Engine.Media;
using Engine.UI.Layout;
using Engine.UI.Widgets;

namespace Morphic.PhotoShoot;

/// <summary>
/// The selfie panel: asks for camera permission, runs the front camera's preview, captures a photo, shows it
/// for approval and hands it on as JPEG. Main thread only; camera operations resume on the main thread.
/// </summary>
public sealed class PhotoShoot : Behaviour
{
    private const int JpegQuality = 75;

    /// <summary>JPEG of the last capture, shared by every panel for the whole run; null before the first.</summary>
    public static byte[]? capturedPhoto;

    /// <summary>Back to a fresh process: no captured photo.</summary>
    internal static void Reset() => capturedPhoto = null;

    public RawImage? cameraFeed;
    public AspectRatioFitter? cameraFitter;
    public SceneObject? previewContainer;
    public Image? preview;
    public AspectRatioFitter? previewFitter;
    public SceneObject? warning;
    public bool PreviewOn;
    public CameraDeviceQuery? deviceQuery;
    public Texture2D? previewTexture;

    // Field-like events: adding and removing handlers is atomic, so any thread may subscribe.
    public event Action? OnPhotoCaptured;
    public event Action<byte[]?>? OnPhotoAccepted;

    protected override void OnStart() => _ = RequestPermissionThenOpen();

    private async Task RequestPermissionThenOpen()
    {
        bool granted;
        try
        {
            granted = await CameraServices.Current.RequestPermissionAsync();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            granted = false;
        }
        if (!granted)
        {
            EngineLog.Error("User did not grant camera permissions");
            return;
        }
        warning?.SetActive(false);
        await OpenCamera();
    }

    /// <summary>Starts the front camera's preview and shows it in the feed. Failures are logged.</summary>
    public async Task OpenCamera()
    {
        try
        {
            deviceQuery = CameraServices.Query(CameraFacing.Front);
            var device = deviceQuery.CurrentDevice
                         ?? throw new InvalidOperationException("No front-facing camera was found.");
            previewTexture = await device.StartPreviewAsync();
            EngineLog.Info($"Started camera preview with resolution {previewTexture.Width}x{previewTexture.Height}");
            if (cameraFeed != null) cameraFeed.Texture = previewTexture;
            if (cameraFitter != null) cameraFitter.AspectRatio = (float)previewTexture.Width / previewTexture.Height;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Captures a photo, shows it when <see cref="PreviewOn"/>, and keeps it as JPEG.</summary>
    public async Task TakePhoto()
    {
        try
        {
            var device = deviceQuery?.CurrentDevice
                         ?? throw new InvalidOperationException("The camera was not opened before a photo was taken.");
            Texture2D photo;
            if (device.Kind == CameraDeviceKind.Camera)
                photo = await device.CaptureStillAsync();
            else
            {
                // After Stop the field still holds the last frame; copying it would pass off a stale picture.
                var source = (device.IsRunning ? previewTexture : null)
                             ?? throw new InvalidOperationException("The camera preview is not running.");
                photo = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32, false);
                photo.SetPixels32(source.GetPixels32());
                photo.Apply();
            }

            if (previewFitter != null) previewFitter.AspectRatio = (float)photo.Width / photo.Height;
            if (PreviewOn)
            {
                previewContainer?.SetActive(true);
                if (preview != null)
                    preview.Sprite = Sprite.Create(photo, new Rect(0, 0, photo.Width, photo.Height),
                        new Vector2(0.5f, 0.5f), 100f);
            }
            capturedPhoto = photo.EncodeToJPG(JpegQuality);
            OnPhotoCaptured?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Hands the last capture on and stops the camera.</summary>
    public void AcceptPhoto()
    {
        OnPhotoAccepted?.Invoke(capturedPhoto);
        deviceQuery?.CurrentDevice?.Stop();
    }

    public void SavePhotoLocally() => PhotoFile.Write(capturedPhoto, nameof(PhotoShoot));
}
