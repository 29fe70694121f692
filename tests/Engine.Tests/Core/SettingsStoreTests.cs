/*
 * Checks SettingsStore, a static key-value store that reads its file on first use, keeps changes
 * in memory and writes them on Save. The tests drive it through a full cycle, or plant a file
 * before the first access and watch how the store opens it: stale temporaries are swept, and
 * damaged files are set aside and reported. Reload stands for a restart of the program, and the
 * file's location comes from AppPaths, which can change during a test.
 */
namespace Engine.Tests.Core;

public sealed class SettingsStoreTests : EngineTest
{
    /// <summary>
    /// Worked out on each use, so it follows AppPaths.Override; a test that needs the earlier
    /// location must copy it first.
    /// </summary>
    private string File_ => Path.Combine(AppPaths.PersistentDataPath, SettingsStore.FileName);

    /// <summary>
    /// Drops the values in memory without saving, so the next access reads the file again.
    /// </summary>
    private static void Reload() => SettingsStore.Reset();

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        SettingsStore.SetInt("StartFromGenderPanel", 1);
        SettingsStore.SetFloat("volume", 0.25f);
        SettingsStore.SetString("LanguageSelectionController_CurrentLanguage", "ja-JP");
        SettingsStore.SetString("gone", "x");
        // Set and deleted before the save, so the key must be absent from the file as well as from
        // memory.
        SettingsStore.DeleteKey("gone");
        SettingsStore.Save();
        Reload();

        Assert.Equal(1, SettingsStore.GetInt("StartFromGenderPanel"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("volume"));
        Assert.Equal("ja-JP", SettingsStore.GetString("LanguageSelectionController_CurrentLanguage"));
        Assert.False(SettingsStore.HasKey("gone"));
        Assert.Equal(5, SettingsStore.GetInt("missing", 5));
        Assert.Equal(9, SettingsStore.GetInt("volume", 9)); // a float is not read as an int
        Assert.Equal("Production", SettingsStore.GetString("RemoteServiceManager_RemoteServer", "Production"));
    }

    [Fact]
    public void Save_writes_to_the_folder_the_values_came_from()
    {
        // Taken before the override, after which File_ would point into the other folder.
        var first = File_;
        // This first access ties the store to the current folder; the later Save must still write
        // there.
        SettingsStore.SetInt("a", 1);
        var other = Path.Combine(AppPaths.PersistentDataPath, "other");
        AppPaths.Override(other, null);
        SettingsStore.Save();
        Assert.Contains("\"a\"", File.ReadAllText(first));
        Assert.False(File.Exists(Path.Combine(other, SettingsStore.FileName)));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        SettingsStore.SetInt("a", 1);
        Reload();
        Assert.False(SettingsStore.HasKey("a"));
    }

    [Fact]
    public void Save_replaces_the_file_by_rename_and_leaves_no_temporary_file()
    {
        SettingsStore.SetString("k", "old");
        SettingsStore.Save();
        // A reader holding the old file keeps seeing the old, complete content: the new file is a new inode.
        using var reader = new FileStream(File_, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var before = new StreamReader(reader).ReadToEnd();

        SettingsStore.SetString("k", "new");
        SettingsStore.Save();

        // Rewinds the same open handle; opening the path again would show the new file. The first
        // StreamReader is not disposed, as that would close the stream.
        reader.Position = 0;
        Assert.Equal(before, new StreamReader(reader).ReadToEnd());
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(AppPaths.PersistentDataPath).Select(Path.GetFileName));
        Assert.Contains("new", File.ReadAllText(File_));
    }

    [Fact]
    public void Stale_temporaries_of_a_killed_save_are_removed_when_the_store_opens_and_fresh_ones_are_left()
    {
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        // Two calls must give two different names, or the stale and the fresh file would be one.
        var stale = AtomicFile.TemporaryPathFor(File_);
        var fresh = AtomicFile.TemporaryPathFor(File_);
        // Ends in .tmp but was not named by AtomicFile, so the clean-up has to leave it even
        // though it is old.
        var foreign = File_ + ".mine.tmp";
        foreach (var path in new[] { stale, fresh, foreign })
            File.WriteAllText(path, "left over");
        // Age is judged by the last write: an hour-old temporary is taken for abandoned, while one
        // just written may belong to a save still under way.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(foreign, DateTime.UtcNow.AddHours(-1));

        // The first access opens the store, and that sets off the clean-up.
        Assert.False(SettingsStore.HasKey("x"));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(foreign));
    }

    /// <summary>
    /// 1e999 is beyond the range of a float or double, so it would read as infinity.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"int\",\"value\":2}}")]
    [InlineData("{\"f\":{\"type\":\"float\",\"value\":1e999}}")]
    [InlineData("{\"f\":{\"type\":\"float\",\"value\":-1e999}}")]
    public void A_duplicate_key_or_a_non_finite_number_is_damage_and_the_store_keeps_working(string text)
    {
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        File.WriteAllText(File_, text);

        // With the duplicate key neither 1 nor 2 is chosen: the whole file is rejected and the
        // fallback 3 comes back. In the other cases "a" is simply absent, and the call serves to
        // open the store.
        Assert.Equal(3, SettingsStore.GetInt("a", 3));
        SettingsStore.SetFloat("f", 0.5f);
        SettingsStore.Save();
        Reload();

        Assert.Equal(0.5f, SettingsStore.GetFloat("f"));
        Assert.True(Log.Contains(EngineLogLevel.Error, "damaged"));
        // Exactly one file is set aside: the save afterwards writes a good file, which the reload
        // accepts.
        Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, SettingsStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_reported()
    {
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        File.WriteAllText(File_, "{ not json");
        Assert.Equal(3, SettingsStore.GetInt("x", 3));
        Assert.True(Log.Contains(EngineLogLevel.Error, "damaged"));
        var aside = Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, SettingsStore.FileName + ".damaged-*"));
        // The text is kept unchanged, so the settings could still be recovered by hand.
        Assert.Equal("{ not json", File.ReadAllText(aside));
    }

    [Fact]
    public void Paths_can_be_overridden_and_reset_gives_tests_a_fresh_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "settings-override-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppPaths.Override(dir, Path.Combine(dir, "streaming"));
            SettingsStore.SetInt("n", 2);
            // Nothing in the test creates the folder, so it must exist, with the file in it, by
            // the time Save returns.
            SettingsStore.Save();
            Assert.True(File.Exists(Path.Combine(dir, SettingsStore.FileName)));
            Assert.Equal(Path.Combine(dir, "streaming"), AppPaths.StreamingAssetsPath);

            EngineRuntime.Reset();
            // Reset must drop the override and also forget the value held in memory.
            Assert.NotEqual(dir, AppPaths.PersistentDataPath);
            Assert.False(SettingsStore.HasKey("n"));
            // Looking up a key in the new folder must not create a file there.
            Assert.Empty(Directory.GetFiles(AppPaths.PersistentDataPath));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
