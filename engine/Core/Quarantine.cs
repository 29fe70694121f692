using System.Globalization;

namespace Engine;

/// <summary>
/// Moves a file that a store cannot read out of the way, under a time-stamped name beside it, so the next save starts
/// clean while the damaged file can still be looked at; the newest few of each kind are kept. Never throws: a file that
/// cannot be moved or an old one that cannot be deleted is logged and left.
/// </summary>
/// <remarks>Threads: any; two stores moving the same file aside race for it and the loser logs.</remarks>
public static class Quarantine
{
    /// <summary>How many moved-aside files of one name and kind are kept.</summary>
    public const int Kept = 5;

    /// <summary>The prefix of the moved-aside names of <paramref name="path"/>: "&lt;path&gt;.&lt;kind&gt;-".</summary>
    public static string Prefix(string path, string kind) => path + "." + kind + "-";

    /// <summary>The moved-aside files of <paramref name="path"/> and <paramref name="kind"/>, oldest first.</summary>
    public static string[] MovedAside(string path, string kind)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, Path.GetFileName(Prefix(full, kind)) + "*").Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>
    /// Moves <paramref name="path"/> to "&lt;path&gt;.&lt;kind&gt;-&lt;UTC time&gt;" and deletes all but the newest
    /// <see cref="Kept"/> of that kind; the new name, or null when there was no file or it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, string kind)
    {
        var aside = Prefix(path, kind) + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fffffff", CultureInfo.InvariantCulture);
        try
        {
            if (!File.Exists(path))
                return null;
            File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not move the unreadable file {path} aside to {aside}: {e.Message}");
            return null;
        }
        foreach (var old in MovedAside(path, kind).SkipLast(Kept))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Could not delete the old moved-aside file {old}: {e.Message}");
            }
        }
        return aside;
    }
}
