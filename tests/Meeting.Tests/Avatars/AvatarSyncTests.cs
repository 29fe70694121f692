/*
 * Runs the avatar manager against a local HTTP service: load, upload, comparison, overwrite,
 * delete and activation. A typical test makes a local avatar, uploads it, clears what the manager
 * holds and loads again, so that the result must come from the service. Fault rules make a chosen
 * path fail, answer late or lose a member of its reply. Answers arrive through callbacks while the
 * engine is stepped, so tests that act in the middle of a request call the manager directly and
 * step it themselves. Clearing drops the local avatar and the loaded records but leaves the
 * service's copy in place.
 */
using Conclave;
using Conclave.Data;
using Conclave.Session;
using Engine;
using LocalServices.Faults;
using Morphic.Common;
using static AvatarDataManager;

namespace Meeting.Tests.Avatars;

public sealed class AvatarSyncTests : MeetingServiceTest
{
    public AvatarSyncTests(MeetingServiceFixture service) : base(service) { }

    private static string FacePath => Path.Combine(AppPaths.PersistentDataPath, FaceTextureFileName);

    /// <summary>
    /// An account without records loads successfully, and the comparison then says "same" although
    /// a local avatar exists.
    /// </summary>
    [Fact]
    public void A_new_user_has_no_remote_avatar_and_nothing_to_compare()
    {
        MakeLocalAvatar();
        Assert.Equal(new Result(true, "", AvatarDataErrorType.None), Load());
        Assert.False(Avatars.hasRemoteAvatarData);
        Assert.Empty(Records.SelfAvatarProfile.avatarDataList);
        Assert.True(RunOnMain(() => Avatars.IsLocalAndRemoteAvatarDataTheSame(), "the comparison"));
    }

    [Fact]
    public void An_uploaded_avatar_comes_back_identical_on_a_fresh_data_folder()
    {
        MakeLocalAvatar();
        var original = File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName));
        var face = FacePng(200);
        Assert.Equal(new Result(true, "", AvatarDataErrorType.None), Upload(UploadOf(DescriptionOfLocalAvatar(), face)));
        Assert.True(Avatars.hasRemoteAvatarData);

        // Another device: the same account, no local avatar.
        Avatars.ClearAvatarData();
        // The order matters: the manager forgets the avatar, the folder with its files is
        // replaced, and only then does the same account sign in and load. Whatever is found on
        // disk afterwards must have come from the service.
        FreshDataFolder();
        SignIn(Token);
        Assert.Equal(new Result(true, "", AvatarDataErrorType.None), Load());
        // No overwrite is called here. With no local avatar, loading and comparing are enough to
        // bring the remote one to disk, which the file checks below confirm.
        Assert.True(RunOnMain(() => Avatars.IsLocalAndRemoteAvatarDataTheSame(), "the overwrite"));

        // Compares bytes, so any value lost or rounded on the way through the service's
        // description would show.
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)));
        Assert.Equal(face, File.ReadAllBytes(FacePath));
        Assert.True(Avatars.hasLocalAvatarData);
        Assert.True(Avatars.CompareCartoonishAvatarData());
    }

    [Fact]
    public void A_changed_local_avatar_differs_from_the_remote_one()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(1))).Success);
        Load();
        // Establishes that the two sides agree before the change, so the hair colour alone
        // accounts for the difference found below.
        Assert.True(RunOnMain(() => Avatars.IsLocalAndRemoteAvatarDataTheSame(), "the comparison"));

        SaveFile.currentData.hairColorRGB = "FFFFFF";
        SaveFile.Save();
        Assert.False(RunOnMain(() => Avatars.IsLocalAndRemoteAvatarDataTheSame(), "the comparison"));
    }

    [Fact]
    public void Several_records_fill_their_slots_and_the_current_one_is_a_copy_of_the_customised()
    {
        MakeLocalAvatar();
        var helper = new ConclaveWebServiceHelper();
        var done = 0;
        var preset = new ConclaveAvatarModelData(3, null).ToJson();
        helper.UpdateAvatarCustomDataRequest(new NewGenAvatarCustomData(-1, "0", preset), _ => done++, _ => done++);
        new ConclaveWebServiceHelper().UpdateAvatarCustomDataRequest(new NewGenAvatarCustomData(-1, "2", preset), _ => done++, _ => done++);
        // Both callbacks count, so the wait also ends when a request fails; the count of three
        // records below would then expose it.
        StepUntil(() => done == 2, "two records");
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(7))).Success);

        Assert.True(Load().Success);
        var p = Records.SelfAvatarProfile;
        Assert.Equal(3, p.avatarDataList.Count);
        Assert.Equal(3, p.defaultAvatarData!.Data.avatarIndex);
        Assert.Equal(AvatarType.HandmadeAvatarLocal, p.handmadeAvatarLocalData!.DataType);
        Assert.Equal(-1, p.customizedAvatarData!.Data.avatarIndex);
        // The current record shares its Id with the customised one but is an object of its own, so
        // replacing a field on one does not change the other.
        Assert.NotSame(p.customizedAvatarData, p.currentAvatarData);
        Assert.Equal(p.customizedAvatarData.Id, p.currentAvatarData!.Id);
        Assert.IsType<CartoonishAvatarGenerator>(p.customizedAvatarData.AvatarGenerator);
    }

    /// <summary>
    /// Counts tries, not retries: after 5 failures the sixth request succeeds, and after 6 the
    /// manager gives up. Math.Min(failures + 1, 6) is therefore 6 in both cases.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_face_texture_is_tried_six_times(int failures, bool arrives)
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(3))).Success);
        Avatars.ClearAvatarData();
        Assert.True(Load().Success);
        var url = Records.SelfAvatarProfile.customizedAvatarData!.BinaryDataUrl;
        // The load above serves only to learn the download path. Emptying the log keeps its
        // requests out of the count, and clearing the manager again makes the next load fetch the
        // texture anew.
        Service.Server.RequestLog.Clear();
        Avatars.ClearAvatarData();
        Fault(new FaultRule { Path = new Uri(url).AbsolutePath, Status = 500, FailFirst = failures });

        var result = Load();
        Assert.Equal(arrives, result.Success);
        if (!arrives)
        {
            Assert.Equal(AvatarDataErrorType.DownloadBinaryFailed, result.Type);
            Assert.StartsWith("HTTP/1.1 500", result.Message);
        }
        Assert.Equal(Math.Min(failures + 1, 6), Service.Server.RequestLog.Entries.Count(e => e.Path == new Uri(url).AbsolutePath));
    }

    [Fact]
    public void Clearing_during_a_pending_list_cancels_it_and_its_answer_never_lands()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(9))).Success);
        Avatars.ClearAvatarData();
        Fault(new FaultRule { Path = ListPath, DelayMs = 1000 });

        // The answer is held back for 1000 ms and only 0.2 s pass, so the clear falls while the
        // list request is pending. The callback gets its cancelled result within ClearAvatarData,
        // with no further step.
        Result? result = null;
        Avatars.LoadAvatarData((ok, m, t) => result = new Result(ok, m, t));
        StepFor(0.2f);
        Avatars.ClearAvatarData();
        Assert.Equal(new Result(false, ConclaveAvatarDataManager.ListCancelled, AvatarDataErrorType.DownloadProfileFailed), result);

        // Waits for the held-back reply to come in and then a little longer, because the empty
        // profile checked below means something only once that reply has had its chance to land.
        StepUntil(() => !Manager.m_isExecuting, "the late answer");
        StepFor(0.2f);
        Assert.Empty(Records.SelfAvatarProfile.avatarDataList);
        Assert.Null(Records.SelfAvatarProfile.customizedAvatarData);
        Assert.False(Avatars.hasRemoteAvatarData);
    }

    [Fact]
    public void Clearing_during_the_face_download_answers_cancelled_instead_of_the_previous_accounts_avatar()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(3))).Success);
        Avatars.ClearAvatarData();
        Assert.True(Load().Success);
        var binary = new Uri(Records.SelfAvatarProfile.customizedAvatarData!.BinaryDataUrl).AbsolutePath;
        Avatars.ClearAvatarData();
        // The path was learned from a complete load. Only the binary is delayed, so the list
        // arrives normally and the clear falls between the two stages of the load.
        Fault(new FaultRule { Path = binary, DelayMs = 1500 });

        var calls = new List<Result>();
        Avatars.LoadAvatarData((ok, m, t) => calls.Add(new Result(ok, m, t)));
        StepUntil(() => Records.SelfAvatarProfile.customizedAvatarData != null, "the list");
        StepFor(0.3f);
        Avatars.ClearAvatarData();
        // Results are gathered in a list, and stepping goes on after the first, so a second
        // callback, such as a late success, would fail the comparison.
        StepUntil(() => calls.Count > 0, "the face download");
        StepFor(0.3f);

        Assert.Equal([new Result(false, BinaryCancelled, AvatarDataErrorType.DownloadBinaryFailed)], calls);
    }

    /// <summary>
    /// The reply arrives but lacks its "data" member. Taking that for an empty list would make the
    /// user look like one who has no remote avatar, so it must end as a failure with the status
    /// NoData.
    /// </summary>
    [Fact]
    public void A_list_that_cannot_be_read_is_a_failure_not_an_empty_list()
    {
        Fault(new FaultRule { Path = ListPath, RemoveMember = "data" });
        var result = Load();
        Assert.Equal(new Result(false, ConclaveAvatarDataManager.ListUnreadable, AvatarDataErrorType.DownloadProfileFailed), result);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.NoData, Records.SelfAvatarProfileStatus);
    }

    [Fact]
    public void A_remote_description_the_save_file_would_reject_leaves_the_local_avatar_untouched()
    {
        MakeLocalAvatar(50);
        var bad = DescriptionOfLocalAvatar();
        // The service accepts this value, so it is the overwrite that has to refuse it.
        bad.gender = 5;
        Assert.True(Upload(UploadOf(bad, FacePng(60))).Success);
        MakeLocalAvatar(50);
        var saved = File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName));
        // The texture in memory is noted along with the saved bytes: a refused overwrite may
        // change neither, nor leave a face texture file behind. The description must thus be
        // checked before anything is written.
        var liveTexture = SaveFile.currentData.faceData!.texture;

        Assert.True(Load().Success);
        Assert.False(RunOnMain(() => Avatars.IsLocalAndRemoteAvatarDataTheSame(), "the comparison"));
        var error = Assert.IsType<AvatarDataLoadException>(FailureOnMain(() => Avatars.OverwriteLocalAvatarData(), "the overwrite"));
        Assert.Contains("gender", error.Message);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)));
        Assert.Equal(liveTexture, SaveFile.currentData.faceData!.texture);
        Assert.Equal(Gender.Male, SaveFile.currentData.gender);
        Assert.False(File.Exists(FacePath));
    }

    /// <summary>
    /// The upload takes the bytes as they are; that they are no image shows only on loading. The
    /// extra 0.3 s of stepping would reveal a second report.
    /// </summary>
    [Fact]
    public void A_face_texture_that_is_no_image_is_reported_once()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), "not a png"u8.ToArray())).Success);
        Avatars.ClearAvatarData();
        var calls = new List<Result>();
        Avatars.LoadAvatarData((ok, m, t) => calls.Add(new Result(ok, m, t)));
        StepUntil(() => calls.Count > 0, "the load");
        StepFor(0.3f);
        Assert.Equal([new Result(false, ConclaveAvatarData.BinaryNotAnImage, AvatarDataErrorType.DownloadBinaryFailed)], calls);
    }

    /// <summary>
    /// An upload sends the description, then the face texture, then the snapshot, and does not undo
    /// earlier steps when a later one fails. A failed upload can therefore still have changed the
    /// remote avatar, as the second load shows.
    /// </summary>
    [Fact]
    public void A_snapshot_step_failure_keeps_the_earlier_steps_on_the_service()
    {
        MakeLocalAvatar();
        Fault(new FaultRule { Path = SnapshotUploadPath, Status = 500 });
        var result = Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(4)));
        Assert.False(result.Success);
        Assert.Equal(AvatarDataErrorType.UploadSnapshotFailed, result.Type);
        Assert.StartsWith("HTTP/1.1 500", result.Message);

        Service.Server.Faults.Clear();
        Avatars.ClearAvatarData();
        Assert.True(Load().Success);
        Assert.Equal(FacePng(4), Records.SelfAvatarProfile.customizedAvatarData!.BinaryData);
    }

    /// <summary>
    /// The profile must not show a description that the service refused. Without an earlier upload,
    /// before is null and the profile must still hold no record.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_first_step_leaves_the_profiles_record_as_the_service_holds_it(bool uploadedBefore)
    {
        MakeLocalAvatar();
        var held = DescriptionOfLocalAvatar();
        if (uploadedBefore)
            Assert.True(Upload(UploadOf(held, FacePng(3))).Success);
        var before = Records.SelfAvatarProfile.customizedAvatarData;
        // Makes the refused description differ from the held one; otherwise a record changed too
        // early would look the same as an untouched one.
        SaveFile.currentData.hairColorRGB = "FFFFFF";
        Fault(new FaultRule { Path = AvatarPath + "newgenavatar/updateavatarcustomdata", Status = 500 });

        var result = Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(4)));

        Assert.Equal((false, AvatarDataErrorType.UploadAvatarDataFailed), (result.Success, result.Type));
        var record = Records.SelfAvatarProfile.customizedAvatarData;
        Assert.Same(before, record);
        Assert.Equal(uploadedBefore ? held.ToJson() : null, record?.Data.customizationData?.ToJson());
        Assert.Equal(uploadedBefore, Avatars.hasRemoteAvatarData);
    }

    /// <summary>
    /// Only the named step fails, so for the second and third rows the earlier steps go through
    /// first. The type tells the caller how far the upload got, and the message passes on the
    /// service's status line.
    /// </summary>
    [Theory]
    [InlineData("newgenavatar/updateavatarcustomdata", AvatarDataErrorType.UploadAvatarDataFailed)]
    [InlineData("newgenavatar/updateavatarbinarydata", AvatarDataErrorType.UploadBinaryFailed)]
    [InlineData("newgenavatar/uploadavatarsnapshottexture", AvatarDataErrorType.UploadSnapshotFailed)]
    public void Each_upload_step_reports_its_own_error_type_with_the_services_text(string step, AvatarDataErrorType type)
    {
        MakeLocalAvatar();
        Fault(new FaultRule { Path = AvatarPath + step, Status = 500 });

        var result = Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(4)));

        Assert.Equal((false, type), (result.Success, result.Type));
        Assert.StartsWith("HTTP/1.1 500", result.Message);
    }

    /// <summary>
    /// The remote flag may drop only once the service has confirmed the delete, so that the avatar
    /// still on the service stays visible to the manager.
    /// </summary>
    [Fact]
    public void A_refused_delete_reports_delete_failed_and_keeps_the_remote_avatar()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(5))).Success);
        Fault(new FaultRule { Path = AvatarPath + "newgenavatar/deleteavatardata", Status = 500 });

        Result? deleted = null;
        Avatars.DeleteAvatarData((ok, m, t) => deleted = new Result(ok, m, t));
        StepUntil(() => deleted != null, "the delete");

        Assert.Equal((false, AvatarDataErrorType.DeleteFailed), (deleted!.Value.Success, deleted.Value.Type));
        Assert.True(Avatars.hasRemoteAvatarData);
    }

    [Fact]
    public void The_uploaded_avatar_becomes_the_current_one_and_without_a_record_there_is_nothing_to_set()
    {
        (bool Ok, string Message)? set = null;
        // With neither an argument nor an uploaded record there is no id to send, so the answer
        // comes at once, without a step of the engine.
        Avatars.SetCurrentAvatarData(null, (ok, m) => set = (ok, m));
        Assert.Equal((false, "No valid id"), set);

        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(6))).Success);
        set = null;
        // Null now falls back on the record just uploaded. The single log entry checked below also
        // shows that the earlier call sent no request.
        Avatars.SetCurrentAvatarData(null, (ok, m) => set = (ok, m));
        StepUntil(() => set != null, "the activation");
        Assert.Equal((true, ""), set);
        Assert.Single(Service.Server.RequestLog.Entries, e => e.Path == AvatarPath + "newgenavatar/setcurrentavataractivatebyid");
    }

    /// <summary>
    /// Both callbacks run before their calls return, as nothing is stepped here. Each failure
    /// carries the type of its operation's first step: the profile download for the load, the
    /// avatar data for the upload.
    /// </summary>
    [Fact]
    public void Without_the_record_manager_load_and_upload_fail_with_their_steps_type()
    {
        SceneObject.DestroyImmediate(Records);
        var calls = new List<Result>();

        Avatars.LoadAvatarData((ok, m, t) => calls.Add(new Result(ok, m, t)));
        Avatars.UploadAvatarData(UploadOf(DescriptionOfLocalAvatar(), FacePng(7)), (ok, m, t) => calls.Add(new Result(ok, m, t)));

        Assert.Equal([AvatarDataErrorType.DownloadProfileFailed, AvatarDataErrorType.UploadAvatarDataFailed], calls.Select(c => c.Type));
        Assert.All(calls, c => Assert.False(c.Success));
    }

    [Fact]
    public void After_a_delete_the_next_upload_creates_a_new_record()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(5))).Success);
        // Kept to show that the upload after the delete gets a new id and does not go to the
        // deleted record.
        var firstId = Records.SelfAvatarProfile.customizedAvatarData!.Id;

        Result? deleted = null;
        Avatars.DeleteAvatarData((ok, m, t) => deleted = new Result(ok, m, t));
        StepUntil(() => deleted != null, "the delete");
        Assert.Equal(new Result(true, "", AvatarDataErrorType.None), deleted);
        Assert.False(Avatars.hasRemoteAvatarData);

        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(6))).Success);
        Assert.NotEqual(firstId, Records.SelfAvatarProfile.customizedAvatarData!.Id);
        // Clearing first makes the list come from the service, where only the second record may be
        // left.
        Avatars.ClearAvatarData();
        Load();
        Assert.Single(Records.SelfAvatarProfile.avatarDataList);
    }

    [Fact]
    public void The_snapshot_comes_back_as_a_texture()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(8))).Success);
        Avatars.ClearAvatarData();
        Load();
        var record = Records.SelfAvatarProfile.customizedAvatarData!;
        Texture2D? first = null, second = null;
        // Both callers ask before the engine is stepped, so the second joins a download already
        // under way. They get the same texture object, and one request in the log serves all three
        // callers.
        record.GetOrDownloadAvatarSnapshot(t => first = t, _ => { });
        record.GetOrDownloadAvatarSnapshot(t => second = t, _ => { });
        StepUntil(() => first != null && second != null, "the snapshot");
        Assert.Same(first, second);
        Assert.Equal((6, 12), (first!.Width, first.Height));
        Texture2D? later = null;
        record.GetOrDownloadAvatarSnapshot(t => later = t, _ => { });
        Assert.Same(first, later); // held: at once, without another request
        Assert.Single(Service.Server.RequestLog.Entries, e => e.Path == AvatarPath + "newgenavatar/downloadavatarsnapshottexture");
    }
}
