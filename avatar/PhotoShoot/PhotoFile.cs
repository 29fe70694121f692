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
        AtomicFile.WriteAllBytes(FilePath, jpeg);
    }
}
