namespace Engine.UI.Files;

/// <summary>A named set of file extensions for the file picker, e.g. "Photo File" with png, jpg, jpeg.</summary>
public sealed record FileFilter(string Name, params string[] Extensions)
{
    /// <summary>True when the file's extension (any letter case, with or without the dot) is one of the filter's.</summary>
    public bool Matches(string path)
    {
        if (Extensions.Length == 0) return true;
        string ext = Path.GetExtension(path).TrimStart('.');
        return Extensions.Any(e => string.Equals(e.TrimStart('.'), ext, StringComparison.OrdinalIgnoreCase) || e == "*");
    }
}
