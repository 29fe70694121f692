using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine;
using LocalServices.Faults;
using Morphic.Common;
using Morphic.Tandry;
using TestSupport;
using AvatarBehaviour = Morphic.Common.Avatar;
using Catalog = Tandry.AvatarCreator.Customization.Catalogue;

namespace Meeting.Tests.Avatars;

/// <summary>
/// Windowed: the upload from the customisation screen against the local meeting service, with the content's avatar
/// on screen; needs a display (the test command provides Xvfb) and skips itself without one. The snapshot and a
/// screenshot are kept in the test output folder for a look.
/// </summary>
public sealed class AvatarUploadWindowTests : MeetingServiceTest
{
    private const int Width = 300, Height = 600;

    public AvatarUploadWindowTests(MeetingServiceFixture service) : base(service) { }

    private static string OutputFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The customisation scene's parts the upload needs: the saved default avatar, the camera, the full-body point and the controller.</summary>
    private static AvatarDataUpdateController BuildScene()
    {
        var description = AvatarTemplates.DefaultDescription(Gender.Male);
        foreach (var field in typeof(SaveData).GetFields(BindingFlags.Public | BindingFlags.Instance))
            field.SetValue(SaveFile.currentData, field.GetValue(description));
        SaveFile.Save();

        SceneRenderer.Install();
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.5f, 1f);
        camera.Transform.Position = new Vector3(0f, 1.5f, 0.8f);
        camera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        camera.FieldOfView = 30f;
        new SceneObject(AvatarDataUpdateController.FullBodyTargetName).Transform.Position = new Vector3(0f, 0.95f, 4.6f);
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(Gender.Male)).GetComponent<AvatarBehaviour>()!;
        avatar.Transform.EulerAngles = new Vector3(0f, 40f, 0f);
        Dress(avatar, SaveFile.currentData);

        var screen = new SceneObject("AvatarDataUpdateController");
        var ui = screen.AddComponent<AvatarDataUpdateController>();
        SceneObject Modal(string name)
        {
            var modal = new SceneObject(name, screen.Transform);
            modal.SetActive(false);
            return modal;
        }
        ui.waitingModal = Modal("Waiting");
        ui.failedModal = Modal("Failed");
        ui.successModal = Modal("Success");
        ui.cleanModal = Modal("Clean");
        ui.deletedModal = Modal("Deleted");
        ui.numbersModal = Modal("Numbers");
        ui.connectionModal = Modal("Connection");
        ui.updateButton = Modal("UpdateButton");
        ui.firstUseButton = Modal("FirstUseButton");
        ui.sendAnimator = screen.AddComponent<Engine.UI.Widgets.UIAnimator>();
        return ui;
    }

    // Shirt, trousers and shoes of the description, put on as the outfit and shoe panels do.
    private static void Dress(AvatarBehaviour avatar, SaveData d)
    {
        var shirt = Catalog.MaleUpperBody.Single(u => u.id == d.upperBodyKey).shirt!;
        var pants = Catalog.MaleLowerBody.Single(l => l.id == d.lowerBodyKey).pants!;
        var shoes = Catalog.MaleFeet.Single(f => f.id == d.feetKey).feet!;
        avatar.bodyMaterial = avatar.LoadPrebfab(AvatarTemplates.Load(shirt), null).Material;
        avatar.lowerBodyMaterial = avatar.LoadPrebfab(AvatarTemplates.Load(pants), null).Material;
        avatar.feetMaterial = avatar.LoadPrebfab(AvatarTemplates.Load(shoes), d.feetColor).Material;
        avatar.bodyMaterial!.Color = avatar.skinColor;
        avatar.lowerBodyMaterial!.Color = avatar.skinColor;
        if (ColorUtility.TryParseHtmlString("#" + d.upperBodyColor, out var colour))
            avatar.bodyMaterial.SetColor("_shirtColor", colour);
    }

    private static void StepUntil(WindowTestHost host, Func<bool> condition, string what) =>
        host.StepUntil(condition, what, TimeSpan.FromSeconds(60), 0.02f, pauseMilliseconds: 0);

    private static T Outcome<T>(Task<T> finished) => finished.GetAwaiter().GetResult();

    private static bool Shown(SceneObject? modal) => modal is { ActiveSelf: true };

    private JsonElement ServiceList()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Service.Server.Url(ListPath));
        request.Headers.Add("AuthKey", Token);
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return JsonDocument.Parse(text).RootElement.GetProperty("data").GetProperty("Avatars").Clone();
    }

    private byte[] ServiceBytes(string url, string? postBody = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(postBody == null ? HttpMethod.Get : HttpMethod.Post, url);
        request.Headers.Add("AuthKey", Token);
        if (postBody != null)
            request.Content = new StringContent(postBody, Encoding.UTF8, "application/json");
        return http.Send(request).Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    [WindowFact]
    public void The_upload_reaches_the_service_and_a_fresh_sign_in_brings_the_avatar_back()
    {
        using var host = new WindowTestHost(Width, Height);
        var ui = host.Invoke(BuildScene);
        host.StepFrames(30, 0.02f);
        Assert.True(host.Invoke(() => Shown(ui.firstUseButton) && !Shown(ui.updateButton)));
        var sent = host.Invoke(ui.CreateAvatarDataForCurrentAvatar);
        var saved = host.Invoke(() => File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)));

        host.Invoke(ui.SendAvatarData);
        Assert.True(host.Invoke(() => ui.IsBusy && Shown(ui.waitingModal) && ui.sendAnimator!.GetBool("Active")));
        host.Invoke(ui.SendAvatarData); // refused while the first runs
        Assert.True(Log.Contains("this send is refused"));
        StepUntil(host, () => !ui.IsBusy, "the upload");
        Assert.True(host.Invoke(() => Shown(ui.successModal) && !Shown(ui.waitingModal) && Shown(ui.updateButton) && !Shown(ui.firstUseButton)));
        host.Screenshot(Path.Combine(OutputFolder, "upload_done.png"));

        // What the service holds: one record, its description, a 512 × 512 face texture and a 600 × 1200 snapshot.
        var record = Assert.Single(ServiceList().EnumerateArray());
        var model = JsonDocument.Parse(record.GetProperty("data").GetString()!).RootElement;
        var stored = AvatarData.FromJson(model.GetProperty("data").GetString()!);
        sent.faceTexture = null;
        Assert.Equal(sent.ToJson(), stored.ToJson());
        Assert.NotEmpty(stored.blendShapes!);
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(ServiceBytes(record.GetProperty("binaryDataUrl").GetString()!)));
        var snapshot = ServiceBytes(Service.Server.Url(AvatarPath + "newgenavatar/downloadavatarsnapshottexture"),
            "{\"id\":" + record.GetProperty("id").GetInt64() + ",\"resize\":0}");
        Assert.Equal((600, 1200), LocalAvatarFixture.SizeOf(snapshot));
        File.WriteAllBytes(Path.Combine(OutputFolder, "upload_snapshot.png"), snapshot);
        var picture = new Texture2D(2, 2);
        picture.LoadImage(snapshot);
        var background = new Color32(26, 26, 128, 255);
        Assert.Equal(background, picture.GetPixel32(5, 5));
        Assert.NotEqual(background, picture.GetPixel32(300, 750)); // the chest (rows count from the bottom)
        Assert.True(host.Invoke(() => SceneObject.FindObjectOfType<AvatarBehaviour>()!.Transform.Rotation == Quaternion.Identity));

        // Another device: the data folder is empty, the same account signs in and the avatar comes back.
        host.Invoke(() =>
        {
            Avatars.ClearAvatarData();
            FreshDataFolder();
            SignIn(Token);
        });
        Result? loaded = null;
        host.Invoke(() => Avatars.LoadAvatarData((ok, m, t) => loaded = new Result(ok, m, t)));
        StepUntil(host, () => loaded != null, "the sign-in load");
        Assert.True(loaded!.Value.Success, loaded.Value.Message);
        Task<bool>? same = null;
        host.Invoke(() => same = Avatars.IsLocalAndRemoteAvatarDataTheSame());
        StepUntil(host, () => same!.IsCompleted, "the overwrite");
        Assert.True(same!.IsCompletedSuccessfully && Outcome(same));
        var back = host.Invoke(() => SaveFile.currentData);
        var original = JsonSerializer.Deserialize<JsonElement>(saved);
        Assert.Equal(original.GetProperty("hairStyleKey").GetString(), back.hairStyleKey);
        Assert.Equal(original.GetProperty("upperBodyKey").GetString(), back.upperBodyKey);
        Assert.Equal(original.GetProperty("skinColorRGB").GetString(), back.skinColorRGB);
        Assert.Equal((int)Gender.Male, (int)back.gender);
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(Convert.FromBase64String(back.faceData!.texture!)));
        Assert.True(host.Invoke(() => Avatars.CompareCartoonishAvatarData()));
    }

    [WindowTheory]
    [InlineData("newgenavatar/updateavatarcustomdata")]
    [InlineData("newgenavatar/updateavatarbinarydata")]
    [InlineData("newgenavatar/uploadavatarsnapshottexture")]
    public void A_failure_at_any_step_shows_the_failed_message_and_keeps_the_local_avatar(string step)
    {
        using var host = new WindowTestHost(Width, Height);
        var ui = host.Invoke(BuildScene);
        host.StepFrames(10, 0.02f);
        var saved = host.Invoke(() => File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName)));
        Fault(new FaultRule { Path = AvatarPath + step, Status = 500 });

        host.Invoke(ui.SendAvatarData);
        StepUntil(host, () => !ui.IsBusy, "the failed upload");
        Assert.True(host.Invoke(() => Shown(ui.failedModal) && !Shown(ui.successModal)));
        // The buttons follow the service: once the record step went through, there is a remote avatar to update.
        var recordStored = step != "newgenavatar/updateavatarcustomdata";
        Assert.Equal(recordStored, host.Invoke(() => Shown(ui.updateButton)));
        Assert.Equal(!recordStored, host.Invoke(() => Shown(ui.firstUseButton)));
        Assert.True(Log.Contains("AvatarDataUpdateControllerOnUploadResult error: HTTP/1.1 500"));
        Assert.Equal(saved, host.Invoke(() => File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName))));

        // A retry after the fault starts from the first step and succeeds.
        Service.Server.Faults.Clear();
        host.Invoke(ui.SendAvatarData);
        StepUntil(host, () => !ui.IsBusy, "the retried upload");
        Assert.True(host.Invoke(() => Shown(ui.successModal)));
        Assert.Single(ServiceList().EnumerateArray());
    }

    [Fact]
    public void Without_network_the_connection_message_shows_and_nothing_is_sent()
    {
        var ui = new SceneObject("ui").AddComponent<AvatarDataUpdateController>();
        ui.connectionModal = new SceneObject("Connection");
        ui.connectionModal.SetActive(false);
        AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
        Service.Server.RequestLog.Clear();
        ui.SendAvatarData();
        ui.DeleteAvatarData();
        Assert.True(ui.connectionModal.ActiveSelf);
        Assert.False(ui.IsBusy);
        Assert.Empty(Service.Server.RequestLog.Entries);
    }

    [Fact]
    public void The_face_texture_is_always_512_square_png()
    {
        var ui = new SceneObject("ui").AddComponent<AvatarDataUpdateController>();
        var wide = new Texture2D(300, 100);
        wide.Apply();
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(ui.GetFaceTextureBytes(wide.EncodeToJPG())));
        Assert.Equal((300, 100), LocalAvatarFixture.SizeOf(ui.TestGetOriginalFaceTextureBytes(wide.EncodeToPNG())));
        Assert.Throws<FormatException>(() => ui.GetFaceTextureBytes("nope"u8.ToArray()));
    }

    [Fact]
    public void A_delete_shows_deleted_and_the_first_use_button()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(2))).Success);
        var screen = new SceneObject("screen");
        var ui = screen.AddComponent<AvatarDataUpdateController>();
        ui.deletedModal = new SceneObject("Deleted", screen.Transform);
        ui.failedModal = new SceneObject("Failed", screen.Transform);
        ui.updateButton = new SceneObject("Update", screen.Transform);
        ui.firstUseButton = new SceneObject("FirstUse", screen.Transform);
        ui.firstUseButton.SetActive(false);
        EngineRuntime.Step(Frame);
        Assert.True(ui.updateButton.ActiveSelf);

        ui.DeleteAvatarData();
        ui.DeleteAvatarData();
        Assert.True(Log.Contains("this delete is refused"));
        StepUntil(() => !ui.IsBusy, "the delete");
        Assert.True(ui.deletedModal.ActiveSelf);
        Assert.False(ui.failedModal.ActiveSelf);
        Assert.True(ui.firstUseButton.ActiveSelf);
        Assert.False(ui.updateButton.ActiveSelf);
        Assert.Empty(ServiceList().EnumerateArray());
    }
}
