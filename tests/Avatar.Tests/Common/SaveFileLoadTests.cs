/*
 * Follows the avatar description through loading, rejection, clearing and a failed save. SaveFile
 * objects are handles onto one shared current description, so a change made through one is seen by
 * the others. Load replaces that description only after the file has been read, parsed and its
 * face checked; otherwise it returns false and leaves the object alone. Files with bad content are
 * moved aside under a new name, while a file that cannot be opened stays in place. The tests write
 * files directly into the state object's folder and check results, log and folder content.
 */
using System.Text;
using Morphic.Common;

namespace Avatar.Tests.Common;

/// <summary>Loading, rejecting, clearing and interrupted saving of "AvatarData.dat".</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class SaveFileLoadTests : IDisposable
{
    /// <summary>
    /// Passes the face check, which needs both shapes and texture to be present. Either may be
    /// empty, but neither may be null.
    /// </summary>
    private const string ValidFace = "{\"shapes\":{\"Face_Long\":0.5},\"texture\":\"AAAA\"}";

    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void Fresh_process_holds_the_defaults()
    {
        var file = new SaveFile();
        Assert.Equal(Gender.Female, file.Gender);
        Assert.Equal("eyebrowstyles_id_1", file.EyebrowsStyleKey);
        Assert.Equal(1f, file.BeardColorValue);
        Assert.Equal(1f, file.MakeupColorValue);
        Assert.Equal(0f, file.EyebrowsColorValue);
        Assert.Equal("white", file.FaceData!.ethnicity);
        Assert.Equal(HairType.Short, file.FaceData.hairtype);
        Assert.Null(file.FaceData.shapes);
        Assert.Null(file.FaceData.texture);
        Assert.Null(file.HairStyleKey);
    }

    [Fact]
    public void Engine_reset_starts_a_fresh_description()
    {
        SaveFile.currentData.gender = Gender.Male;
        // The description is static state, so without this reset one run's edits would carry over
        // into the next.
        Engine.EngineRuntime.Reset();
        Assert.Equal(Gender.Female, SaveFile.currentData.gender);
    }

    [Fact]
    public void Handles_share_the_one_description()
    {
        var first = new SaveFile();
        var second = new SaveFile();
        first.HairStyleKey = "hairstyles_id_59";
        first.UpperBodyPatternStyleKey = "upperbody_pattern_id_2";
        first.FeetPatternStyleKey = "upperbody_pattern_id_1";
        Assert.Equal("hairstyles_id_59", second.HairStyleKey);
        Assert.Equal("upperbody_pattern_id_2", SaveFile.currentData.upperBodyPatternStyle);
        Assert.Equal("upperbody_pattern_id_1", SaveFile.currentData.feetPatternStyle);
    }

    [Fact]
    public void Saved_description_loads_back_and_replaces_unsaved_edits()
    {
        var file = new SaveFile { Gender = Gender.Male, HairColorRGB = "102030" };
        file.FaceData!.ResetShapes();
        file.FaceData.texture = "";
        SaveFile.Save();
        // An edit made after saving, which the load must discard in favour of the saved "102030".
        file.HairColorRGB = "FFFFFF";

        Assert.True(SaveFile.Load());
        Assert.Equal("102030", file.HairColorRGB);
        Assert.Equal(Gender.Male, file.Gender);
        Assert.Equal(51, file.FaceData!.shapes!.Count);
        Assert.True(_state.Log.Contains("Avatar data loaded"));
    }

    [Fact]
    public void Missing_file_loads_nothing()
    {
        var before = SaveFile.currentData;
        Assert.False(SaveFile.Load());
        // The same instance, not merely equal values: a failed load must not swap the object that
        // others may hold.
        Assert.Same(before, SaveFile.currentData);
        Assert.True(_state.Log.Contains("There is no file to load!"));
    }

    /// <summary>
    /// A missing member keeps its default, while an explicit null overwrites it, as the eyebrow key
    /// shows in the first two cases. The second case also starts with a byte order mark, uses other
    /// letter cases and gives the integer 2 for a float.
    /// </summary>
    [Theory]
    [InlineData("{\"faceData\":" + ValidFace + "}", "eyebrowstyles_id_1", 0f)]
    [InlineData("\uFEFF{\"FACEDATA\":" + ValidFace + ",\"BodyHeight\":2,\"eyebrowsstylekey\":null}", null, 2f)]
    [InlineData("{\"faceData\":{\"shapes\":{},\"texture\":\"\"},\"bodyHeight\":1.5e0}", "eyebrowstyles_id_1", 1.5f)]
    public void Reader_keeps_defaults_matches_names_ignoring_case_and_takes_integers_for_floats(string text, string? eyebrows, float height)
    {
        // This encoding adds no byte order mark, so the only one in the file is the one written in
        // the test text.
        File.WriteAllText(_state.FilePath, text, new UTF8Encoding(false));

        Assert.True(SaveFile.Load());
        Assert.Equal(eyebrows, SaveFile.currentData.eyebrowsStyleKey);
        Assert.Equal(height, SaveFile.currentData.bodyHeight);
        Assert.Equal("white", SaveFile.currentData.faceData!.ethnicity);
    }

    /// <summary>
    /// Pairs a file text with a part of the message it must log. The reader is strict: cut-off
    /// text, unknown members, wrong types, undefined enum numbers, null for a number and content
    /// after the object are all refused. The last three parse well but fail the face check, whose
    /// message tells which part was present.
    /// </summary>
    public static TheoryData<string, string> RejectedFiles => new()
    {
        { "{\"gender\":1,\"faceData\":{\"shapes\":{\"Face_Long\":0.5},\"texture\":\"AA", "not valid JSON" },
        { "{\"faceData\":" + ValidFace + ",\"nickname\":\"x\"}", "\"nickname\" is not a field of SaveData" },
        { "{\"faceData\":{\"shapes\":{},\"texture\":\"\",\"skin\":1}}", "\"skin\" is not a field of FaceData" },
        { "{\"faceData\":" + ValidFace + ",\"feetIndex\":\"2\"}", "\"feetIndex\" holds a text" },
        { "{\"faceData\":" + ValidFace + ",\"feetIndex\":2.5}", "\"feetIndex\" holds a number" },
        { "{\"faceData\":" + ValidFace + ",\"gender\":7}", "no Gender value" },
        { "{\"faceData\":" + ValidFace + ",\"bodyHeight\":null}", "\"bodyHeight\" holds null" },
        { "", "not valid JSON" },
        { "null", "holds no avatar description" },
        { "[1,2]", "not a JSON object" },
        { "{\"faceData\":" + ValidFace + "} {}", "not valid JSON" },
        { "{\"faceData\":{\"shapes\":{},\"texture\":null}}", "Face data is corrupted: face: True, shape: True, tex: False" },
        { "{\"faceData\":{\"texture\":\"AAAA\"}}", "Face data is corrupted: face: True, shape: False, tex: True" },
        { "{\"faceData\":null}", "Face data is corrupted: face: False, shape: False, tex: False" },
    };

    [Theory]
    [MemberData(nameof(RejectedFiles))]
    public void Rejected_file_is_moved_aside_and_the_description_stays_as_it_was(string text, string logged)
    {
        var before = SaveFile.currentData;
        before.hairStyleKey = "hairstyles_id_7";
        // Planted beforehand to prove that moving a new rejected file neither overwrites nor
        // removes an earlier one.
        var older = Path.Combine(_state.Folder, SaveFile.RejectedFilePrefix + "20000101-000000-0000000");
        File.WriteAllText(older, "older rejected file");
        File.WriteAllText(_state.FilePath, text);

        Assert.False(SaveFile.Load());

        Assert.Same(before, SaveFile.currentData);
        Assert.Equal("hairstyles_id_7", SaveFile.currentData.hairStyleKey);
        Assert.False(File.Exists(_state.FilePath));
        // The content must survive the move unchanged, so a rejected description can still be
        // examined or recovered.
        Assert.Equal(text, File.ReadAllText(_state.RejectedPath));
        Assert.Equal("older rejected file", File.ReadAllText(older));
        Assert.True(_state.Log.Contains(logged), string.Join("\n", _state.Log.Entries));
        Assert.True(_state.Log.Contains("Saved save file does not match current version."));
    }

    [Fact]
    public void Only_the_newest_rejected_files_are_kept()
    {
        // Two files more than the limit, so "bad 0" and "bad 1" must be dropped and the list must
        // start at "bad 2". The paths come back oldest first, which makes the last one the newest.
        // Rejections in quick succession still need different names.
        for (var i = 0; i < SaveFile.RejectedFilesKept + 2; i++)
        {
            File.WriteAllText(_state.FilePath, "bad " + i);
            Assert.False(SaveFile.Load());
        }
        var kept = SaveFile.RejectedFilePaths().Select(File.ReadAllText).ToArray();
        Assert.Equal(Enumerable.Range(2, SaveFile.RejectedFilesKept).Select(i => "bad " + i), kept);
        Assert.True(_state.Log.Contains("Moving old file to " + SaveFile.RejectedFilePaths()[^1]));
    }

    [Fact]
    public void Fresh_description_saved_as_is_is_rejected_for_its_missing_face()
    {
        // A new description has neither shapes nor texture, so Save writes a file that Load
        // refuses. A caller must fill in the face before saving if the file is to be loaded again.
        SaveFile.Save();
        Assert.False(SaveFile.Load());
        Assert.True(_state.Log.Contains("Face data is corrupted: face: True, shape: False, tex: False"));
        Assert.True(File.Exists(_state.RejectedPath));
    }

    [Fact]
    public void Unreadable_file_is_neither_loaded_nor_moved()
    {
        var before = SaveFile.currentData;
        File.WriteAllText(_state.FilePath, "{\"faceData\":" + ValidFace + "}");
        // The exclusive handle makes opening fail during this one call. That says nothing about
        // the content, so the file must stay, and the load after the handle is closed succeeds.
        using (new FileStream(_state.FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(SaveFile.Load());

        Assert.Same(before, SaveFile.currentData);
        Assert.True(File.Exists(_state.FilePath));
        Assert.False(File.Exists(_state.RejectedPath));
        Assert.True(SaveFile.Load());
    }

    [Fact]
    public void Save_interrupted_before_the_rename_leaves_the_previous_file_loadable()
    {
        var file = new SaveFile { HairStyleKey = "hairstyles_id_40" };
        file.FaceData!.ResetShapes();
        file.FaceData.texture = "AAAA";
        SaveFile.Save();

        file.HairStyleKey = "hairstyles_id_41";
        // Runs before the new content takes the place of the old file, so throwing here imitates a
        // crash at that point.
        SaveFile.BeforeReplaceForTests = () => throw new IOException("power cut");
        Assert.Throws<IOException>(SaveFile.Save);
        // The hook is static and would make later saves throw as well.
        SaveFile.BeforeReplaceForTests = null;

        Assert.True(SaveFile.Load());
        Assert.Equal("hairstyles_id_40", file.HairStyleKey);
        // The failed save must also clean up after itself: only the data file may remain in the
        // folder.
        Assert.Equal(["AvatarData.dat"], Directory.GetFiles(_state.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Clean_resets_the_description_and_deletes_the_file_only_when_asked()
    {
        SaveFile.Save();
        var old = SaveFile.currentData;
        old.gender = Gender.Male;

        Assert.True(SaveFile.Clean(includeLocalData: false));
        Assert.NotSame(old, SaveFile.currentData);
        // Cleaning puts a new object in place instead of resetting the old one, so code that kept
        // a reference still sees its former values.
        Assert.Equal(Gender.Male, old.gender);
        Assert.Equal(Gender.Female, SaveFile.currentData.gender);
        Assert.True(File.Exists(_state.FilePath));

        Assert.True(SaveFile.Clean(includeLocalData: true));
        Assert.False(File.Exists(_state.FilePath));
        Assert.True(_state.Log.Contains("SaveFile: Clear data: " + _state.FilePath));

        SaveFile.currentData.gender = Gender.Male;
        // With no file left to delete the result is false, yet the description is still reset.
        Assert.False(SaveFile.Clean(includeLocalData: true));
        Assert.Equal(Gender.Female, SaveFile.currentData.gender);
        Assert.False(SaveFile.ClearLocalData());
    }
}
