using System.Collections;
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Request;
using static Morphic.Request.LocalRequest;

namespace Tandry.AvatarCreator;

/// <summary>
/// The intro: shows the version, asks once for acceptance of the privacy policy, makes sure the face library's model
/// archive is unpacked (with a progress bar, and a retry the user starts after a failure), then moves on to the
/// login scene. Main thread only; the transfer is a routine of this behaviour and calls back here.
/// </summary>
internal sealed class IntroView : Behaviour
{
    public const string PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED = "PrivacyPolicyAccepted";
    public const string InputContainerHideState = "InputContainerHide";
    private const float CheckSeconds = 2f;

    // The licence document's path on the maker's asset host; "{}" takes the language suffix.
    private const string EulaPath = "static-misc/tndry/document/tandry_avatar_creator_eula{}.pdf";

    /// <summary>Address of the licence document; the host is the asset host setting.</summary>
    public static string EULA_URL => ServiceHosts.Url("assets/") + EulaPath;

    public UIAnimator? animator;
    public Label? loadingMessage;
    public Label? version;
    public SceneObject? inputContainer;
    public bool skipLogin;
    public bool policyAccepted;
    public SDKAssetsTransferResult assetTransferResult;

    /// <summary>The archive's unpacking progress.</summary>
    public ProgressBar? progressBar;

    /// <summary>Shown after a failed transfer, with the retry button.</summary>
    public SceneObject? transferFailed;
    public Button? retryButton;

    private Routine? _transfer;

    /// <summary>The licence address for the loaded language.</summary>
    public static string eulaUrl => EULA_URL.Replace("{}", ILocalizationController.currentLanguageCode switch
    {
        ILocalizationController.LanguageCode.zh_CN => "_zhcn",
        ILocalizationController.LanguageCode.zh_TW => "_zhtw",
        _ => "",
    }, StringComparison.Ordinal);

    protected override void OnCreate() => retryButton?.OnClick.AddListener(RetryTransfer);

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (version != null)
            version.Text = "v" + AppServices.AppVersion;
        if (Settings.Load().UseWebRequest)
            assetTransferResult = SDKAssetsTransferResult.Success;
        else
            StartTransfer();

        policyAccepted = SettingsStore.GetInt(PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED) == 1;
        if (policyAccepted)
            inputContainer?.SetActive(false);
        while (!policyAccepted)
            yield return new WaitSeconds(CheckSeconds);

        while (true)
        {
            if (assetTransferResult == SDKAssetsTransferResult.Success)
            {
                LoadNextScene();
                yield break;
            }
            yield return new WaitSeconds(CheckSeconds);
        }
    }

    private void StartTransfer()
    {
        assetTransferResult = SDKAssetsTransferResult.Unknown;
        transferFailed?.SetActive(false);
        loadingMessage?.SceneObject.SetActive(true);
        if (progressBar != null)
        {
            progressBar.SceneObject.SetActive(true);
            progressBar.Value = 0;
        }
        _transfer = StartRoutine(TransferSDKAssets(OnTransferred, fraction =>
        {
            if (progressBar != null)
                progressBar.Value = fraction;
        }));
    }

    private void OnTransferred(SDKAssetsTransferResult result)
    {
        assetTransferResult = result;
        if (result == SDKAssetsTransferResult.Success)
        {
            if (progressBar != null)
            {
                progressBar.Value = 1;
                // Loaded: a full bar saying "Loading…" under the privacy text would tell the reader to wait.
                progressBar.SceneObject.SetActive(false);
            }
            loadingMessage?.SceneObject.SetActive(false);
            return;
        }
        // Retrying silently for ever would leave the user in front of a bar that never moves.
        EngineLog.Error($"IntroView: the face model archive could not be prepared ({result}); the user can try again.");
        transferFailed?.SetActive(true);
    }

    /// <summary>The retry button after a failed transfer.</summary>
    public void RetryTransfer()
    {
        if (assetTransferResult is SDKAssetsTransferResult.Success or SDKAssetsTransferResult.Unknown)
            return;
        StopRoutine(_transfer);
        StartTransfer();
    }

    /// <summary>The accept button: stored once, then the controls fade out.</summary>
    public void OnPolicyAccepted()
    {
        SettingsStore.SetInt(PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        SettingsStore.Save();
        policyAccepted = true;
        animator?.Play(InputContainerHideState);
        StartRoutine(CollapseAfterFade());
    }

    // The faded controls leave the layout, so the loading area moves up into their place.
    private IEnumerator CollapseAfterFade()
    {
        while (animator is { IsInTransition: true })
            yield return null;
        inputContainer?.SetActive(false);
    }

    /// <summary>The licence link.</summary>
    public void OpenEULA() => Conclave.NoneVR.UICanvas.LinkNotice.Open(eulaUrl);

    /// <summary>The login scene, or with <see cref="skipLogin"/> the customisation (saved avatar) or chat scene.</summary>
    public void LoadNextScene()
    {
        if (!skipLogin)
            Utils.SwitchScene(Scene.Login);
        else
            Utils.SwitchScene(SaveFile.Load() ? Scene.Customization : Scene.Chat);
    }

    /// <summary>Sets the loading message.</summary>
    public void UpdateLoadingMessage(string text)
    {
        if (loadingMessage != null)
            loadingMessage.Text = text;
    }
}
