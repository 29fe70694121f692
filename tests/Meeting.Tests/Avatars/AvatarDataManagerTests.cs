/*
 * Checks how the avatar manager compares the local avatar in SaveFile.currentData with the remote
 * record, and how it overwrites the first from the second, without loading a record from a
 * service. GiveRemote puts a hand-built record straight into the user's profile, while LocalWith
 * and RemoteLike shape the two sides so that they differ only where a test wants them to. Both
 * sides are shared static state, so the local side has to be set before RemoteLike copies it.
 * Overwrites are run on the engine's main thread, and the waiting tests step its clock themselves.
 */
using Conclave;
using Conclave.Data;
using Engine;
using Morphic.Common;
using Morphic.Tandry;
using static AvatarDataManager;

namespace Meeting.Tests.Avatars;

public sealed class AvatarDataManagerTests : MeetingTest
{
    private static AvatarDataManager Avatars => AvatarDataManager.Instance!;

    /// <summary>
    /// Makes the record the profile's customised one, which is where comparison and overwrite look.
    /// Without bytes the binary status stays as the constructor left it, so a test that overwrites
    /// has to pass bytes or set the status itself.
    /// </summary>
    private static ConclaveAvatarData GiveRemote(AvatarData description, byte[]? binary = null)
    {
        var record = new ConclaveAvatarData(7, "", AvatarType.Cartoonish,
            new ConclaveAvatarModelData(description).ToJson(), 1);
        record.Data.customizationData = description;
        if (binary != null)
        {
            record.BinaryData = binary;
            record.BinaryDataStatus = ConclaveAvatarData.AvatarDataStatus.HasData;
        }
        ConclaveAvatarDataManager.instance!.SelfAvatarProfile.customizedAvatarData = record;
        return record;
    }

    /// <summary>
    /// Local weights are fractions under bare names, remote ones percentages under names with the
    /// "Morphic." prefix: 0.25 for Face_Long here matches 25 for Morphic.Face_Long there.
    /// </summary>
    private static void LocalWith(float faceLong, float skinTone = 0.5f)
    {
        var d = SaveFile.currentData;
        d.faceData!.ResetShapes();
        d.faceData.shapes!["Face_Long"] = faceLong;
        d.skinToneValue = skinTone;
    }

    /// <summary>
    /// Starts from the current save, so all that is not replaced here agrees with the local side.
    /// Changes made to the save after this call do not belong to the remote description.
    /// </summary>
    private static AvatarData RemoteLike(Dictionary<string, float> weights, float skinTone = 0.5f)
    {
        // The service keeps no face texture in what it hands back.
        return AvatarRecord.Of(SaveFile.currentData, new OrderedDictionary<string, float>(weights)) with
        {
            faceTexture = null,
            skinToneValue = skinTone,
        };
    }

    /// <summary>
    /// The first remote weight rounds to exactly 25 as a float. The second gives about 0.2500001
    /// after division by 100, still close enough to 0.25, while 25.1 gives 0.251 and differs. A
    /// local weight of 0 with no remote counterpart counts as equal, as the Faceshape row shows.
    /// The last skin tone is the next float above 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "Morphic.Face_Long", 25.0000001f, 0.5f, true)]
    [InlineData(0.25f, "Morphic.Face_Long", 25.00001f, 0.5f, true)] // within a millionth of the weight
    [InlineData(0.25f, "Morphic.Face_Long", 25.1f, 0.5f, false)]
    [InlineData(0.25f, "Morphic.Other", 10f, 0.5f, false)] // the local weight has no remote one
    [InlineData(0f, "Morphic.Faceshape_ID_3", 100f, 0.5f, true)] // remote weights without a local key are ignored
    [InlineData(0f, "Morphic.Face_Long", 0f, 0.50000006f, false)] // floats of the description compare exactly
    public void Comparison_rules(float local, string remoteName, float remoteWeight, float remoteSkinTone, bool same)
    {
        LocalWith(local);
        GiveRemote(RemoteLike(new() { [remoteName] = remoteWeight }, remoteSkinTone));
        Assert.Equal(same, Avatars.CompareCartoonishAvatarData());
    }

    [Fact]
    public void Missing_and_empty_texts_differ()
    {
        LocalWith(0f);
        SaveFile.currentData.glassesStyleKey = null;
        var remote = RemoteLike(new());
        remote.glassesStyle = "";
        GiveRemote(remote);
        Assert.False(Avatars.CompareCartoonishAvatarData());
        // With null on both sides the same pair compares equal, so the text alone made the
        // difference above.
        remote.glassesStyle = null;
        GiveRemote(remote);
        Assert.True(Avatars.CompareCartoonishAvatarData());
    }

    /// <summary>
    /// Percentages become fractions (40 to 0.4), and an index is read from the end of a shape's
    /// name: Faceshape_ID_3 gives 3, and Eyeshape_ID_2 gives 2 even at weight 1. The suffix "x" is
    /// no number, so the lips stay at 0.
    /// </summary>
    [Fact]
    public void The_overwrite_takes_weights_shape_indices_and_the_face_texture()
    {
        var face = new Texture2D(4, 4).EncodeToPNG();
        var remote = RemoteLike(new()
        {
            ["Morphic.Face_Long"] = 40f, ["Morphic.Faceshape_ID_3"] = 100f, ["Morphic.Eyeshape_ID_2"] = 1f,
            ["Morphic.Lipshape_ID_x"] = 1f, ["Morphic.Unknown_Shape"] = 50f,
        });
        remote.hairColor = "ABCDEF";
        remote.gender = 1;
        GiveRemote(remote, face);
        // Set after the remote description was copied from the save, so finding 1.7 afterwards
        // shows that the overwrite leaves the local height alone.
        SaveFile.currentData.bodyHeight = 1.7f;

        RunOnMain(() => Avatars.OverwriteLocalAvatarData(), "the overwrite");

        var d = SaveFile.currentData;
        Assert.Equal(0.4f, d.faceData!.shapes!["Face_Long"]);
        Assert.Equal(51, d.faceData.shapes.Count);
        Assert.Equal((3, 2, 0), (d.faceShapeIndex, d.eyesShapeIndex, d.lipsShapeIndex));
        Assert.Equal(Convert.ToBase64String(face), d.faceData.texture);
        Assert.Equal("other", d.faceData.ethnicity);
        Assert.Equal(("ABCDEF", Gender.Male, 1.7f), (d.hairColorRGB, d.gender, d.bodyHeight));
        Assert.Equal(face, File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, FaceTextureFileName)));
        Assert.True(SaveFile.Load());
    }

    [Theory]
    [InlineData("Morphic.Style_Asian", "asian")]
    [InlineData("Morphic.Style_White", "white")]
    [InlineData("Morphic.Style_Black", "other")]
    [InlineData("Morphic.Face_Long", "other")] // no style shape: what the face's own shapes say
    public void The_records_style_shape_decides_the_ethnicity_of_the_overwritten_face(string shape, string ethnicity)
    {
        // A style at 0 beside the chosen one counts for nothing.
        var weights = new Dictionary<string, float> { ["Morphic.Style_Asian"] = 0f, [shape] = 100f };
        // In the Style_Asian case both entries have the same key; the indexer form lets 100
        // replace the 0, where Add would throw.
        GiveRemote(RemoteLike(weights), new Texture2D(4, 4).EncodeToPNG());

        RunOnMain(() => Avatars.OverwriteLocalAvatarData(), "the overwrite");

        Assert.Equal(ethnicity, SaveFile.currentData.faceData!.ethnicity);
    }

    /// <summary>
    /// Columns: status at the start, seconds until it changes, status it changes to, expected
    /// failure or null, and the bounds for the elapsed time. A change at 2 s may be noticed only at
    /// the next look, up to half a second later, hence bounds of 2 to 3.
    /// </summary>
    public static TheoryData<ConclaveAvatarData.AvatarDataStatus, float, ConclaveAvatarData.AvatarDataStatus, AvatarDataErrorType?, float, float> BinaryWaits() => new()
    {
        // Never arrives: a little over 30 s of game time, the status looked at every 500 ms.
        { ConclaveAvatarData.AvatarDataStatus.Requesting, 99f, ConclaveAvatarData.AvatarDataStatus.Requesting, AvatarDataErrorType.DownloadTimeout, 30f, 31.5f },
        { ConclaveAvatarData.AvatarDataStatus.Requesting, 2f, ConclaveAvatarData.AvatarDataStatus.HasData, null, 2f, 3f },
        // A final "no data" ends the wait at once: nothing more will arrive.
        { ConclaveAvatarData.AvatarDataStatus.NoData, 0f, ConclaveAvatarData.AvatarDataStatus.NoData, AvatarDataErrorType.DownloadBinaryFailed, 0f, 0.5f },
        { ConclaveAvatarData.AvatarDataStatus.Requesting, 2f, ConclaveAvatarData.AvatarDataStatus.NoData, AvatarDataErrorType.DownloadBinaryFailed, 2f, 3f },
    };

    [Theory]
    [MemberData(nameof(BinaryWaits))]
    public void The_overwrite_waits_for_the_binary_until_it_arrives_turns_final_or_thirty_seconds_pass(
        ConclaveAvatarData.AvatarDataStatus first, float changeAt, ConclaveAvatarData.AvatarDataStatus then,
        AvatarDataErrorType? failure, float minSeconds, float maxSeconds)
    {
        var record = GiveRemote(RemoteLike(new()));
        record.BinaryDataStatus = first;
        Task? task = null;
        var startedAt = Time.TimeSinceStart;
        // The call is only queued here, so task stays null until a step of the engine runs it; the
        // conditions below allow for that.
        EngineRuntime.RunOnMainThread(() => task = Avatars.OverwriteLocalCartoonishAvatarData(record));
        StepUntil(() => task is { IsCompleted: true } || (task != null && Time.TimeSinceStart - startedAt >= changeAt), "the change", frame: 0.1f, followClock: false);
        if (!task!.IsCompleted)
        {
            // The bytes go in before the status, because HasData tells the waiting overwrite that
            // it may read them.
            if (then == ConclaveAvatarData.AvatarDataStatus.HasData)
                record.BinaryData = new Texture2D(2, 2).EncodeToPNG();
            record.BinaryDataStatus = then;
        }
        StepUntil(() => task.IsCompleted, "the overwrite", frame: 0.1f, followClock: false);

        Assert.InRange(Time.TimeSinceStart - startedAt, minSeconds, maxSeconds);
        if (failure == null)
        {
            Assert.True(task.IsCompletedSuccessfully);
            return;
        }
        // Task.Exception wraps the failure in an AggregateException, so the manager's own
        // exception is the inner one.
        var error = Assert.IsType<AvatarDataLoadException>(task.Exception!.InnerException);
        Assert.Equal(failure, error.exceptionType);
        if (failure == AvatarDataErrorType.DownloadBinaryFailed)
            Assert.Equal("Binary data status: NoData", error.Message);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_clearing_removes_the_saved_file()
    {
        var second = new SceneObject("Another").AddComponent<AvatarDataManager>();
        EngineRuntime.Step(Frame);
        Assert.True(second.IsDestroyed);
        Assert.NotSame(second, AvatarDataManager.Instance);

        // A file must exist first, or its absence after clearing would prove nothing.
        SaveFile.currentData.faceData!.ResetShapes();
        SaveFile.currentData.faceData.texture = "AAAA";
        SaveFile.Save();
        Avatars.ClearAvatarData();
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)));
        Assert.True(Log.Contains("AvatarDataManager local avatar data cleared"));
        Assert.False(Avatars.hasLocalAvatarData);
    }

    /// <summary>
    /// "Same" therefore does not mean that a remote avatar exists; hasRemoteAvatarData answers
    /// that.
    /// </summary>
    [Fact]
    public void Without_a_remote_record_the_overwrite_fails_and_the_comparison_says_same()
    {
        Assert.True(RunOnMain(() => Avatars.IsLocalAndRemoteAvatarDataTheSame(), "the comparison"));
        Assert.IsType<AvatarDataLoadException>(FailureOnMain(() => Avatars.OverwriteLocalAvatarData(), "the overwrite"));
    }

    /// <summary>
    /// The callback has run by the time the call returns, as no engine step lies between the call
    /// and the check.
    /// </summary>
    [Fact]
    public void Deleting_without_a_current_record_sends_nothing()
    {
        Result? result = null;
        Avatars.DeleteAvatarData((ok, m, t) => result = new Result(ok, m, t));
        Assert.Equal(new Result(true, "", AvatarDataErrorType.None), result);
        Assert.Empty(Server.Received);
    }

    /// <summary>
    /// The refusal has to come before the local face is replaced, so "AAAA" serves as a marker. The
    /// bytes are already held, yet the failure carries the type of a failed download.
    /// </summary>
    [Fact]
    public void A_held_face_texture_larger_than_the_head_uses_is_refused_and_the_local_face_kept()
    {
        SaveFile.currentData.faceData!.texture = "AAAA";
        GiveRemote(new AvatarData { gender = 1 }, TestSupport.HostileServer.HugePng(16000, 16000));

        var error = Assert.IsType<AvatarDataLoadException>(FailureOnMain(() => Avatars.OverwriteLocalAvatarData(), "the overwrite"));

        Assert.Equal(AvatarDataErrorType.DownloadBinaryFailed, error.exceptionType);
        Assert.Equal("AAAA", SaveFile.currentData.faceData!.texture);
    }

    /// <summary>
    /// Bundles the callback's three arguments; being a record struct, it lets Assert.Equal compare
    /// them by value in one go.
    /// </summary>
    private record struct Result(bool Success, string Message, AvatarDataErrorType Type);
}
