using Engine;
using Engine.UI.Files;
using Morphic.PhotoShoot;
using StbImageSharp;

namespace Morphic.PhotoProcess;

/// <summary>
/// The photo-pick panel: the user picks an image file, which is delivered as JPEG. Main thread only.
/// </summary>
public sealed class PhotoLoad : Behaviour
{
    private const int JpegQuality = 75;

    // A photo decodes to width x height x 4 bytes. Real photos compress far less than this; a file past it is a
    // decompression bomb that would take gigabytes to decode.
    private const long MaxPixels = 50_000_000;
    private const long MaxInflation = 4096;

    /// <summary>JPEG of the last picked photo, kept for the whole run; null before the first.</summary>
    public static byte[]? loadedPhoto;

    /// <summary>The file-open dialog: the engine's picker; tests put a scripted one here.</summary>
    public static Func<string, string, FileFilter[], Task<string>> OpenFileDialog { get; set; } = FilePicker.OpenFileAsync;

    // Field-like event: adding and removing handlers is atomic, so any thread may subscribe.
    public event Action<byte[]?>? OnPhotoLoaded;

    protected override void OnStart() => _ = LoadPhoto();

    /// <summary>Opens the dialog and delivers the picked photo as JPEG, or null when there is none.</summary>
    public async Task LoadPhoto()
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
        {
            OnPhotoLoaded?.Invoke(null);
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
            OnPhotoLoaded?.Invoke(null);
            return;
        }

        var problem = CheckImage(bytes);
        var texture = new Texture2D(2, 2);
        if (problem == null && !texture.LoadImage(bytes))
            problem = "it is not a PNG or JPEG image";
        if (problem != null)
        {
            EngineLog.Warning($"[PhotoLoad::LoadPhoto] The picked file \"{Path.GetFileName(path)}\" can't be used: {problem}.");
            OnPhotoLoaded?.Invoke(null);
            return;
        }

        loadedPhoto = texture.EncodeToJPG(JpegQuality);
        OnPhotoLoaded?.Invoke(loadedPhoto);
    }

    public void SavePhotoLocally() => PhotoFile.Write(loadedPhoto, nameof(PhotoLoad));

    /// <summary>Why the bytes are no usable photo, or null. The decoder alone accepts cut-off files.</summary>
    internal static string? CheckImage(byte[] bytes)
    {
        // Checked before the header reader runs: on a JPEG cut off inside its header it never returns.
        if (ImageBytes.IsJpeg(bytes) && !ImageBytes.HasWholeJpegHeader(bytes))
            return "the JPEG data is cut off";

        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            info = null;
        }
        if (info is not { Width: > 0, Height: > 0 } header)
            return "it is not a PNG or JPEG image";

        var pixels = (long)header.Width * header.Height;
        if (pixels > MaxPixels || pixels * 4 > bytes.LongLength * MaxInflation)
            return $"its size of {header.Width} x {header.Height} pixels is too large for a {bytes.Length}-byte file";

        if (ImageBytes.IsJpeg(bytes) && !EndsWithJpegEnd(bytes))
            return "the JPEG data is cut off";
        if (IsPng(bytes) && !ContainsPngEnd(bytes))
            return "the PNG data is cut off";
        return null;
    }

    private static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N';

    // Cameras may pad after the end marker, so look for it near the end rather than at the last two bytes.
    private static bool EndsWithJpegEnd(byte[] b)
    {
        var from = Math.Max(2, b.Length - 4096);
        for (var i = b.Length - 2; i >= from; i--)
            if (b[i] == 0xFF && b[i + 1] == 0xD9) return true;
        return false;
    }

    private static bool ContainsPngEnd(byte[] b)
    {
        ReadOnlySpan<byte> iend = "IEND"u8;
        return b.AsSpan(Math.Max(0, b.Length - 64)).IndexOf(iend) >= 0;
    }
}
