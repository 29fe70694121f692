using Conclave;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.Localization;
using Morphic.Common;
using Morphic.Tandry;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using TestSupport;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Login;

/// <summary>The app started at the login scene against the local services, in English, with the policy accepted.</summary>
public abstract class LoginTest : AppTest, IClassFixture<LoginServicesFixture>
{
    protected readonly LoginServicesFixture Services;

    protected LoginTest(LoginServicesFixture services)
    {
        Services = services;
        services.Server.Faults.Clear();
    }

    private protected static LoginCanvasController Form => LoginCanvasController.Instance!;
    private protected static LoginController Controller => SceneObject.FindObjectOfType<LoginController>()!;
    protected static ConclaveUserLoginManager Manager => SceneObject.FindObjectOfType<ConclaveUserLoginManager>()!;
    protected static AvatarDataManager Avatars => AvatarDataManager.Instance!;
    protected static string Text(string key) => TextStore.GetText(key)!;
    protected string AvatarFile => Path.Combine(DataFolder, SaveFile.FileName);

    protected void StartAtLogin(string? servicesRoot = null)
    {
        ServiceHosts.Root = servicesRoot ?? Services.Server.BaseUrl;
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        StepUntil(() => ActiveScene == nameof(Scene.Login), "the login scene");
        // The saved sign-in check runs one frame after the scene starts; the request layer keeps quiet for 5 s.
        Frames(2);
        EngineRuntime.Step(6f);
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame, as a click on the screen would.</summary>
    protected static void InFrame(Action action)
    {
        EngineRuntime.RunOnMainThread(action);
        Frames(1);
    }

    /// <summary>What the sign-in manager does once a sign-in is complete: the user record filled, the confirmation announced.</summary>
    protected void SignedInAs(string mail)
    {
        ConclaveDataManager.instance!.UsersData.Me.Profile.BrellisToken = Services.TokenOf(mail);
        Manager.ConfirmedLoginCallback!(mail);
    }

    protected static void Modals(out Engine.UI.Widgets.UIAnimator overwrite, out Engine.UI.Widgets.UIAnimator skip, out Engine.UI.Widgets.UIAnimator error)
    {
        var c = Controller;
        (overwrite, skip, error) = (c.checkOverwriteAvatarDataAnimator!, c.checkSkipRemoteAvatarDataAnimator!, c.avatarDataGeneralErrorAnimator!);
    }

    /// <summary>Which modals are up (overwrite, skip remote, general error).</summary>
    protected static (bool, bool, bool) ModalsShown()
    {
        Modals(out var o, out var s, out var e);
        return (o.GetBool("Active"), s.GetBool("Active"), e.GetBool("Active"));
    }

    /// <summary>Makes the live description a complete avatar and saves it, as the chat screen's last step does.</summary>
    internal static void MakeLocalAvatar(byte shade = 200, string hairColor = "201010")
    {
        var d = SaveFile.currentData;
        d.faceData ??= new Morphic.Request.FaceData();
        d.faceData.ResetShapes();
        d.faceData.shapes!["Face_Long"] = 0.25f;
        d.faceData.texture = Convert.ToBase64String(LocalAvatarFixture.FacePng(shade));
        d.faceData.SetEthnicityByShapes();
        d.gender = Gender.Male;
        d.skinToneRGB = "C08060";
        d.skinColorRGB = "B07050";
        d.hairStyleKey = "hairstyles_id_3";
        d.hairColorRGB = hairColor;
        d.eyeColorRGB = "3060A0";
        d.upperBodyKey = "upperbody_id_4";
        d.lowerBodyKey = "lowerbody_id_2";
        d.feetKey = "feet_id_1";
        SaveFile.Save();
    }

    /// <summary>Uploads the live avatar as the user's record, as the customisation screen's send does.</summary>
    protected static void UploadLocalAvatar()
    {
        var d = SaveFile.currentData;
        var upload = LocalAvatarFixture.UploadOf(AvatarRecord.Of(d), Convert.FromBase64String(d.faceData!.texture!));
        bool? ok = null;
        var message = "";
        Avatars.UploadAvatarData(upload, (success, m, _) => (ok, message) = (success, m));
        StepUntil(() => ok != null, "the avatar upload");
        Assert.True(ok, "upload failed: " + message);
    }
}
