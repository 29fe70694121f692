/*
 * Checks FileBrowserModel against a real temporary folder, with no UI involved. xUnit makes a new
 * instance per test, so each test gets its own root folder, and Dispose deletes it with whatever
 * the test put inside. The tests build the model on that root, read its entry list and move
 * through folders by activating entries and going up.
 */
using Engine.UI.Files;

namespace Engine.Tests.UI.Files;

public sealed class FileBrowserModelTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("picker").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Lists_folders_first_then_files_of_the_filter_and_navigates()
    {
        Directory.CreateDirectory(Path.Combine(_root, "b-folder"));
        foreach (var f in new[] { "z.PNG", "a.jpg", "notes.txt", ".hidden.png" }) File.WriteAllText(Path.Combine(_root, f), "");
        var m = new FileBrowserModel(_root, new[] { new FileFilter("Photo File", "png", "jpg", "jpeg"), new FileFilter("All", "*") });

        // A plain name sort would put a.jpg before b-folder, so this order shows folders come
        // first. z.PNG matches "png" despite its case, and .hidden.png is left out although its
        // extension fits.
        Assert.Equal(new[] { "b-folder", "a.jpg", "z.PNG" }, m.Entries.Select(e => e.Name));
        m.SetFilter(1);
        Assert.Contains(m.Entries, e => e.Name == "notes.txt");

        // Activating a folder enters it and returns null; activating a file returns its full path.
        Assert.Null(m.Activate(m.Entries[0]));
        Assert.Equal(Path.Combine(_root, "b-folder"), m.CurrentFolder);
        m.Up();
        Assert.Equal(Path.Combine(_root, "a.jpg"), m.Activate(m.Entries.First(e => e.Name == "a.jpg")));
        Assert.Equal(Path.Combine(_root, "a.jpg"), m.Resolve("a.jpg"));
        Assert.Null(m.Resolve("missing.png"));
    }

    [Fact]
    public void A_start_folder_that_is_gone_opens_its_nearest_existing_parent()
    {
        // Neither level exists, so the model has to climb two steps to reach the root. It must
        // also accept null for the filters.
        var m = new FileBrowserModel(Path.Combine(_root, "gone", "deeper"), null);
        Assert.Equal(_root, m.CurrentFolder);
        Assert.Equal("", m.Error);
    }
}
