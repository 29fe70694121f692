using Engine;

namespace Morphic.PhotoShoot;

/// <summary>The photo generation reads: "photo" in the persistent data folder, raw JPEG bytes.</summary>
internal static class PhotoFile
{
    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, "photo");

    /// <summary>Writes the whole photo through a temporary sibling, so a reader never sees half a file.</summary>
    public static void Write(byte[]? jpeg, string caller)
    {
        if (jpeg == null)
        {
            EngineLog.Warning($"[{caller}::SavePhotoLocally] There is no photo to save yet; take or pick one first.");
            return;
        }
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, jpeg);
        File.Move(temp, path, overwrite: true);
    }
}
