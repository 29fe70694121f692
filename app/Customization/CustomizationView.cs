using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator.Chat;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The customisation screen's controller: preview and edit modes, saving, a new avatar, logging out, the confirmation
/// modals and the upload hints. Main thread only.
/// </summary>
internal sealed class CustomizationView : Behaviour
{
    public const string PLAYER_PREF_DEBUG_ENABLED_KEY = "Morphic.Customization.CustomizationView.IS_DEBUG";
    internal const string ActiveParameter = "Active";

    /// <summary>Selects the debug outfit lists; read from the stored setting when a view is created.</summary>
    public static bool isDebug;

    public SceneObject? customizationUI;
    public SceneObject? previewUI;
    public UIAnimator? confirmationAnimator;
    public UIAnimator? logoutConfirmationAnimator;
    public List<SceneObject> uploadHintAnimationGOList = new();
    public LerpCamera? lerpCamera;

    /// <summary>Changes scenes: the app's one scene-switch seam.</summary>
    internal static Action<Scene> SwitchScene { get => Utils.SceneSwitch; set => Utils.SceneSwitch = value; }

    /// <summary>The sign-in screen's log-out (clears the avatar data, signs out, goes to the login scene); a recorder in tests.</summary>
    internal static Action LoginLogout { get; set; } = LoginController.Logout;

    /// <summary>Back to a fresh process: no debug lists, the real log-out.</summary>
    internal static void Reset()
    {
        isDebug = false;
        LoginLogout = LoginController.Logout;
    }

    protected override void OnCreate() => isDebug = SettingsStore.GetInt(PLAYER_PREF_DEBUG_ENABLED_KEY, 0) == 1;

    protected override void OnStart() => lerpCamera ??= SceneObject.FindObjectOfType<LerpCamera>();

    protected override void OnDestroyed() => AssetBundle.UnloadAllAssetBundles(true);

    public void PreviewAvatar()
    {
        customizationUI?.SetActive(false);
        previewUI?.SetActive(true);
        Glide(c => c.LerpToDone());
        SaveAvatarData();
    }

    public void EditAvatar()
    {
        customizationUI?.SetActive(true);
        previewUI?.SetActive(false);
        Glide(c => c.LerpToLastTarget());
    }

    public void SaveAvatarData() => SaveFile.Save();

    /// <summary>A new avatar: a fresh description (the file stays until the new one is saved), then the chat's gender step.</summary>
    public void GoToChatScene()
    {
        SaveFile.Clean(false);
        SettingsStore.SetInt(ChatPageView.StartFromGenderPanelKey, 1);
        SwitchScene(Scene.Chat);
    }

    public void Logout()
    {
        if (SaveFile.Clean(true))
            EngineLog.Info("Logout cleared data");
        LoginLogout();
    }

    public void DisplayConfirmationModal(bool active) => confirmationAnimator?.SetBool(ActiveParameter, active);

    public void DisplayLogoutConfirmationModal(bool active) => logoutConfirmationAnimator?.SetBool(ActiveParameter, active);

    public void SetUploadHintAnimationEnabled(bool enable)
    {
        foreach (var hint in uploadHintAnimationGOList)
            hint?.SetActive(enable);
    }

    public static void EnableDebug(bool enable)
    {
        SettingsStore.SetInt(PLAYER_PREF_DEBUG_ENABLED_KEY, enable ? 1 : 0);
        isDebug = enable;
    }

    private void Glide(Action<LerpCamera> move)
    {
        lerpCamera ??= SceneObject.FindObjectOfType<LerpCamera>();
        if (lerpCamera == null)
            return;
        try
        {
            move(lerpCamera);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            EngineLog.Exception(e);
        }
    }
}
