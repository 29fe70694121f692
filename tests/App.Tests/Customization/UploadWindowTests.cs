using System.Text;
using System.Text.Json;
using App.Tests.Login;
using Engine;
using Engine.UI.Rendering;
using Engine.UI.Widgets;
using LocalServices.Faults;
using Morphic.Common;
using Morphic.Tandry;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using TestSupport;
using static App.Tests.Shell.AppFlowWindowTests;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Customization;

/// <summary>
/// Windowed (needs a display): the upload from the customisation screen in a real window against the local meeting
/// service, driven by scripted clicks; screenshots go to the test output's "screenshots/upload" folder.
/// </summary>
public sealed class UploadWindowTests(LoginServicesFixture services) : LoginTest(services)
{
    private const string AvatarBase = "meeting/api/meetingareaselector/v1/";
    private static readonly string Shots = AppState.ScreenshotFolder("upload");

    private WindowTestHost? _host;
    private string _mail = "";

    private WindowTestHost Host => _host!;

    public override void Dispose()
    {
        if (_host != null)
        {
            _host.Invoke(UIRenderer.Uninstall);
            _host.Dispose();
        }
        base.Dispose();
    }

    // The app in a window at the login scene; the saved avatar (if any) and a completed sign-in take it on.
    private void SignInToCustomization(bool withLocalAvatar, int width = 1280, int height = 720)
    {
        ServiceHosts.Root = Services.Server.BaseUrl;
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        _host = new WindowTestHost(width, height, "upload");
        Host.Invoke(() =>
        {
            UIRenderer.Install();
            SceneManager.LoadScene(AppScenes.LanguageScene);
        });
        WaitFor(Host, () => ActiveScene == nameof(Scene.Login), "the login scene");
        Host.StepFrames(2);
        Host.StepFrames(1, 6f); // the request layer keeps quiet for its first 5 s
        Host.Invoke(() =>
        {
            if (withLocalAvatar)
                CustomizationWindowTests.SaveDefaultAvatar(Gender.Female);
            SignedInAs(_mail);
        });
        WaitFor(Host, () => ActiveScene == nameof(Scene.Customization), "the customisation scene");
        Host.StepFrames(40, 0.02f);
    }

    private static AvatarDataUpdateController Uploader => SceneObject.FindObjectOfType<AvatarDataUpdateController>()!;

    private static Button Named(string name) => SceneObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == name);

    // The action bar's first button shows the preview, where the upload buttons are.
    private void OpenPreview()
    {
        Click(Host, () => SceneObject.Find("ActionBar")!.Transform.GetChild(0).GetComponent<Button>()!);
        Host.StepFrames(40, 0.02f);
    }

    private bool MessageShown(AvatarDataUpdateController.ModalType type, string key) => Host.Invoke(() =>
    {
        var modal = type switch
        {
            AvatarDataUpdateController.ModalType.Success => Uploader.successModal,
            AvatarDataUpdateController.ModalType.Failed => Uploader.failedModal,
            _ => Uploader.waitingModal,
        };
        return modal!.ActiveInHierarchy && modal.GetComponentInChildren<Label>()!.Text == Text(key) && Uploader.sendAnimator!.GetBool("Active");
    });

    private JsonElement ServiceList()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Services.Server.Url(AvatarBase + "newgenavatar/getavatarlist"));
        request.Headers.Add("AuthKey", Services.TokenOf(_mail));
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return JsonDocument.Parse(text).RootElement.GetProperty("data").GetProperty("Avatars").Clone();
    }

    private byte[] ServiceBytes(string url, string? postBody = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(postBody == null ? HttpMethod.Get : HttpMethod.Post, url);
        request.Headers.Add("AuthKey", Services.TokenOf(_mail));
        if (postBody != null)
            request.Content = new StringContent(postBody, Encoding.UTF8, "application/json");
        return http.Send(request).Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    [WindowFact]
    public void The_upload_reaches_the_service_once_and_comes_back_on_an_empty_data_folder()
    {
        _mail = Services.FreshAccount();
        SignInToCustomization(withLocalAvatar: true);
        OpenPreview();
        Assert.True(Host.Invoke(() => Named("FirstUseButton").IsActiveAndEnabled && !Named("UpdateButton").SceneObject.ActiveSelf));
        Shot(Host, "upload/preview");
        // The shoes stay clear of the button: both feet, a shoe's half width to either side, lie left of it.
        var (feet, buttonLeft) = Host.Invoke(() =>
        {
            var camera = Camera.Main!;
            var bones = SceneObject.FindObjectsOfType<Transform>().Where(t => t.Name is "Avatar_LeftFoot" or "Avatar_RightFoot" or "Avatar_LeftToes" or "Avatar_RightToes").ToList();
            Assert.Equal(4, bones.Count);
            float right = bones.SelectMany(b => new[] { -0.06f, 0.06f }.Select(dx => camera.WorldToScreenPoint(b.Position + new System.Numerics.Vector3(dx, 0, 0)).X)).Max();
            return (right, Named("FirstUseButton").RectTransform.ScreenRect.XMin);
        });
        Assert.True(buttonLeft > feet + 4, $"the upload button starts at x {buttonLeft:0}, over the shoes reaching x {feet:0}");

        // Offline the send says so and sends nothing; the message closes once the network is back. (Offline the app's
        // own notice covers the screen, so the send is started directly.)
        Host.Invoke(() =>
        {
            AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
            Uploader.SendAvatarData();
        });
        Host.StepFrames(15, 0.02f);
        Assert.True(Host.Invoke(() => Uploader.connectionModal!.ActiveInHierarchy && Uploader.sendAnimator!.GetBool("Active")
            && Uploader.connectionModal.GetComponentInChildren<Label>()!.Text == Text(StringKeys.Customization.No_Internet)));
        Assert.Empty(ServiceList().EnumerateArray());
        Host.Invoke(() => AppServices.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea);
        Host.StepFrames(120, 0.02f); // the app's own notice looks again every 2 s
        Shot(Host, "upload/offline");
        Click(Host, () => Uploader.connectionModal!.GetComponentInChildren<Button>()!);
        Host.StepFrames(20, 0.02f);
        Assert.False(Host.Invoke(() => Uploader.sendAnimator!.SceneObject.ActiveSelf));
        var sent = Host.Invoke(() => Uploader.CreateAvatarDataForCurrentAvatar());

        // The first step is held back, so the second press lands while the first upload runs (however slow the frames and
        // the screenshot between them are).
        Services.Server.Faults.Set(new FaultRule { Path = AvatarBase + "newgenavatar/updateavatarcustomdata", DelayMs = 5000 });
        var button = Host.Invoke(() => Named("FirstUseButton").RectTransform.ScreenRect.Center);
        Click(Host, () => Named("FirstUseButton"));
        Host.StepFrames(10, 0.02f);
        Assert.True(MessageShown(AvatarDataUpdateController.ModalType.Waiting, StringKeys.Customization.Send_Request_To_Server));
        Assert.True(Host.Invoke(() => Uploader.IsBusy));
        Shot(Host, "upload/waiting");
        // While a send runs there is nothing to close: the outcome replaces the message.
        Assert.Null(Host.Invoke(() => Uploader.waitingModal!.GetComponentInChildren<Button>(includeInactive: true)));
        // A click where the button is reaches the modal's shade, not the button (which would be refused once more);
        // a second send is refused outright.
        Host.Invoke(() => Host.Input.Click(button));
        Host.StepFrames(3);
        Host.Invoke(() => Uploader.SendAvatarData());
        Assert.Equal(1, Log.Entries.Count(r => r.Message.Contains("this send is refused")));

        WaitFor(Host, () => !Uploader.IsBusy, "the upload");
        Host.StepFrames(15, 0.02f);
        Assert.True(MessageShown(AvatarDataUpdateController.ModalType.Success, StringKeys.Customization.Avatar_Uploaded));
        Shot(Host, "upload/success");
        Assert.Equal(Text(StringKeys.Common.Close), Host.Invoke(() => Uploader.successModal!.GetComponentInChildren<Button>()!.GetComponentInChildren<Label>()!.Text));
        Click(Host, () => Uploader.successModal!.GetComponentInChildren<Button>()!);
        Host.StepFrames(20, 0.02f);
        Assert.False(Host.Invoke(() => Uploader.sendAnimator!.SceneObject.ActiveSelf));
        Assert.True(Host.Invoke(() => Named("UpdateButton").IsActiveAndEnabled && !Named("FirstUseButton").SceneObject.ActiveSelf));
        Shot(Host, "upload/after");

        // What the service holds: one record, the description sent, a 512 × 512 face texture and a 600 × 1200 snapshot.
        var record = Assert.Single(ServiceList().EnumerateArray());
        var model = JsonDocument.Parse(record.GetProperty("data").GetString()!).RootElement;
        var stored = AvatarData.FromJson(model.GetProperty("data").GetString()!);
        sent.faceTexture = null;
        Assert.Equal(sent.ToJson(), stored.ToJson());
        // The head's shapes above 0, read from the mesh on screen, and no others.
        var onHead = Host.Invoke(() =>
        {
            var head = SceneObject.FindObjectOfType<Avatar>()!.headMesh!;
            return Enumerable.Range(0, head.SharedMesh!.BlendShapeCount).Where(i => head.GetBlendShapeWeight(i) > 0)
                .Select(i => head.SharedMesh.GetBlendShapeName(i)).Order().ToArray();
        });
        Assert.NotEmpty(onHead);
        Assert.Equal(onHead, stored.blendShapes!.Keys.Order());
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(ServiceBytes(record.GetProperty("binaryDataUrl").GetString()!)));
        var snapshot = ServiceBytes(Services.Server.Url(AvatarBase + "newgenavatar/downloadavatarsnapshottexture"),
            "{\"id\":" + record.GetProperty("id").GetInt64() + ",\"resize\":0}");
        Assert.Equal((600, 1200), LocalAvatarFixture.SizeOf(snapshot));
        File.WriteAllBytes(Path.Combine(Shots, "snapshot.png"), snapshot);
        // The whole avatar in the middle of the camera's background: the corners show the background, the chest does not.
        var picture = new Texture2D(2, 2);
        picture.LoadImage(snapshot);
        var background = picture.GetPixel32(5, 5);
        Assert.Equal(background, picture.GetPixel32(594, 1194));
        Assert.NotEqual(background, picture.GetPixel32(300, 750)); // rows count from the bottom
        var saved = Host.Invoke(() => SaveFile.currentData);
        var (hair, shirt, skin) = (saved.hairStyleKey, saved.upperBodyKey, saved.skinColorRGB);

        // Another start on an empty data folder: the same account signs in and the avatar comes back.
        Host.Invoke(UIRenderer.Uninstall);
        Host.Dispose();
        _host = null;
        foreach (var entry in Directory.EnumerateFileSystemEntries(DataFolder))
        {
            if (Directory.Exists(entry))
                Directory.Delete(entry, recursive: true);
            else
                File.Delete(entry);
        }
        Directory.CreateDirectory(ModelFolder);
        StartProcess();
        Services.Server.Faults.Clear();
        SignInToCustomization(withLocalAvatar: false);
        Shot(Host, "upload/back");
        var back = Host.Invoke(() => SaveFile.currentData);
        Assert.Equal((hair, shirt, skin), (back.hairStyleKey, back.upperBodyKey, back.skinColorRGB));
        Assert.Equal(Gender.Female, back.gender);
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(Convert.FromBase64String(back.faceData!.texture!)));
        // The avatar on screen is the one sent: its description, head shapes included, is the same again.
        var again = Host.Invoke(() => Uploader.CreateAvatarDataForCurrentAvatar());
        again.faceTexture = null;
        Assert.Equal(sent.ToJson(), again.ToJson());
        OpenPreview();
        Assert.True(Host.Invoke(() => Named("UpdateButton").IsActiveAndEnabled));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]  // 4:3
    [InlineData(1280, 540)] // wider than 16:9
    [InlineData(960, 600)]  // the narrowest the customisation screen lets the window be, at 8:5
    public void The_send_button_leaves_the_previewed_avatar_uncovered_and_stays_in_the_window(int width, int height)
    {
        _mail = Services.FreshAccount();
        SignInToCustomization(withLocalAvatar: true, width, height);
        OpenPreview();
        // The avatar alone: the preview's buttons hidden for one frame, what differs from the backdrop is the avatar.
        var buttons = Host.Invoke(() => SceneObject.Find("PreviewUI")!);
        Host.Invoke(() => buttons.SetActive(false));
        var scene = Host.Capture(0.02f);
        Host.Invoke(() => buttons.SetActive(true));
        Host.StepFrames(2, 0.02f);
        Shot(Host, $"upload/preview_{width}x{height}");
        var rect = Host.Invoke(() => Named("FirstUseButton").RectTransform.ScreenRect);
        Assert.True(rect.XMin >= 0 && rect.YMin >= 0 && rect.XMax <= width && rect.YMax <= height, $"button {rect} in {width} x {height}");
        int covered = 0, avatar = 0, lowest = 0;
        for (int y = 0; y < height; y++)
        {
            var backdrop = scene.GetPixel(0, y);
            for (int x = 0; x < width; x++)
            {
                var p = scene.GetPixel(x, y);
                if (Math.Abs(p.R - backdrop.R) + Math.Abs(p.G - backdrop.G) + Math.Abs(p.B - backdrop.B) < 30)
                    continue;
                avatar++;
                lowest = Math.Max(lowest, y);
                if (x >= rect.XMin && x < rect.XMax && y >= rect.YMin && y < rect.YMax)
                    covered++;
            }
        }
        // The shoes reach down to the button's rows, so a button beside them is measured against them.
        Assert.True(avatar > 1000 && lowest >= rect.YMin, $"{avatar} avatar pixels, lowest row {lowest}, button from row {rect.YMin}");
        Assert.True(covered == 0, $"{covered} avatar pixels under the button {rect}");
    }

    [WindowTheory]
    [InlineData("newgenavatar/updateavatarcustomdata")]
    [InlineData("newgenavatar/updateavatarbinarydata")]
    [InlineData("newgenavatar/uploadavatarsnapshottexture")]
    public void A_failure_at_any_step_shows_the_failure_text_and_a_retry_starts_again(string step)
    {
        _mail = Services.FreshAccount();
        SignInToCustomization(withLocalAvatar: true);
        OpenPreview();
        var saved = File.ReadAllBytes(AvatarFile);
        Services.Server.Faults.Set(new FaultRule { Path = AvatarBase + step, Status = 500 });

        Click(Host, () => Named("FirstUseButton"));
        WaitFor(Host, () => !Uploader.IsBusy, "the failed upload");
        Host.StepFrames(15, 0.02f);
        Assert.True(MessageShown(AvatarDataUpdateController.ModalType.Failed, StringKeys.Common.Error_Try_Again));
        Assert.False(Host.Invoke(() => Uploader.successModal!.ActiveSelf || Uploader.waitingModal!.ActiveSelf));
        Shot(Host, "upload/failed-" + step.Split('/')[1]);
        Assert.Equal(1, Log.Entries.Count(r => r.Message.StartsWith("AvatarDataUpdateControllerOnUploadResult error:")));
        Assert.Equal(saved, File.ReadAllBytes(AvatarFile));

        // Closed, and sent again once the service is well: from the first step, to one record.
        Click(Host, () => Uploader.failedModal!.GetComponentInChildren<Button>()!);
        Host.StepFrames(20, 0.02f);
        Services.Server.Faults.Clear();
        var again = step == "newgenavatar/updateavatarcustomdata" ? "FirstUseButton" : "UpdateButton";
        Click(Host, () => Named(again));
        WaitFor(Host, () => !Uploader.IsBusy, "the retried upload");
        Host.StepFrames(15, 0.02f);
        Assert.True(MessageShown(AvatarDataUpdateController.ModalType.Success, StringKeys.Customization.Avatar_Uploaded));
        var record = Assert.Single(ServiceList().EnumerateArray());
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(ServiceBytes(record.GetProperty("binaryDataUrl").GetString()!)));
    }
}
