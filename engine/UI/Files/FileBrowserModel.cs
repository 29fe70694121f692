namespace Engine.UI.Files;

/// <summary>One entry of the file picker's list.</summary>
internal readonly record struct FileEntry(string Name, string FullPath, bool IsFolder);

/// <summary>What the file picker shows and where it is: the folder, its entries under the chosen filter, the choice.</summary>
/// <remarks>Kept apart from the widgets so browsing is testable without a window. Main thread only.</remarks>
internal sealed class FileBrowserModel
{
    private readonly FileFilter[] _filters;

    public string CurrentFolder { get; private set; } = "";
    public IReadOnlyList<FileFilter> Filters => _filters;
    public int FilterIndex { get; private set; }
    public IReadOnlyList<FileEntry> Entries { get; private set; } = Array.Empty<FileEntry>();
    /// <summary>Why the folder could not be listed; empty when it could.</summary>
    public string Error { get; private set; } = "";

    public FileBrowserModel(string startFolder, IEnumerable<FileFilter>? filters)
    {
        _filters = filters?.ToArray() ?? Array.Empty<FileFilter>();
        Open(NearestExisting(startFolder));
    }

    public void SetFilter(int index)
    {
        if (_filters.Length == 0) return;
        FilterIndex = Math.Clamp(index, 0, _filters.Length - 1);
        Refresh();
    }

    public void Open(string folder)
    {
        CurrentFolder = Path.GetFullPath(folder);
        Refresh();
    }

    public void Up()
    {
        var parent = Directory.GetParent(CurrentFolder);
        if (parent != null) Open(parent.FullName);
    }

    /// <summary>Enters a folder entry, or gives the path of a file entry (null for a folder).</summary>
    public string? Activate(FileEntry entry)
    {
        if (!entry.IsFolder) return entry.FullPath;
        Open(entry.FullPath);
        return null;
    }

    /// <summary>Resolves a typed name or path against the current folder; an existing folder is entered instead.</summary>
    public string? Resolve(string typed)
    {
        if (string.IsNullOrWhiteSpace(typed)) return null;
        string full = Path.GetFullPath(Path.Combine(CurrentFolder, typed.Trim()));
        if (Directory.Exists(full)) { Open(full); return null; }
        return File.Exists(full) ? full : null;
    }

    public void Refresh()
    {
        Error = "";
        var list = new List<FileEntry>();
        try
        {
            var dir = new DirectoryInfo(CurrentFolder);
            foreach (var d in dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase))
                list.Add(new FileEntry(d.Name, d.FullName, true));
            var filter = _filters.Length > 0 ? _filters[FilterIndex] : null;
            foreach (var f in dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && (filter == null || filter.Matches(f.Name)))
                         .OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase))
                list.Add(new FileEntry(f.Name, f.FullName, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // A translated text fills its places by name, so a stray brace in it can't break the listing.
            Error = FilePickerDialog.Text(FilePickerDialog.CannotListKey, "Can't list \"{0}\": {1}")
                .Replace("{0}", CurrentFolder, StringComparison.Ordinal).Replace("{1}", e.Message, StringComparison.Ordinal);
        }
        Entries = list;
    }

    private static string NearestExisting(string folder)
    {
        string? f = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
        while (f != null && !Directory.Exists(f)) f = Path.GetDirectoryName(f);
        return f ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
