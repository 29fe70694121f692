/*
 * Assembles the intro's widgets in code and hands them to two components on the canvas object:
 * IntroView, which runs the flow, and IntroViewLocalizationController, which writes the translated
 * texts. Build adds both components first and passes them to the builders, which fill their public
 * fields and connect button clicks. Nothing is kept here: afterwards the scene works through those
 * fields and listeners. The translated labels get their text from the localization controller's
 * first update, the version label from IntroView's Run.
 */
using System.Numerics;
using Conclave.Data;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Tandry.AvatarCreator.Localization;

namespace Tandry.AvatarCreator;

/// <summary>
/// Builds the intro scene: title, the acceptance card, the loading area and the version, each from its own builder;
/// a language button, and, when the packaged settings allow it, the hidden server switch. Main thread only.
/// </summary>
internal static class IntroScene
{
    /// <summary>Fills the freshly loaded scene.</summary>
    public static void Build(Engine.Scene scene)
    {
        var canvas = AppUI.Canvas("IntroCanvas");
        AppUI.Fill(canvas.Transform, "Background", AppUI.Background);
        // Both components sit on the canvas object and not on the acceptance card, because the
        // card is switched off once the policy is accepted.
        var view = canvas.SceneObject.AddComponent<IntroView>();
        var texts = canvas.SceneObject.AddComponent<IntroViewLocalizationController>();

        texts.textAppName = Title(canvas.Transform);
        // The card and the loading area share this column, so the order of the next two calls is
        // their order on screen, and the loading area moves up when the card is deactivated.
        var main = AppUI.Column(canvas.Transform, "Main", 0.5f, spacing: 20);
        AcceptanceCard(main.Transform, view, texts);
        LoadingArea(main.Transform, view, texts);
        view.version = Version(canvas.Transform);
        LanguageButton(canvas.Transform);
        if (Settings.Load().EnableServerSelect)
            HiddenServerSwitch(canvas.Transform);
    }

    private static Label Title(Transform canvas)
    {
        var header = AppUI.Column(canvas, "Header", 1f);
        header.Padding = new Engine.UI.Layout.RectPadding(0, 0, 72, 0);
        return AppUI.Text(header.Transform, "AppName", AppUI.TitleSize, AppUI.TextColor);
    }

    private static void AcceptanceCard(Transform main, IntroView view, IntroViewLocalizationController texts)
    {
        var card = AppUI.Column(main, "InputContainer", 0.5f, spacing: 14, padding: AppUI.Margin, background: AppUI.Card);
        view.inputContainer = card.SceneObject;
        view.animator = card.SceneObject.AddComponent<UIAnimator>();
        // The state name must be the one OnPolicyAccepted plays. CollapseAfterFade then waits for
        // the transition to end before it deactivates the card.
        view.animator.AddState(IntroView.InputContainerHideState, UIEffect.FadeOut, 0.25f);

        var privacy = AppUI.Text(card.Transform, "AgreePrivacy", AppUI.BodySize, AppUI.TextColor, TextAlignment.TopLeft, rich: true);
        texts.textAgreePrivatePolicy = privacy.SceneObject.AddComponent<LinkText>();
        // The link's own argument is ignored; OpenEULA works out the address at the click, so it
        // follows the language loaded at that moment.
        texts.textAgreePrivatePolicy.Clicked += _ => view.OpenEULA();
        AppUI.Gap(card.Transform, 4);

        var accept = AppUI.Button(card.Transform, "Accept");
        // OnPolicyAccepted stores the answer and sets the flag that IntroView's Run polls every 2
        // seconds, so the next scene can follow the tap with a short delay.
        accept.OnClick.AddListener(view.OnPolicyAccepted);
        texts.textAccept = AppUI.ButtonLabel(accept);
        var close = AppUI.Button(card.Transform, "Close", primary: false);
        close.OnClick.AddListener(() =>
        {
            // Declining the policy ends the app; the log says why it went.
            EngineLog.Info("IntroView: Close, the privacy policy was not accepted; the app quits.");
            // Nothing is stored on this path, so the card is shown again at the next start.
            Utils.QuitApp();
        });
        texts.textClose = AppUI.ButtonLabel(close);
    }

    private static void LoadingArea(Transform main, IntroView view, IntroViewLocalizationController texts)
    {
        // The width leaves out one margin on each side, the same margin the acceptance card takes
        // as padding.
        var area = AppUI.Column(main, "Loading", 0.5f, width: AppUI.ColumnWidth - 2 * AppUI.Margin, spacing: 12);
        // One label with two users: the localization controller writes its text, IntroView shows
        // and hides it. Text set through UpdateLoadingMessage lasts until the next localization
        // update.
        view.loadingMessage = texts.textLoading = AppUI.Text(area.Transform, "LoadingMessage", AppUI.BodySize, AppUI.SecondaryText);
        view.progressBar = AppUI.ProgressBar(area.Transform, "Progress");

        var failed = AppUI.Column(area.Transform, "TransferFailed", 0.5f, spacing: 12);
        texts.textTransferFailed = AppUI.Text(failed.Transform, "Message", AppUI.BodySize, AppUI.Error);
        view.retryButton = AppUI.Button(failed.Transform, "Retry");
        texts.textRetry = AppUI.ButtonLabel(view.retryButton);
        // Hidden until OnTransferred reports a result other than Success; StartTransfer hides it
        // again on a retry. Its labels are still translated meanwhile, since the controller holds
        // them directly.
        failed.SceneObject.SetActive(false);
        view.transferFailed = failed.SceneObject;
    }

    private static Label Version(Transform canvas)
    {
        var footer = AppUI.Column(canvas, "Footer", 0f);
        footer.Padding = new Engine.UI.Layout.RectPadding(0, 0, 0, 16);
        return AppUI.Text(footer.Transform, "Version", AppUI.SmallSize, AppUI.SecondaryText);
    }

    // Top left: the loaded language's name; it opens the language panel.
    private static void LanguageButton(Transform canvas)
    {
        var button = AppUI.Button(canvas, "Language", primary: false);
        var rt = button.RectTransform;
        // Anchors and pivot share the top left corner, so the position below is an inset: 16 to
        // the right and 16 down.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(150, 40);
        rt.AnchoredPosition = new Vector2(16, -16);
        var label = AppUI.ButtonLabel(button);
        // The button's label must carry a TextFit; without one this line throws and the rest of
        // the scene is not built.
        label.SceneObject.GetComponent<TextFit>()!.DesignSize = AppUI.BodySize;
        button.SceneObject.AddComponent<LanguageNameLabel>().label = label;
        var panel = button.SceneObject.AddComponent<LanguageSelectionPanelButton>();
        button.OnClick.AddListener(panel.OpenLanguageSelection);
    }

    // Top right: ten taps on an invisible spot reveal the server list (only where the settings allow it).
    private static void HiddenServerSwitch(Transform canvas)
    {
        var spot = UIBuilder.Panel(canvas, "ServerSwitch", Color.Clear);
        var rt = spot.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(96, 96);
        rt.AnchoredPosition = Vector2.Zero;
        var reveal = spot.SceneObject.AddComponent<RevealServerList>();
        // The button shares the object with the clear panel, so the whole 96 by 96 corner takes
        // the taps and passes each to the counter.
        spot.SceneObject.AddComponent<Button>().OnClick.AddListener(reveal.CountUp);
        var shown = AppUI.Text(spot.Transform, "Revealed", AppUI.SmallSize, AppUI.SecondaryText, TextAlignment.Center);
        shown.RectTransform.Stretch(4);
        shown.Text = "Server";

        var list = AppUI.Column(canvas, "ServerList", 0.5f, width: 320, spacing: 10, padding: AppUI.Margin, background: AppUI.Card);
        // Null when there is no manager or no connection settings; the comparison below is then
        // false for every server and no button gets the primary look.
        var current = RemoteServiceManager.Instance?.remoteConnectionSettings?.server;
        foreach (var server in Enum.GetValues<RemoteConnectionSettings.Server>())
        {
            var choice = AppUI.Button(list.Transform, server.ToString(), primary: server == current);
            AppUI.ButtonLabel(choice).Text = server.ToString();
            // This is the enum's numeric value, not the position in the list: if the values were 0
            // and 2, the second button would pass 2.
            var index = (int)server;
            // The manager is looked up at the click, not at build time, and without one the tap
            // does nothing.
            choice.OnClick.AddListener(() => RemoteServiceManager.Instance?.SelectServer(index));
        }
        var done = AppUI.Button(list.Transform, "Done", primary: false);
        AppUI.ButtonLabel(done).Text = "OK";
        done.OnClick.AddListener(() => RemoteServiceManager.Instance?.SelectServerDone());
        reveal.dropdownPanel = list.SceneObject;
    }
}
