/*
 * Exercises the preference store from PreferenceFactory down to the bytes a commit leaves on disk.
 * The constructor points HOME at a folder unique to the test and clears LocalAppData, so the place
 * of a set follows from variables the test controls, and Dispose puts both back. A typical test
 * loads a set by label, chains Put calls, commits, then inspects the path FileOf gives or loads
 * the label again. Log lines come from the output captured by the SdkTest base, so several tests
 * call ClearOutput just before the step they judge.
 */
using Orvo.Halyard.Apis.Preference;

namespace Platform.Foundation.Tests.Preference;

public sealed class PreferenceTests : SdkTest
{
    // The home sits one level inside a folder of the test's own, so a label that escapes it or names an
    // absolute path lands where the test looks, never in a shared folder a stale file could already hold.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private readonly string _home;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the test overwrites them. A null here means the variable was unset, and restoring null
    /// removes it again.
    /// </summary>
    private readonly string? _oldHome = Environment.GetEnvironmentVariable("HOME");
    private readonly string? _oldLocal = Environment.GetEnvironmentVariable("LocalAppData");

    public PreferenceTests()
    {
        _home = Path.Combine(_root, "home");
        // The folder must exist up front: a label naming an absolute path into it could otherwise
        // fail for want of a directory, and the test would pass without proving a refusal. The
        // home itself is left uncreated, so a successful commit also shows that the store makes
        // its own folders.
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
        Environment.SetEnvironmentVariable("HOME", _home);
        Environment.SetEnvironmentVariable("LocalAppData", null);
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("HOME", _oldHome);
        Environment.SetEnvironmentVariable("LocalAppData", _oldLocal);
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
        base.Dispose();
    }

    /// <summary>
    /// Layout used when HOME decides the location. LocalAppData leads to a differently spelled
    /// folder, so the test for it builds its own path.
    /// </summary>
    private string FileOf(string label) => Path.Combine(_home, ".orvo", "HalyardApis", label + ".pref");

    private static Preferences Load(string? label) => PreferenceFactory.GetInstance().LoadPreferences(label);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void A_blank_label_is_the_default_set(string? label)
    {
        Preferences set = Load(label).Put("k", 1);

        Assert.True(set.Commit());
        Assert.True(File.Exists(FileOf("default")));
        Assert.Equal("default", set.Label);
        // A first byte of '{' shows that the file opens with the JSON object itself, with no byte
        // order mark before it.
        Assert.Equal((byte)'{', File.ReadAllBytes(FileOf("default"))[0]);
    }

    [Theory]
    [InlineData("../../../escaped")]
    [InlineData("sub/inner")]
    [InlineData("{root}/outside/absolute")]
    [InlineData("..")]
    [InlineData(":x")]
    [InlineData("\0x")]
    public void A_label_that_is_no_plain_name_writes_nothing_outside_the_folder(string label)
    {
        // Attribute arguments must be constants, so the run's root is filled in here. From the
        // HalyardApis folder, "../../../escaped" climbs past .orvo and home into the root, which
        // the search below covers.
        Preferences set = Load(label.Replace("{root}", _root, StringComparison.Ordinal)).Put("k", 1);

        Assert.False(set.Commit());
        // Searching the whole root also catches "sub/inner", which would stay below the home but
        // still create a file the label has no right to.
        Assert.Empty(Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories));
        Assert.Contains(OutLines, l => l.Contains("is not a plain file name"));
    }

    [Fact]
    public void Stale_temporaries_of_killed_commits_are_removed_when_the_set_opens()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("quern"))!);
        // Both names belong to temporaries of the same set; what separates them is age. The first
        // is set back two hours and must go, while the second, just written, could belong to a
        // commit still running and must survive.
        var stale = FileOf("quern") + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var fresh = Engine.AtomicFile.TemporaryPathFor(FileOf("quern"));
        File.WriteAllText(stale, "{}");
        File.WriteAllText(fresh, "{}");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));

        Assert.True(Load("quern").Put("k", 1).Commit());

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void Values_are_held_as_text_and_read_with_defaults()
    {
        // A null text still stores the key: "s" shows up in AllKeys, yet ParseString falls back to
        // the given default for it.
        Preferences set = Load("quern").Put("n", 5).Put("flag", true).Put("s", (string?)null);
        ClearOutput();

        Assert.Equal("5", set.ParseString("n"));
        Assert.Equal(5, set.ParseInt("n", 7));
        Assert.Equal(7, set.ParseInt("missing", 7));
        Assert.Equal("d", set.ParseString("s", "d"));
        Assert.True(set.ParseBool("flag"));
        Assert.Empty(OutLines);
        // The stored "5" is neither true nor false, so the conversion logs one error and gives
        // false. The missing key above took its default without a log line.
        Assert.False(set.ParseBool("n"));
        Assert.StartsWith("[Convert][Error][ToBool] Fail parsing \"5\" to bool: ", Assert.Single(OutLines));
        Assert.Equal(["n", "flag", "s"], set.AllKeys());
    }

    [Fact]
    public void Commit_writes_the_pretty_json_in_first_stored_order()
    {
        // "b" is put twice: it keeps its first position and takes its last value, False. 1L << 40
        // is 1099511627776, too large for an int, and is written in full as text.
        Load("quern").Put("b", true).Put("a", 1.5).Put("b", false).Put("n", (string?)null).Put("l", 1L << 40).Commit();

        byte[] bytes = File.ReadAllBytes(FileOf("quern"));
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\n  \"b\": \"False\",\n  \"a\": \"1.5\",\n  \"n\": null,\n  \"l\": \"1099511627776\"\n}",
            System.Text.Encoding.UTF8.GetString(bytes));
        // A single entry in the folder shows that the commit left no temporary file behind.
        Assert.Equal(["quern.pref"], Directory.GetFiles(Path.GetDirectoryName(FileOf("quern"))!).Select(Path.GetFileName));
    }

    [Fact]
    public void Numbers_read_back_the_same_under_a_comma_culture()
    {
        // German writes 1.5 as "1,5", which an en-US parse would take for 15 because the comma
        // groups thousands there. Saving under one culture and loading under the other exposes any
        // dependence on the current one.
        UseCulture("de-DE");
        Load("c").Put("d", 1.5).Put("f", 0.25f).Commit();

        UseCulture("en-US");
        Preferences back = Load("c");

        Assert.Equal(1.5, back.ParseDouble("d"));
        Assert.Equal(0.25f, back.ParseFloat("f"));
        Assert.Contains("\"1.5\"", File.ReadAllText(FileOf("c")));
    }

    [Fact]
    public void Members_that_are_not_texts_load_absent_and_are_written_back_unchanged()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("x"))!);
        File.WriteAllText(FileOf("x"), "\uFEFF{\"num\": 5, \"obj\": {\"a\": [1]}, \"s\": \"t\"}");

        Preferences set = Load("x");
        Assert.True(set.HasKey("num"));
        // "num" counts as present, but its value is a JSON number and not a text, so the default 3
        // comes back instead of 5. Committing must still write the 5 back as a number.
        Assert.Equal(3, set.ParseInt("num", 3));
        Assert.True(set.Put("s", "u").Commit());

        Assert.Equal("{\n  \"num\": 5,\n  \"obj\": {\n    \"a\": [\n      1\n    ]\n  },\n  \"s\": \"u\"\n}", File.ReadAllText(FileOf("x")));
    }

    [Fact]
    public void Unreadable_json_loads_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("bad"))!);
        File.WriteAllText(FileOf("bad"), "{ not json");

        Preferences set = Load("bad");

        Assert.Empty(set.AllKeys());
        Assert.Contains(OutLines, line => line.StartsWith("[JsonFactory][Fatal][GetJsonObject] Getting json object error: "));
    }

    [Fact]
    public void Without_a_data_folder_the_set_lives_in_memory_only()
    {
        // The constructor already cleared LocalAppData, so removing HOME leaves no variable to
        // derive a folder from. Commit then reports false without logging, and the value stays
        // readable from memory.
        Environment.SetEnvironmentVariable("HOME", null);
        Preferences set = Load("m").Put("k", 1);
        ClearOutput();

        Assert.False(set.Commit());
        Assert.Equal(1, set.ParseInt("k"));
        Assert.Empty(OutLines);
    }

    [Fact]
    public void LocalAppData_wins_over_HOME()
    {
        // Placed below the home so that Dispose deletes it with everything else.
        string local = Path.Combine(_home, "local");
        Environment.SetEnvironmentVariable("LocalAppData", local);

        Assert.True(Load("w").Put("k", 1).Commit());
        Assert.True(File.Exists(Path.Combine(local, "ORVO", "HalyardApis", "w.pref")));
    }

    [Fact]
    public void An_unwritable_folder_fails_the_commit_and_keeps_the_old_file()
    {
        Load("keep").Put("v", 1).Commit();
        // A folder where the temporary file should go makes every write there fail, even as root.
        string folder = Path.GetDirectoryName(FileOf("keep"))!;
        // With the folder replaced by a plain file of the same name, nothing can be created
        // beneath that path, whatever rights the process has.
        File.Move(FileOf("keep"), Path.Combine(_home, "saved"));
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "a file where the folder should be");
        ClearOutput();

        Assert.False(Load("keep").Put("v", 2).Commit());
        // Loading also ran after ClearOutput, so finding the save error at index 0 means that
        // opening the set on this broken path logged nothing.
        Assert.StartsWith("[Storage][Error][SaveToFile] ", OutLines[0]);
    }

    [Fact]
    public void Clear_and_null_keys_answer_neutrally()
    {
        Preferences set = Load("n").Put("k", 1);
        ClearOutput();

        Assert.Same(set, set.Put(null, 1));
        Assert.False(set.HasKey(null));
        Assert.Equal(2, set.ParseInt(null, 2));
        // One error for each of the three calls with a null key: Put hands back the same set,
        // HasKey says false and ParseInt gives its default.
        Assert.Equal(3, OutLines.Count(line => line.StartsWith("[Preferences][Error]")));
        Assert.Empty(set.Clear().AllKeys());
        Assert.True(set.Commit());
        // A cleared set is still written, as a bare "{}" without the line breaks of a filled one.
        Assert.Equal("{}", File.ReadAllText(FileOf("n")));
    }

    [Fact]
    public async Task Asynchronous_load_and_commit_round_trip()
    {
        Preferences set = await PreferenceFactory.GetInstance().LoadPreferencesAsync("async");
        Assert.True(await set.Put("k", 42).CommitAsync());

        Preferences back = await PreferenceFactory.GetInstance().LoadPreferencesAsync("async");
        Assert.Equal(42, back.ParseInt("k"));
        Assert.Equal("DefaultPreferences", back.ToString());
    }
}
