using Engine;
using Engine.UI.Files;
using Morphic.PhotoShoot;

namespace Morphic.PhotoProcess;

/// <summary>
/// The photo-pick panel: the user picks an image file, which is delivered as JPEG, upright. Main thread only.
/// </summary>
public sealed class PhotoLoad : Behaviour
{
    private const int JpegQuality = 75;

    // No camera makes a photo this large; the face library would only scale it down.
    private const long MaxPixels = 50_000_000;

    /// <summary>JPEG of the last picked photo, kept for the whole run; null before the first.</summary>
    public static byte[]? loadedPhoto;

    /// <summary>The file-open dialog: the engine's picker; tests put a scripted one here.</summary>
    public static Func<string, string, FileFilter[], Task<string>> OpenFileDialog { get; set; } = FilePicker.OpenFileAsync;

    /// <summary>Back to a fresh process: no picked photo, the engine's picker.</summary>
    internal static void Reset()
    {
        loadedPhoto = null;
        OpenFileDialog = FilePicker.OpenFileAsync;
    }

    // Field-like event: adding and removing handlers is atomic, so any thread may subscribe.
    public event Action<byte[]?>? OnPhotoLoaded;

    protected override void OnStart() => _ = LoadPhoto();

    /// <summary>
    /// Opens the dialog and delivers the picked photo as JPEG, or null when there is none. Every failure answers
    /// null, so the screen waiting for the photo is never left waiting.
    /// </summary>
    public async Task LoadPhoto()
    {
        byte[]? photo;
        try
        {
            photo = await Pick();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"[PhotoLoad::LoadPhoto] The picked file can't be used: {e.Message}");
            photo = null;
        }
        if (photo != null)
            loadedPhoto = photo;
        OnPhotoLoaded?.Invoke(photo);
    }

    private async Task<byte[]?> Pick()
    {
        var start = Directory.GetParent(Path.GetFullPath(AppPaths.PersistentDataPath))?.FullName
                    ?? AppPaths.PersistentDataPath;
        string path;
        try
        {
            path = await OpenFileDialog("Open Photo", start, new[] { new FileFilter("Photo File", "png", "jpg", "jpeg") });
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            path = "";
        }

        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
            return null;
        }

        var problem = CheckImage(bytes);
        var texture = new Texture2D(2, 2);
        if (problem == null && !texture.LoadImage(bytes))
            problem = "it is not a PNG or JPEG image";
        if (problem != null)
        {
            EngineLog.Warning($"[PhotoLoad::LoadPhoto] The picked file \"{Path.GetFileName(path)}\" can't be used: {problem}.");
            return null;
        }

        // Re-encoding drops the orientation tag, so the pixels are turned upright first.
        return ExifOrientation.Upright(texture, ExifOrientation.Read(bytes)).EncodeToJPG(JpegQuality);
    }

    public void SavePhotoLocally() => PhotoFile.Write(loadedPhoto, nameof(PhotoLoad));

    /// <summary>Why the bytes are no usable photo, or null. The decoder alone accepts cut-off files.</summary>
    internal static string? CheckImage(byte[] bytes) => ImageBytes.Check(bytes, MaxPixels);
}
