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

    /// <summary>Stored key of the folder of the last picked photo, where the dialog opens next time.</summary>
    public const string LastFolderKey = "PhotoLoad.LastFolder";

    public const string DialogTitleKey = "STRING_AC_Photo_Dialog_Title";
    public const string DialogFilterKey = "STRING_AC_Photo_Dialog_Filter";

    /// <summary>Back to a fresh process: no picked photo, the engine's picker.</summary>
    internal static void Reset()
    {
        loadedPhoto = null;
        OpenFileDialog = FilePicker.OpenFileAsync;
    }

    // Field-like events: adding and removing handlers is atomic, so any thread may subscribe.
    public event Action<byte[]?>? OnPhotoLoaded;

    /// <summary>The user closed the dialog without a file: nothing was picked, so nothing failed.</summary>
    public event Action? OnPhotoPickCancelled;

    private bool _started;
    private bool _asking;

    protected override void OnStart()
    {
        _started = true;
        _ = LoadPhoto();
    }

    // Shown again (the user chose the photo pick once more): the dialog opens again.
    protected override void OnEnabled()
    {
        if (_started)
            _ = LoadPhoto();
    }

    /// <summary>
    /// Opens the dialog and delivers the picked photo as JPEG, or null when the picked file is no usable photo. A
    /// cancelled dialog raises <see cref="OnPhotoPickCancelled"/> (or, with nobody listening, delivers null), so the
    /// screen waiting for the photo is never left waiting.
    /// </summary>
    public async Task LoadPhoto()
    {
        if (_asking)
            return; // the dialog is up already
        byte[]? photo;
        string path;
        _asking = true;
        try
        {
            path = await AskForPath();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            path = "";
        }
        finally
        {
            _asking = false;
        }
        if (path.Length == 0 && OnPhotoPickCancelled is { } cancelled)
        {
            cancelled();
            return;
        }
        try
        {
            photo = Read(path);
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

    private static async Task<string> AskForPath()
    {
        var title = Engine.Localization.TextStore.GetText(DialogTitleKey) ?? "Open Photo";
        var filter = Engine.Localization.TextStore.GetText(DialogFilterKey) ?? "Photo File";
        return await OpenFileDialog(title, StartFolder(), new[] { new FileFilter(filter, "png", "jpg", "jpeg") }) ?? "";
    }

    /// <summary>The folder of the last picked photo while it exists, else the user's pictures, else their home.</summary>
    internal static string StartFolder()
    {
        foreach (var folder in new[]
                 {
                     SettingsStore.GetString(LastFolderKey, ""),
                     Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
                     Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                 })
        {
            if (folder.Length > 0 && Directory.Exists(folder))
                return folder;
        }
        return AppPaths.PersistentDataPath;
    }

    private static byte[]? Read(string path)
    {
        if (!File.Exists(path))
            return null;
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
        {
            SettingsStore.SetString(LastFolderKey, folder);
            SettingsStore.Save();
        }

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
