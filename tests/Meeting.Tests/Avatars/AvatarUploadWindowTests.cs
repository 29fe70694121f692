/*
 * Exercises the avatar send and delete of AvatarDataUpdateController against a local meeting
 * service, checking which panel it shows, when it is busy, what it logs and what reaches the
 * service. A typical test makes the local avatar, uploads it first if the service must already
 * hold one, builds a controller with hidden panels and steps one frame before it calls send or
 * delete. The request log is cleared just before the call where a test must prove that nothing was
 * sent. The tests share SaveFile.currentData, the service and the engine's scene, so the order of
 * these steps matters.
 */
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
            // The folder lies beside the test binaries. CreateDirectory does nothing when it
            // already exists, so the property can be read repeatedly.
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The customisation scene's parts the upload needs: the saved default avatar, the camera, the full-body point and the controller.</summary>
    private static AvatarDataUpdateController BuildScene()
    {
        var description = AvatarTemplates.DefaultDescription(Gender.Male);
        // Copies each public instance field into the existing currentData object instead of
        // replacing that object, so anything already holding it sees the new values. The copy is
        // shallow: nested objects are shared with the description.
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
        // Dressing comes after the instantiation because it loads the clothes through the avatar
        // component and reads its skinColor.
        Dress(avatar, SaveFile.currentData);

        var screen = new SceneObject("AvatarDataUpdateController");
        var ui = screen.AddComponent<AvatarDataUpdateController>();
        // Creates each panel as an inactive child of the screen, so a panel found active later was
        // shown by the controller.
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
        // Single throws unless exactly one catalogue item has the saved key, so a stale or
        // duplicated id stops the set-up here instead of giving a half-dressed avatar.
        var shirt = Catalog.MaleUpperBody.Single(u => u.id == d.upperBodyKey).shirt!;
        var pants = Catalog.MaleLowerBody.Single(l => l.id == d.lowerBodyKey).pants!;
        var shoes = Catalog.MaleFeet.Single(f => f.id == d.feetKey).feet!;
        avatar.bodyMaterial = avatar.LoadPrebfab(AvatarTemplates.Load(shirt), null).Material;
        avatar.lowerBodyMaterial = avatar.LoadPrebfab(AvatarTemplates.Load(pants), null).Material;
        avatar.feetMaterial = avatar.LoadPrebfab(AvatarTemplates.Load(shoes), d.feetColor).Material;
        // The skin colour goes into the main colour of both materials, while the shirt's own
        // colour goes into the separate _shirtColor property. This must follow the loads above,
        // which assign the materials.
        avatar.bodyMaterial!.Color = avatar.skinColor;
        avatar.lowerBodyMaterial!.Color = avatar.skinColor;
        // The saved colour has no leading #, which the parser needs for hex digits. Text that does
        // not parse leaves the shirt as it was loaded.
        if (ColorUtility.TryParseHtmlString("#" + d.upperBodyColor, out var colour))
            avatar.bodyMaterial.SetColor("_shirtColor", colour);
    }

    /// <summary>
    /// Steps the host in frames of 0.02 seconds until the condition holds, with a limit of 60
    /// seconds; the text names what was awaited.
    /// </summary>
    private static void StepUntil(WindowTestHost host, Func<bool> condition, string what) =>
        host.StepUntil(condition, what, TimeSpan.FromSeconds(60), 0.02f, pauseMilliseconds: 0, followClock: true);

    /// <summary>
    /// A null panel counts as not shown, since the pattern fails on null.
    /// </summary>
    private static bool Shown(SceneObject? modal) => modal is { ActiveSelf: true };

    /// <summary>
    /// Asks the service itself for the stored avatars, past the controller and its state, so a test
    /// can check what a delete really did. The call blocks and needs the token in the AuthKey
    /// header.
    /// </summary>
    private JsonElement ServiceList()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Service.Server.Url(ListPath));
        request.Headers.Add("AuthKey", Token);
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Clone detaches the element from its JsonDocument, so the result can outlive this
        // method's parsing.
        return JsonDocument.Parse(text).RootElement.GetProperty("data").GetProperty("Avatars").Clone();
    }

    /// <summary>
    /// Both actions must check reachability before anything else goes out: the panel is asserted
    /// right after the call, with no frame in between.
    /// </summary>
    [Theory]
    [InlineData("send")]
    [InlineData("delete")]
    public void Without_network_the_connection_message_shows_and_nothing_is_sent(string what)
    {
        MakeLocalAvatar();
        // The service gets an avatar first, so that the delete has something it could have
        // removed.
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(2))).Success);
        var ui = Controller();
        EngineRuntime.Step(Frame);
        AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
        // Drops the entries of the upload and of the controller's first frame, which would
        // otherwise make the empty check below fail.
        Service.Server.RequestLog.Clear();
        if (what == "send") ui.SendAvatarData();
        else ui.DeleteAvatarData();
        AssertOnlyShown(ui, ui.connectionModal);
        Assert.False(ui.IsBusy);
        // Runs on for 0.2 seconds so that a request sent late would still show up in the log.
        StepFor(0.2f);
        Assert.Empty(Service.Server.RequestLog.Entries);
        Assert.False(Log.Contains("OnUploadResult") || Log.Contains("OnDeleteResult"));
    }

    /// <summary>
    /// A 300 by 100 image comes out as 512 by 512 from GetFaceTextureBytes, whatever its
    /// proportions, while the original variant keeps 300 by 100. Bytes that are no image throw
    /// FormatException in both, rather than giving an empty texture.
    /// </summary>
    [Fact]
    public void The_face_texture_is_always_512_square_png()
    {
        var ui = new SceneObject("ui").AddComponent<AvatarDataUpdateController>();
        var wide = new Texture2D(300, 100);
        wide.Apply();
        Assert.Equal((512, 512), LocalAvatarFixture.SizeOf(ui.GetFaceTextureBytes(wide.EncodeToJPG())));
        Assert.Equal((300, 100), LocalAvatarFixture.SizeOf(ui.TestGetOriginalFaceTextureBytes(wide.EncodeToPNG())));
        Assert.Throws<FormatException>(() => ui.GetFaceTextureBytes("nope"u8.ToArray()));
        Assert.Throws<FormatException>(() => ui.TestGetOriginalFaceTextureBytes("nope"u8.ToArray()));
    }

    // The controller with its modals, buttons and animators, as the customisation screen sets them, all hidden.
    private static AvatarDataUpdateController Controller()
    {
        var screen = new SceneObject("screen");
        var ui = screen.AddComponent<AvatarDataUpdateController>();
        SceneObject Hidden(string name)
        {
            var o = new SceneObject(name, screen.Transform);
            o.SetActive(false);
            return o;
        }
        (ui.waitingModal, ui.failedModal, ui.successModal) = (Hidden("Waiting"), Hidden("Failed"), Hidden("Success"));
        (ui.cleanModal, ui.deletedModal, ui.numbersModal) = (Hidden("Clean"), Hidden("Deleted"), Hidden("Numbers"));
        (ui.connectionModal, ui.updateButton, ui.firstUseButton) = (Hidden("Connection"), Hidden("Update"), Hidden("FirstUse"));
        ui.sendAnimator = screen.AddComponent<Engine.UI.Widgets.UIAnimator>();
        ui.deleteAvatarConfirmationAnimator = Hidden("Confirmation").AddComponent<Engine.UI.Widgets.UIAnimator>();
        return ui;
    }

    /// <summary>
    /// Holds the message panels only. The buttons and the delete confirmation are left out, as they
    /// change independently of the message shown.
    /// </summary>
    private static SceneObject?[] Modals(AvatarDataUpdateController ui) =>
        [ui.waitingModal, ui.failedModal, ui.successModal, ui.cleanModal, ui.deletedModal, ui.numbersModal, ui.connectionModal];

    /// <summary>
    /// Compares the expected and actual visibility panel by panel. For failedModal the expected row
    /// is false, true, false, false, false, false, false, so a second visible panel fails as surely
    /// as a missing one. The send animator must be active too.
    /// </summary>
    private static void AssertOnlyShown(AvatarDataUpdateController ui, SceneObject? modal)
    {
        Assert.True(ui.sendAnimator!.GetBool("Active"));
        Assert.Equal(Modals(ui).Select(m => m == modal), Modals(ui).Select(m => m!.ActiveSelf));
    }

    /// <summary>
    /// Covers a manager that disappears after the controller has started: the step comes first,
    /// then the destruction, then the call.
    /// </summary>
    [Theory]
    [InlineData("send")]
    [InlineData("delete")]
    public void Without_the_avatar_manager_the_failure_shows_and_nothing_is_sent(string what)
    {
        MakeLocalAvatar();
        var ui = Controller();
        EngineRuntime.Step(Frame);
        // The immediate form is needed because the call follows without another frame.
        SceneObject.DestroyImmediate(Avatars);
        Service.Server.RequestLog.Clear();
        if (what == "send") ui.SendAvatarData();
        else ui.DeleteAvatarData();
        AssertOnlyShown(ui, ui.failedModal);
        Assert.False(ui.IsBusy);
        Assert.True(Log.Contains(EngineLogLevel.Error, "no AvatarDataManager"));
        Assert.False(Log.Contains("OnUploadResult")); // refused before the send is prepared
        StepFor(0.2f);
        Assert.Empty(Service.Server.RequestLog.Entries);
    }

    /// <summary>
    /// The first two rows spoil the saved face texture; the third leaves it intact, so preparation
    /// gets as far as looking for an avatar in the scene and fails there.
    /// </summary>
    [Theory]
    [InlineData("texture", "not base64!")]
    [InlineData("texture", "bm90IGFuIGltYWdl")] // Base64 of a text, not of an image
    [InlineData("avatar", null)]
    public void A_send_that_cannot_be_prepared_shows_the_failure_sends_nothing_and_may_be_tried_again(string missing, string? texture)
    {
        MakeLocalAvatar();
        if (texture != null)
            SaveFile.currentData.faceData!.texture = texture;
        var ui = Controller();
        ui.updateButton!.SetActive(true);
        EngineRuntime.Step(Frame);
        Service.Server.RequestLog.Clear();
        ui.SendAvatarData();
        AssertOnlyShown(ui, ui.failedModal);
        Assert.False(ui.IsBusy);
        Assert.True(Log.Contains("OnUploadResult False"));
        // Ties each row to its own cause: the missing avatar is logged in the third row only, so
        // the texture rows must have failed on the texture.
        Assert.Equal(missing == "avatar", Log.Contains("no avatar in the scene"));
        // A failed preparation must release the busy state, otherwise this second call would be
        // logged as refused.
        ui.SendAvatarData();
        Assert.False(Log.Contains("this send is refused"));
        StepFor(0.2f);
        Assert.Empty(Service.Server.RequestLog.Entries);
        Assert.True(ui.updateButton.ActiveSelf); // the buttons stay as they were
    }

    /// <summary>
    /// The service answers the delete with 500, so the record must survive and the controller must
    /// not switch to the first-use button.
    /// </summary>
    [Fact]
    public void A_refused_delete_shows_the_failure_and_keeps_the_update_button()
    {
        MakeLocalAvatar();
        Assert.True(Upload(UploadOf(DescriptionOfLocalAvatar(), FacePng(2))).Success);
        var ui = Controller();
        EngineRuntime.Step(Frame);
        // The controller was built with both buttons hidden. After one frame the update button is
        // on, because the service already holds an avatar.
        Assert.True(ui.updateButton!.ActiveSelf && !ui.firstUseButton!.ActiveSelf);
        Fault(new FaultRule { Path = AvatarPath + "newgenavatar/deleteavatardata", Status = 500 });
        ui.DeleteAvatarData();
        StepUntil(() => !ui.IsBusy, "the refused delete");
        AssertOnlyShown(ui, ui.failedModal);
        Assert.True(ui.updateButton.ActiveSelf && !ui.firstUseButton.ActiveSelf);
        // One record is still stored, so the failure shown matches the state of the service.
        Assert.Single(ServiceList().EnumerateArray());
        Assert.True(Log.Contains("AvatarDataUpdateController OnDeleteResult False"));
    }

    /// <summary>
    /// A failure is shown first so that DisplayKey has a panel to replace: the numbers panel must
    /// end up as the only one visible.
    /// </summary>
    [Fact]
    public void The_key_and_the_delete_confirmation_open_their_panels()
    {
        var ui = Controller();
        ui.DisplayMessage(AvatarDataUpdateController.ModalType.Failed);
        ui.DisplayKey();
        AssertOnlyShown(ui, ui.numbersModal);
        ui.DisplayDeleteAvatarConfirmationModal(true);
        Assert.True(ui.deleteAvatarConfirmationAnimator!.GetBool("Active"));
        ui.DisplayDeleteAvatarConfirmationModal(false);
        Assert.False(ui.deleteAvatarConfirmationAnimator.GetBool("Active"));
    }

    /// <summary>
    /// Only four of the controller's references are set here, so the delete must also work with the
    /// other panels and both animators missing.
    /// </summary>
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
        // No frame runs between the two calls, so the first delete is still under way and the
        // second is turned away with a log line.
        ui.DeleteAvatarData();
        Assert.True(Log.Contains("this delete is refused"));
        StepUntil(() => !ui.IsBusy, "the delete");
        Assert.True(ui.deletedModal.ActiveSelf);
        Assert.False(ui.failedModal.ActiveSelf);
        Assert.True(ui.firstUseButton.ActiveSelf);
        Assert.False(ui.updateButton.ActiveSelf);
        Assert.Empty(ServiceList().EnumerateArray());
        // Exactly one delete request arrived, which proves that the second call was dropped and
        // not queued.
        Assert.Single(Service.Server.RequestLog.Entries, e => e.Path == AvatarPath + "newgenavatar/deleteavatardata");
    }
}
