namespace Engine;

/// <summary>The one "path stays inside this folder" check: a relative name resolved against a folder, refused when it climbs out.</summary>
public static class SafePath
{
    private static StringComparison Comparison =>
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="folder"/>, or null when it lies outside
    /// ("../", an absolute path) or is the folder itself.
    /// </summary>
    public static string? Inside(string folder, string relative)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, relative));
        return path.StartsWith(root, Comparison) && path.Length > root.Length ? path : null;
    }

    /// <summary>True when <paramref name="path"/> (absolute) lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string path, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.StartsWith(root, Comparison) && full.Length > root.Length;
    }
}
