/*
 * Drives AvatarDescription and SaveFile together, because both act on SaveFile.currentData and on
 * the one file at the AvatarState path. Most tests put the file or the description into a known
 * state, call EnsureLoaded and look at which instance or values currentData then holds. The
 * writers are also run on a second thread, where each must throw without touching the description
 * or the file. The last test covers the defaults that arrive with a generated face.
 */
using Morphic.Common;
using Morphic.Request;
using Morphic.Tandry;

namespace Avatar.Tests.Description;

/// <summary>The one owner of the current description: who may change it, and when the file is read again.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarDescriptionTests : IDisposable
{
    /// <summary>
    /// Has a face with shapes and texture, without which EnsureLoaded turns a file down. The gender
    /// of 1 is read back as Gender.Male.
    /// </summary>
    private const string WholeFile = "{\"gender\":1,\"faceData\":{\"shapes\":{\"Face_Long\":0.5},\"texture\":\"AAAA\"},\"hairColorRGB\":\"102030\"}";

    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "save" is the default arm there,
    /// so a new name without an arm of its own would run Save.
    /// </summary>
    public static TheoryData<string> Writers => new() { "panel edit", "generated face", "service record", "load", "load unless in step", "clean", "save" };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_writer_off_the_main_thread_throws_and_leaves_the_description(string writer)
    {
        Action write = writer switch
        {
            "panel edit" => () => new SaveFile().HairStyleKey = "hairstyles_id_59",
            "generated face" => () => AvatarDescription.ApplyGeneratedFace(new FaceData()),
            "service record" => () => AvatarDescription.ApplyRecord(new AvatarData { hairStyle = "hairstyles_id_59" }, [1]),
            "load" => () => AvatarDescription.Load(),
            "load unless in step" => () => AvatarDescription.EnsureLoaded(),
            "clean" => () => AvatarDescription.Clean(),
            _ => () => AvatarDescription.Save(),
        };
        Exception? thrown = null;
        // The exception is caught on the worker itself, since one that escapes a thread ends the
        // process. Join then makes sure that it has been stored before it is read.
        var worker = new Thread(() => thrown = Record.Exception(write));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<InvalidOperationException>(thrown);
        Assert.Null(SaveFile.currentData.hairStyleKey);
        Assert.False(File.Exists(_state.FilePath));
    }

    [Fact]
    public void A_reader_in_step_with_the_file_reads_it_no_more()
    {
        File.WriteAllText(_state.FilePath, WholeFile);
        Assert.True(SaveFile.Load());
        var loaded = SaveFile.currentData;

        Assert.True(AvatarDescription.EnsureLoaded());
        // A repeated read would put a new object in place, so finding the same instance shows that
        // the file was left alone.
        Assert.Same(loaded, SaveFile.currentData);
    }

    public static TheoryData<string> Departures => new() { "panel edit", "file replaced", "clean" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_reader_after_an_edit_or_a_new_file_gets_what_the_file_holds(string departure)
    {
        File.WriteAllText(_state.FilePath, WholeFile);
        Assert.True(SaveFile.Load());
        var expected = "102030";
        switch (departure)
        {
            case "panel edit":
                new SaveFile().HairColorRGB = "FFFFFF";
                break;
            case "file replaced":
                expected = "405060";
                // Both colours have six digits, so the two spaces make the new file differ in
                // length too, even if the write times are too close to tell apart. JSON ignores
                // trailing whitespace.
                File.WriteAllText(_state.FilePath, WholeFile.Replace("102030", expected, StringComparison.Ordinal) + "  ");
                break;
            default:
                SaveFile.Clean(false);
                break;
        }

        Assert.True(AvatarDescription.EnsureLoaded());
        Assert.Equal(expected, SaveFile.currentData.hairColorRGB);
        Assert.Equal(Gender.Male, SaveFile.currentData.gender);
    }

    [Fact]
    public void A_saved_description_without_a_face_is_no_file_a_reader_can_take()
    {
        // Saves the description as the test finds it, with no face set. EnsureLoaded then refuses
        // the file, and it is listed among the rejected ones.
        SaveFile.Save();

        Assert.False(AvatarDescription.EnsureLoaded());
        Assert.Single(SaveFile.RejectedFilePaths());
    }

    [Theory]
    [InlineData(Gender.Male, "upperbody_male_id_0", "lowerbody_male_id_0", "makeup_id_0", 0, "feet_male_id_0")]
    [InlineData(Gender.Female, "upperbody_female_id_0", "lowerbody_female_id_0", "makeup_id_5", 1, "feet_female_id_0")]
    public void A_generated_face_comes_with_the_garments_makeup_lips_and_shoes_of_the_gender(
        Gender gender, string upper, string lower, string makeup, int lipsIndex, string feet)
    {
        // Set before the call because the face carries no gender here; the garments follow the one
        // in the current description.
        SaveFile.currentData.gender = gender;
        var face = new FaceData { texture = "AAAA" };

        AvatarDescription.ApplyGeneratedFace(face);

        var d = SaveFile.currentData;
        Assert.Same(face, d.faceData);
        Assert.Equal((upper, lower, makeup, lipsIndex, feet), (d.upperBodyKey, d.lowerBodyKey, d.makeupStyleKey, d.lipsColorIndex, d.feetKey));
        // The lips colour is given by its index alone, so no RGB value may stand beside it.
        Assert.Null(d.lipsColorRGB);
    }
}
