/*
 * Checks ChatPageView and AvatarHeightControl on hand-made objects, with only the panels and
 * partners a test needs. Build wires the view while its object is inactive and then activates it;
 * the request doubles count photos or answer on command in place of a face generator. Waits and
 * results from other threads advance only when a test steps the engine, so frames come between an
 * action and its check. The description, the picked and captured photos, the file dialog and the
 * scene switch are static, so tests set the ones they depend on, while AppState supplies the data
 * folder and the log.
 */
using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Morphic.Chat;
using Morphic.Common;
using Morphic.PhotoProcess;
using Morphic.Request;
using Tandry.AvatarCreator;
using Scene = Tandry.AvatarCreator.Scene;
using Tandry.AvatarCreator.Chat;

namespace App.Tests.Chat;

/// <summary>The chat view's steps and handlers on bare scene objects, without a window.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ChatPageViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so each one gets its own AppState, released
    /// by Dispose.
    /// </summary>
    private readonly AppState _state = new();
    public void Dispose() => _state.Dispose();

    /// <summary>Counts requests instead of generating, and keeps the gender each was made for.</summary>
    private sealed class CountingRequest : RequestBase
    {
        public int Requests;
        /// <summary>
        /// Starts at a value that is neither gender, so a request that was never made cannot pass
        /// for one made with the right gender.
        /// </summary>
        public Gender AskedFor = (Gender)(-1);
        /// <summary>
        /// Does not call the base, so no generation starts and the view stays in its analysing
        /// state until the test answers. The gender is copied at this moment, which shows what it
        /// was when the photo arrived.
        /// </summary>
        public override void MakeAvatarRequest(byte[]? photo)
        {
            Requests++;
            AskedFor = Gender;
        }
        public override void OnAvatarRequestCompleted(string result) { }
    }

    /// <summary>A generator that is only asked and answers when told to.</summary>
    private sealed class ScriptedRequest : LocalRequest
    {
        /// <summary>
        /// Derives from LocalRequest because the view's localRequest field takes that type, and
        /// answers through its inherited success and failure calls.
        /// </summary>
        public int Requests;
        public override void MakeAvatarRequest(byte[]? photo) => Requests++;

        /// <summary>
        /// A null face stands for a failed generation.
        /// </summary>
        public void Answer(FaceData? face)
        {
            if (face != null)
                RequestSuccessful(face);
            else
                RequestFailed();
        }
    }

    /// <summary>
    /// Keeps the view together with the panels Build made for it, so tests can compare currentPanel
    /// by reference.
    /// </summary>
    private sealed class Steps
    {
        public required ChatPageView View;
        public required SceneObject Gender, HairStyle, HairColor, EyeColor, PhotoCheck;
    }

    /// <summary>
    /// The view's object stays inactive until its fields are set, so its start-up code finds them
    /// filled. Whatever the view must know at start-up, such as the camera, the gallery or
    /// localRequest, belongs in setUp; fields read later can be assigned after Build returns.
    /// </summary>
    private static Steps Build(Action<ChatPageView>? setUp = null)
    {
        var o = new SceneObject("view");
        o.SetActive(false);
        var view = o.AddComponent<ChatPageView>();
        var s = new Steps
        {
            View = view, Gender = new SceneObject("gender"), HairStyle = new SceneObject("hairStyle"),
            HairColor = new SceneObject("hairColor"), EyeColor = new SceneObject("eyeColor"), PhotoCheck = new SceneObject("check"),
        };
        // Panels start hidden, so one found active later was shown by the view.
        foreach (var panel in new[] { s.Gender, s.HairStyle, s.HairColor, s.EyeColor, s.PhotoCheck })
            panel.SetActive(false);
        view.genderPanel = s.Gender;
        view.hairStylePanel = s.HairStyle;
        view.hairColorPanel = s.HairColor;
        view.eyeColorPanel = s.EyeColor;
        view.photoCheckPanel = s.PhotoCheck;
        // Runs after the standard panels are assigned, so a test can replace one as well as add
        // others.
        setUp?.Invoke(view);
        // Activation runs the view's start-up: with the start-from-gender setting stored,
        // currentPanel is already the gender step when Build returns.
        o.SetActive(true);
        return s;
    }

    /// <summary>
    /// Style id 0 is the one that skips the colour step; id 59 is an ordinary style for which the
    /// step is shown from either side.
    /// </summary>
    [Theory]
    [InlineData("hairstyles_id_0", "forwards", "eyeColor")]
    [InlineData("hairstyles_id_0", "backwards", "hairStyle")]
    [InlineData("hairstyles_id_59", "forwards", "hairColor")]
    [InlineData("hairstyles_id_59", "backwards", "hairColor")]
    public void The_hair_colour_step_is_skipped_in_the_direction_of_travel_for_the_bald_style(string style, string direction, string shown)
    {
        var s = Build();
        SaveFile.currentData.hairStyleKey = style;
        // The first switch only sets where the view comes from. Going to the colour step from hair
        // style counts as forwards and lands on eye colour; coming from eye colour counts as
        // backwards and lands on hair style.
        s.View.SwitchPanel(direction == "forwards" ? s.HairStyle : s.EyeColor);
        s.View.SwitchPanel(s.HairColor);
        Assert.Equal(shown, s.View.currentPanel!.Name);
        Assert.True(s.View.currentPanel.ActiveSelf);
        // Exactly one panel may be active, so the step that was left and the one that was skipped
        // must both be hidden.
        Assert.Single(new[] { s.HairStyle, s.HairColor, s.EyeColor }, p => p.ActiveSelf);
    }

    /// <summary>
    /// Besides the face, a success fills in clothes, make-up, lips and shoes by gender; each row
    /// lists the defaults expected for one gender.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, "upperbody_male_id_0", "makeup_id_0", 0, "feet_male_id_0")]
    [InlineData(Gender.Female, "upperbody_female_id_0", "makeup_id_5", 1, "feet_female_id_0")]
    public void A_successful_generation_writes_the_face_and_the_gender_defaults_before_the_status(Gender gender, string upper, string makeup, int lips, string feet)
    {
        var s = Build();
        s.View.SelectGender((int)gender);
        var face = new FaceData { texture = "abc", shapes = new() { ["Face_Long"] = 0.5f } };
        // The generator answers from a worker thread; the result waits for the main thread.
        var worker = new Thread(() => s.View.AvatarGenerationSuccess(face));
        worker.Start();
        // The limited join makes a handler that blocks on the main thread fail the test instead of
        // hanging it.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker has finished, yet neither face nor status has changed: its result is queued
        // and not applied on the worker's thread.
        Assert.NotSame(face, SaveFile.currentData.faceData);
        Assert.NotEqual(AvatarGenerationStatus.SUCCESS, s.View.generationStatus);
        // One frame of zero length is enough to apply the queued result, so it depends on the
        // frame and not on time passing.
        EngineRuntime.Step(0f);

        Assert.Equal(AvatarGenerationStatus.SUCCESS, s.View.generationStatus);
        var d = SaveFile.currentData;
        // The description holds the very instance that was handed in.
        Assert.Same(face, d.faceData);
        Assert.Equal((upper, makeup, lips, feet), (d.upperBodyKey, d.makeupStyleKey, d.lipsColorIndex, d.feetKey));
        Assert.Equal(gender == Gender.Male ? "lowerbody_male_id_0" : "lowerbody_female_id_0", d.lowerBodyKey);
        // The lips are described by their index alone; no separate colour is stored beside it.
        Assert.Null(d.lipsColorRGB);
    }

    /// <summary>
    /// Half is taken from each channel and the result clamped at 0. In the first row 0.9, 0.7 and
    /// 0.5 leave 0.4, 0.2 and 0, which times 255 are 102, 51 and 0, or "663300". White leaves 127.5
    /// per channel, which rounds up to 128, "80".
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.7f, 0.5f, "663300")]
    [InlineData(0.4f, 0.3f, 0.1f, "000000")]
    [InlineData(1f, 1f, 1f, "808080")]
    public void The_eyebrow_chat_colour_is_the_hair_colour_darkened_by_half(float r, float g, float b, string hex) =>
        Assert.Equal(hex, ChatPageView.EyebrowChatColor(new Color(r, g, b)));

    /// <summary>
    /// The setting is stored before Build because the view reads it at start-up.
    /// </summary>
    [Fact]
    public void Start_from_gender_panel_opens_the_gender_step_and_leaving_the_scene_clears_it()
    {
        SettingsStore.SetInt(ChatPageView.StartFromGenderPanelKey, 1);
        var s = Build();
        Assert.Same(s.Gender, s.View.currentPanel);
        SceneObject.DestroyImmediate(s.View.SceneObject);
        // The default of -1 tells a stored 0 from a missing key: leaving the scene must write 0,
        // not merely delete the entry.
        Assert.Equal(0, SettingsStore.GetInt(ChatPageView.StartFromGenderPanelKey, -1));
    }

    /// <summary>
    /// One analysis runs at a time. IsAnalysing blocks further photos until a failure or a success
    /// arrives, and both must release it.
    /// </summary>
    [Fact]
    public void A_second_photo_while_one_is_analysed_is_refused_and_a_failure_keeps_the_previous_face()
    {
        var request = new SceneObject("request").AddComponent<CountingRequest>();
        var s = Build(v => v.request = null);
        s.View.request = request;
        request.OnRequestFailed += s.View.AvatarGenerationFailed;
        var previous = new FaceData { texture = "kept" };
        SaveFile.currentData.faceData = previous;

        // The first photo starts the run; the second from the gallery and the third from the
        // camera must both be turned away, leaving the count at 1.
        s.View.AcceptPhotoLoad([0xFF, 0xD8, 1]);
        s.View.AcceptPhotoLoad([0xFF, 0xD8, 2]);
        s.View.AcceptPhoto([0xFF, 0xD8, 3]);
        Assert.Equal(1, request.Requests);
        Assert.True(s.View.IsAnalysing);
        Assert.True(_state.Log.Contains(EngineLogLevel.Warning, "still being analysed"));

        // Called on the main thread, the answer takes effect at once, so no frame is stepped
        // before the checks.
        s.View.AvatarGenerationFailed();
        Assert.Equal(AvatarGenerationStatus.FAILED, s.View.generationStatus);
        Assert.Same(previous, SaveFile.currentData.faceData);
        // Once the run has answered, the next photo is taken, and its wait starts afresh.
        s.View.AcceptPhotoLoad([0xFF, 0xD8, 4]);
        // The accepted photo also puts the status back from FAILED to PENDING; otherwise its wait
        // would end on the failure before it.
        Assert.Equal(2, request.Requests);
        Assert.Equal(AvatarGenerationStatus.PENDING, s.View.generationStatus);
        // A success frees the next photo as well.
        s.View.AvatarGenerationSuccess(new FaceData { texture = "abc" });
        Assert.False(s.View.IsAnalysing);
        s.View.AcceptPhoto([0xFF, 0xD8, 5]);
        Assert.Equal(3, request.Requests);
    }

    /// <summary>
    /// Index 1 selects Male and the other indexes tested select Female, including 2, which lies
    /// outside the two choices.
    /// </summary>
    [Theory]
    [InlineData(1, Gender.Male, Lineamo.TextureStyle.Realistic)]
    [InlineData(0, Gender.Female, Lineamo.TextureStyle.Mixed)]
    [InlineData(2, Gender.Female, Lineamo.TextureStyle.Mixed)] // not Male's index: Female
    public void The_chosen_gender_sets_the_texture_style_and_goes_with_the_photo(int index, Gender gender, Lineamo.TextureStyle style)
    {
        var request = new SceneObject("request").AddComponent<CountingRequest>();
        var s = Build();
        s.View.request = request;
        // Style and gender start at values other than the expected ones, so the checks pass only
        // if the view has really set them.
        request.Style = Lineamo.TextureStyle.Cartoonish;
        request.Gender = gender == Gender.Male ? Gender.Female : Gender.Male;

        s.View.SelectGender(index);
        Assert.Equal(gender, SaveFile.currentData.gender);
        Assert.Equal(style, request.Style);
        s.View.AcceptPhotoLoad([0xFF, 0xD8, 1]);
        // Compares the count together with the gender noted during the request, so the gender must
        // reach the generator before the photo does.
        Assert.Equal((1, gender), (request.Requests, request.AskedFor));
    }

    /// <summary>The photo check's spinner and failure message, and an inactive gallery panel that saves the picked photo.</summary>
    private sealed class PhotoCheck
    {
        public readonly SceneObject Spinner = new("spinner");
        public readonly SceneObject Failed = new("failed");
        public readonly PhotoLoad Load;

        /// <summary>
        /// The failure message and the gallery start hidden and the spinner shown, as at the
        /// beginning of a check. Being inactive, the gallery appears only when the view or a test
        /// activates it.
        /// </summary>
        public PhotoCheck()
        {
            Failed.SetActive(false);
            var loadObject = new SceneObject("gallery");
            loadObject.SetActive(false);
            Load = loadObject.AddComponent<PhotoLoad>();
        }

        /// <summary>
        /// Passed to Build as setUp, so that the view already has the gallery when it starts up.
        /// </summary>
        public void Attach(ChatPageView view)
        {
            view.photoCheckSpinner = Spinner;
            view.photoCheckFailedUI = Failed;
            view.photoLoad = Load;
        }
    }

    /// <summary>
    /// Each way of having nothing to analyse ends in the same place: status FAILED, no analysis
    /// running, no request made and the photo check as the current panel.
    /// </summary>
    [Theory]
    [InlineData("camera without a capture")]
    [InlineData("pick without a file")]
    [InlineData("no generator")]
    [InlineData("photo file not writable")]
    [InlineData("cancelled pick without a photo step")]
    public void A_photo_that_cannot_be_analysed_fails_the_check_without_a_request(string why)
    {
        var request = new SceneObject("request").AddComponent<CountingRequest>();
        var check = new PhotoCheck();
        var s = Build(check.Attach);
        if (why != "no generator")
            s.View.request = request;
        PhotoLoad.loadedPhoto = [0xFF, 0xD8, 9];
        // A folder with the photo file's name makes writing that file fail, which must count as a
        // failed check before the generator is asked.
        if (why == "photo file not writable")
            Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, "photo"));

        // Two cases hand over no photo at all; the others pass bytes, or none are used when the
        // pick is cancelled.
        byte[]? photo = why is "camera without a capture" or "pick without a file" ? null : [0xFF, 0xD8, 1];
        if (why == "camera without a capture")
            s.View.AcceptPhoto(photo);
        else if (why == "cancelled pick without a photo step")
            s.View.PhotoPickCancelled();
        else
            s.View.AcceptPhotoLoad(photo);

        // No frame has been stepped yet, so the failure is known when the call returns; the
        // spinner and the message follow later, as the check's wait runs.
        Assert.Equal(AvatarGenerationStatus.FAILED, s.View.generationStatus);
        Assert.False(s.View.IsAnalysing);
        Assert.Equal(0, request.Requests);
        // The source is noted even for a failed photo, because it decides whether a retry opens
        // the camera or the gallery. A cancelled pick counts as Disk.
        Assert.Equal(why == "camera without a capture" ? ChatPageView.PhotoSource.Camera : ChatPageView.PhotoSource.Disk, s.View.photoSource);
        Assert.Same(s.PhotoCheck, s.View.currentPanel);
        if (why == "no generator")
            Assert.True(_state.Log.Contains(EngineLogLevel.Error, "The scene has no face generator"));
        // The check's wait ends on the failure: the spinner goes, the retry question comes.
        EngineRuntime.StepFrames(6, 0.5f);
        Assert.False(check.Spinner.ActiveSelf);
        Assert.True(check.Failed.ActiveSelf);
        Assert.Same(s.PhotoCheck, s.View.currentPanel);
    }

    /// <summary>
    /// Runs the same five events against a living view and a destroyed one. The first must react to
    /// the event; the second must leave requests, panels, face and status as they were.
    /// </summary>
    [Theory]
    [InlineData("pick", false)]
    [InlineData("cancelled pick", false)]
    [InlineData("capture", false)]
    [InlineData("generated face", false)]
    [InlineData("failed generation", false)]
    [InlineData("pick", true)]
    [InlineData("cancelled pick", true)]
    [InlineData("capture", true)]
    [InlineData("generated face", true)]
    [InlineData("failed generation", true)]
    public void The_view_takes_the_camera_the_gallery_and_the_generator_while_it_lives_and_nothing_once_gone(string what, bool gone)
    {
        // The partners are separate objects that outlive the view, so they can still raise their
        // events after it has been destroyed.
        var request = new SceneObject("request").AddComponent<ScriptedRequest>();
        var cameraObject = new SceneObject("camera");
        cameraObject.SetActive(false);
        var camera = cameraObject.AddComponent<Morphic.PhotoShoot.PhotoShoot>();
        var selfie = new SceneObject("selfie");
        selfie.SetActive(false);
        var check = new PhotoCheck();
        var s = Build(v =>
        {
            check.Attach(v);
            v.photoShoot = camera;
            v.localRequest = request;
            v.selfiePanel = selfie;
        });
        // Taken before the event, so the last checks can tell an untouched face from a replaced
        // one.
        var face = SaveFile.currentData.faceData;
        if (gone)
            SceneObject.DestroyImmediate(s.View.SceneObject);

        // A dialog closing, a capture accepted, a generation ending (after the scene was left, when gone).
        PhotoLoad.OpenFileDialog = (_, _, _) => Task.FromResult(what == "pick" ? AppState.Photo("astronaut.png") : "");
        Morphic.PhotoShoot.PhotoShoot.capturedPhoto = [0xFF, 0xD8, 1];
        var late = new FaceData { texture = "late", shapes = new() { ["Face_Long"] = 1f } };
        switch (what)
        {
            case "pick" or "cancelled pick":
                // The returned task is dropped; the frame stepped after the switch lets the pick's
                // result reach the view.
                _ = check.Load.LoadPhoto();
                break;
            case "capture":
                camera.AcceptPhoto();
                break;
            default:
                request.Answer(what == "generated face" ? late : null);
                break;
        }
        EngineRuntime.StepFrames(1, 0.1f);

        // The `or` belongs to the pattern, so `!gone` covers both the pick and the capture: one
        // request while the view lives, none once it is gone.
        Assert.Equal(!gone && what is "pick" or "capture" ? 1 : 0, request.Requests);
        Assert.Equal(!gone && what is "pick" or "capture", s.PhotoCheck.ActiveSelf);
        Assert.Equal(!gone && what == "cancelled pick", selfie.ActiveSelf);
        Assert.Same(!gone && what == "generated face" ? late : face, SaveFile.currentData.faceData);
        // A destroyed view can still be read from C#, and must show the PENDING it had before the
        // event.
        var status = gone ? AvatarGenerationStatus.PENDING : what switch
        {
            "generated face" => AvatarGenerationStatus.SUCCESS,
            "failed generation" => AvatarGenerationStatus.FAILED,
            _ => AvatarGenerationStatus.PENDING,
        };
        Assert.Equal(status, s.View.generationStatus);
    }

    /// <summary>
    /// With a success the check moves on to the hair styles, with a failure it stays and shows its
    /// message, and without an answer it keeps the spinner.
    /// </summary>
    [Theory]
    [InlineData("success", "hairStyle", false)]
    [InlineData("failure", "check", true)]
    [InlineData("none yet", "check", false)]
    public void The_photo_check_waits_while_the_generation_runs_and_then_shows_its_outcome(string outcome, string panel, bool failedShown)
    {
        var request = new SceneObject("request").AddComponent<CountingRequest>();
        var check = new PhotoCheck();
        var s = Build(check.Attach);
        s.View.request = request;
        // A failed check before: its message goes and the spinner comes back with the new photo; the gallery that
        // gave it goes.
        check.Failed.SetActive(true);
        check.Spinner.SetActive(false);
        // The dialog's task never completes, so no pick can come in and Answer alone decides the
        // outcome.
        PhotoLoad.OpenFileDialog = (_, _, _) => new TaskCompletionSource<string>().Task;
        check.Load.SceneObject.SetActive(true);
        PhotoLoad.loadedPhoto = [0xFF, 0xD8, 1];
        s.View.AcceptPhotoLoad([0xFF, 0xD8, 1]);
        Assert.False(check.Load.SceneObject.ActiveSelf);
        Assert.True(check.Spinner.ActiveSelf);
        Assert.False(check.Failed.ActiveSelf);
        // The photo handed to the generator is also kept in the data folder, under the name
        // "photo", byte for byte.
        Assert.Equal(PhotoLoad.loadedPhoto, File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, "photo")));

        Answer(s, outcome);

        Assert.Equal(panel, s.View.currentPanel!.Name);
        Assert.True(s.View.currentPanel.ActiveSelf);
        Assert.Equal(outcome == "none yet", check.Spinner.ActiveSelf);
        Assert.Equal(failedShown, check.Failed.ActiveSelf);
        Assert.False(check.Load.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Takes a gallery photo through failure, retry and a second pick, with a dialog the test
    /// answers when it chooses.
    /// </summary>
    [Fact]
    public void A_retry_from_the_gallery_waits_again_and_the_next_pick_is_analysed()
    {
        var request = new SceneObject("request").AddComponent<CountingRequest>();
        var check = new PhotoCheck();
        var s = Build(check.Attach);
        s.View.request = request;
        var dialog = new TaskCompletionSource<string>();
        var asked = 0;
        PhotoLoad.OpenFileDialog = (_, _, _) =>
        {
            asked++;
            return dialog.Task;
        };
        // An empty pick puts the check into its failed state with the disk as source, which is
        // what sends the retry to the gallery.
        s.View.AcceptPhotoLoad(null);
        Assert.Equal(AvatarGenerationStatus.FAILED, s.View.generationStatus);

        s.View.PhotoCheckFailedRetry();
        Assert.Equal(AvatarGenerationStatus.PENDING, s.View.generationStatus);
        // By the time the retry returns, the gallery is shown and has asked for a file once, and
        // the status is PENDING although no request exists yet.
        Assert.True(check.Load.SceneObject.ActiveSelf);
        Assert.Equal(1, asked);
        Assert.Equal(0, request.Requests);

        // Completing the task plays the user's choice; the two frames after it let the photo load
        // and reach the view.
        dialog.SetResult(AppState.Photo("astronaut.png"));
        EngineRuntime.StepFrames(2, 0.1f);
        Assert.Equal(1, request.Requests);
        Assert.Equal(ChatPageView.PhotoSource.Disk, s.View.photoSource);
        Assert.Same(s.PhotoCheck, s.View.currentPanel);
    }

    [Fact]
    public void A_retry_from_the_camera_waits_again_and_opens_the_camera()
    {
        Engine.Media.CameraServices.Current = new Standins.Camera.DesktopCameraService(); // no source, no webcam here
        var cameraObject = new SceneObject("camera");
        cameraObject.SetActive(false);
        var camera = cameraObject.AddComponent<Morphic.PhotoShoot.PhotoShoot>();
        var s = Build(v => v.photoShoot = camera);
        // A capture without a photo fails the check with the camera as source, so the retry must
        // open the camera and not the gallery.
        s.View.AcceptPhoto(null);
        Assert.Equal(AvatarGenerationStatus.FAILED, s.View.generationStatus);
        Assert.False(cameraObject.ActiveSelf);

        s.View.PhotoCheckFailedRetry();
        Assert.Equal(AvatarGenerationStatus.PENDING, s.View.generationStatus);
        Assert.True(cameraObject.ActiveSelf);
        Assert.NotNull(camera.deviceQuery); // the camera was asked for
        // The camera opens on top of the check, which stays the current panel so that the new
        // capture returns to it.
        Assert.Same(s.PhotoCheck, s.View.currentPanel);
    }

    [Fact]
    public void The_last_step_saves_the_description_and_goes_to_the_next_scene()
    {
        var switched = new List<Scene>();
        // Replaces the scene switch with a list that records the target, so no scene has to exist
        // or load.
        ChatPageView.SwitchScene = switched.Add;
        var s = Build(v => v.nextScene = Scene.Customization);
        SaveFile.currentData.hairStyleKey = "hairstyles_id_7";
        s.View.GoToNextScene();
        Assert.Equal([Scene.Customization], switched);
        Assert.Contains("hairstyles_id_7", File.ReadAllText(_state.SaveFilePath));
    }

    /// <summary>
    /// The step follows the generation's status: a success plays the animator's success state, a
    /// failure moves to the failed panel, and a pending status keeps waiting.
    /// </summary>
    [Theory]
    [InlineData("success", "result", "Success")]
    [InlineData("failure", "failed", "")]
    [InlineData("none yet", "result", "")]
    [InlineData("pending again after a failure", "result", "")]
    public void The_result_step_waits_for_the_generation_then_shows_the_avatar_or_the_failure(string outcome, string panel, string state)
    {
        var result = new SceneObject("result");
        var processed = new SceneObject("processed");
        processed.SetActive(false);
        var failed = new SceneObject("failed");
        failed.SetActive(false);
        var animator = result.AddComponent<UIAnimator>();
        // The animator's one state reveals the avatar's object, so its being active shows that the
        // state was really played.
        animator.AddState(ChatPageView.SuccessState, UIEffect.Show, 0f, processed);
        var s = Build(v =>
        {
            v.loadingAnimator = animator;
            v.failedPanel = failed;
        });
        s.View.SwitchPanel(result);
        if (outcome == "pending again after a failure")
        {
            // The failure is withdrawn before the wait begins, so the wait must go by the current
            // status. Answer sends nothing for this row and only steps frames.
            s.View.AvatarGenerationFailed();
            s.View.SetStatusPending();
        }
        s.View.WaitForAvatarGeneration();
        Answer(s, outcome);

        Assert.Equal(panel, s.View.currentPanel!.Name);
        Assert.True(s.View.currentPanel.ActiveSelf);
        Assert.Equal(state, animator.CurrentState);
        Assert.Equal(outcome == "success", processed.ActiveSelf);
    }

    /// <summary>
    /// Declining another photo has three ways out, tried in order: a saved avatar opens
    /// Customization, otherwise the photo step is shown, and without such a step the Chat scene is
    /// loaded again.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Customization", "check")]
    [InlineData(false, true, null, "selfie")]
    [InlineData(false, false, "Chat", "check")]
    public void No_second_photo_goes_to_a_saved_avatar_else_back_to_the_photo_step(bool saved, bool selfieStep, string? scene, string panel)
    {
        var switched = new List<Scene>();
        ChatPageView.SwitchScene = switched.Add;
        var selfie = new SceneObject("selfie");
        selfie.SetActive(false);
        var check = new PhotoCheck();
        var s = Build(v =>
        {
            check.Attach(v);
            if (selfieStep)
                v.selfiePanel = selfie;
        });
        if (saved)
        {
            // A whole avatar: a face with its texture and shapes.
            SaveFile.currentData.faceData = new FaceData { texture = "abc", shapes = new() { ["Face_Long"] = 0.5f } };
            // The face has to be written to disk as well: the first row is about an avatar that
            // was saved, not one held only in memory.
            SaveFile.Save();
        }
        // An empty pick brings the view to the failed check, the state in which the question is
        // asked.
        s.View.AcceptPhotoLoad(null);
        // Shown again by a retry whose pick has not come back.
        check.Load.SceneObject.SetActive(true);
        PhotoLoad.OpenFileDialog = (_, _, _) => new TaskCompletionSource<string>().Task;

        s.View.PhotoCheckFailedCancel();
        Scene[] expected = scene == null ? [] : [Enum.Parse<Scene>(scene)];
        Assert.Equal(expected, switched);
        Assert.Equal(panel, s.View.currentPanel!.Name);
        Assert.Equal(panel == "selfie", selfie.ActiveSelf);
        Assert.False(check.Load.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The bare view has no toggle template. Options then add nothing and log an error, while null
    /// items or a null container throw even so, which means the arguments are checked before the
    /// template.
    /// </summary>
    [Fact]
    public void Steps_and_options_refuse_null_and_options_need_a_template()
    {
        var s = Build();
        Assert.Throws<ArgumentNullException>(() => s.View.SwitchPanel(null!));
        var container = new SceneObject("options").Transform;
        s.View.PopulateCustomizationItem(new[] { new Tandry.AvatarCreator.Customization.Eye() }, container, _ => { });
        Assert.Equal(0, container.ChildCount);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "no toggle template for Eye options"));
        // The type argument is written out because the compiler cannot infer it from null.
        Assert.Throws<ArgumentNullException>(() => s.View.PopulateCustomizationItem<Tandry.AvatarCreator.Customization.Eye>(null!, container, _ => { }));
        Assert.Throws<ArgumentNullException>(() => s.View.PopulateCustomizationItem(new[] { new Tandry.AvatarCreator.Customization.Eye() }, null!, _ => { }));
    }

    [Fact]
    public void An_empty_pick_fails_without_a_request_and_no_next_scene_stays_put()
    {
        var request = new SceneObject("request").AddComponent<CountingRequest>();
        var switched = new List<Scene>();
        ChatPageView.SwitchScene = switched.Add;
        var s = Build();
        s.View.request = request;
        s.View.AcceptPhotoLoad(null);
        Assert.Equal(AvatarGenerationStatus.FAILED, s.View.generationStatus);
        Assert.Equal(0, request.Requests);
        Assert.Same(s.PhotoCheck, s.View.currentPanel);

        // Build sets no next scene, so the step only logs a warning. The missing file shows that
        // nothing is saved either when there is nowhere to go.
        s.View.GoToNextScene();
        Assert.Empty(switched);
        Assert.True(_state.Log.Contains(EngineLogLevel.Warning, "Next scene name is empty."));
        Assert.False(File.Exists(_state.SaveFilePath));
    }

    /// <summary>A height control on a bare view: a slider of 1..2.2, a camera of 30 degrees, no avatar factory.</summary>
    // A generation answered with a success, a failure or not yet ("none yet") while the view waits for it.
    private static void Answer(Steps s, string outcome)
    {
        // Half a second passes before the answer, so the view's wait is already running and has
        // seen the status still pending.
        EngineRuntime.StepFrames(2, 0.25f);
        if (outcome == "success")
            s.View.AvatarGenerationSuccess(new FaceData { texture = "abc" });
        else if (outcome == "failure")
            s.View.AvatarGenerationFailed();
        // Four seconds of engine time let the wait notice the answer and finish what follows it,
        // such as the change of panel.
        EngineRuntime.StepFrames(8, 0.5f);
    }

    /// <summary>
    /// Returns the control still inactive, so that a test can store a height or add a factory and
    /// avatar records before activation runs its start-up.
    /// </summary>
    private static (AvatarHeightControl Control, Slider Slider, Camera Camera) HeightControl(Steps s)
    {
        var slider = new SceneObject("slider").AddComponent<Slider>();
        // The range is set before the value, so 1.6 already lies inside it when it is assigned.
        slider.MinValue = 1f;
        slider.MaxValue = 2.2f;
        slider.Value = 1.6f;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 30f;
        var o = new SceneObject("height");
        o.SetActive(false);
        var control = o.AddComponent<AvatarHeightControl>();
        control.chatPageView = s.View;
        control.sliderAvatarHeight = slider;
        control.avatarCamera = camera;
        control.avatarCameraAspectRatio = new Vector2(1f, 2f);
        control.cameraPosOffset = 1f;
        // Two separate instances, so a comparison by reference can tell which gender's calibration
        // was taken.
        control.maleCalibration = new VRAvatar.AvatarCalibrationData();
        control.femaleCalibration = new VRAvatar.AvatarCalibrationData();
        control.avatarHeightModifier = o.AddComponent<AvatarHeightModifier>();
        return (control, slider, camera);
    }

    /// <summary>
    /// A stored height of 0 counts as none and is replaced by the slider's 1.6; a real one such as
    /// 1.85 is kept.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, 0f, 1.6f)] // no stored height: the slider's value, stored
    [InlineData(Gender.Female, 0f, 1.6f)]
    [InlineData(Gender.Female, 1.85f, 1.85f)]
    public void The_height_step_frames_the_tallest_avatar_takes_the_genders_calibration_and_stores_the_height(Gender gender, float stored, float height)
    {
        var s = Build();
        s.View.SelectGender((int)gender);
        SaveFile.currentData.bodyHeight = stored;
        var (control, slider, camera) = HeightControl(s);

        control.SceneObject.SetActive(true);
        EngineRuntime.Step(0.02f);

        // Aspect 1:2; the camera at half the slider's maximum, back by the offset plus what a 30 degree view needs.
        Assert.Equal(0.5f, camera.Aspect, 4);
        Assert.Equal(0f, camera.Transform.LocalPosition.X, 4);
        Assert.Equal(1.1f, camera.Transform.LocalPosition.Y, 4);
        // Half the slider's maximum is 2.2 / 2 = 1.1, and half the 30 degree view is 15 degrees:
        // 1.1 / tan 15° is about 4.105, which with the offset of 1 gives about 5.105. From there a
        // figure 2.2 tall just fills the view.
        Assert.Equal(1f + 1.1f / MathF.Tan(15f * MathF.PI / 180f), camera.Transform.LocalPosition.Z, 3);
        var calibration = gender == Gender.Male ? control.maleCalibration : control.femaleCalibration;
        Assert.Same(calibration, control.currentCalibration);
        Assert.Same(calibration, control.avatarHeightModifier!.calibrationData);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "[AvatarHeightControl::CreateAvatar] The height step has no default avatar or no factory; nothing is shown."));
        Assert.Equal(height, SaveFile.currentData.bodyHeight);
        // Opening the step leaves the slider where it was, also when the stored height is 1.85.
        Assert.Equal(1.6f, slider.Value);

        control.OnAvatarHeightChange(1.2f);
        Assert.Equal(1.2f, SaveFile.currentData.bodyHeight);
    }

    [Theory]
    [InlineData(Gender.Male)]
    [InlineData(Gender.Female)]
    public void The_height_step_shows_the_default_avatar_of_the_chosen_gender_at_the_displays_origin(Gender gender)
    {
        // The avatar parts are registered first, and the factory is activated only after Configure
        // has filled it in, so its start-up finds both.
        AvatarFactoryContent.RegisterResources();
        var s = Build();
        s.View.SelectGender((int)gender);
        var (control, _, _) = HeightControl(s);
        var factoryObject = new SceneObject("factory");
        factoryObject.SetActive(false);
        var factory = factoryObject.AddComponent<AvatarFactory>();
        AvatarFactoryContent.Configure(factory);
        factoryObject.SetActive(true);
        control.avatarFactory = factory;
        // The default avatars are handed over as JSON text, one per gender, and the control reads
        // the record for the gender selected.
        control.maleAvatarDataSimple = new TextAsset("male", AvatarFactoryContent.DefaultRecord(Gender.Male).ToJson());
        control.femaleAvatarDataSimple = new TextAsset("female", AvatarFactoryContent.DefaultRecord(Gender.Female).ToJson());
        var stage = new SceneObject("stage");
        // The stage is moved and turned away from the origin, so only an avatar placed relative to
        // it can have the neutral local pose checked below.
        stage.Transform.Position = new Vector3(5f, 1f, -2f);
        stage.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        control.avatarDisplayRoot = stage.Transform;

        control.SceneObject.SetActive(true);
        EngineRuntime.Step(0.02f);

        Assert.Equal((int)gender, control.avatarData.gender);
        var shown = control.Shown!.Transform;
        Assert.Same(stage.Transform, shown.Parent);
        Assert.Equal(Vector3.Zero, shown.LocalPosition);
        Assert.Equal(Quaternion.Identity, shown.LocalRotation);
        Assert.Equal(Vector3.One, shown.LocalScale);
        Assert.NotNull(control.avatarBones);
    }

    /// <summary>
    /// The offset is added to the container's size, the fill factor scales the sum, and the largest
    /// box of the given aspect is fitted inside. First row: (1920 - 200) * 0.8 = 1376 high and 1376
    /// * 0.5 = 688 wide, within 1080 * 0.8 = 864. Third row: a height of 900 would need a width of
    /// 450, so the width of 300 sets the limit and the height becomes 600.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0f, -200f, 0.8f, 0.5f, 688f, 1376f)]
    [InlineData(600f, 460f, 0f, 0f, 1f, 0.5f, 230f, 460f)]
    [InlineData(300f, 900f, 0f, 0f, 1f, 0.5f, 300f, 600f)]
    [InlineData(300f, 900f, 0f, 0f, 0.5f, 0.5f, 150f, 300f)]
    public void The_display_fills_the_free_space_at_the_cameras_aspect(float cw, float ch, float ax, float ay, float fill, float aspect, float w, float h)
    {
        var size = AvatarHeightControl.DisplaySize(new Vector2(cw, ch), new Vector2(ax, ay), fill, aspect);
        Assert.Equal(w, size.X, 2);
        Assert.Equal(h, size.Y, 2);
    }
}
