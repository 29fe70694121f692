using Engine;
using Engine.Localization;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Localization;

/// <summary>
/// The language panel: one button per language (each name in its own language), the selected one marked, and a
/// confirm button. The panel's own title and confirm label follow the selected language, so a user who cannot read
/// the current one still finds their way. Main thread only.
/// </summary>
internal sealed class LanguageSelectionView : Behaviour
{
    /// <summary>Parent of the language buttons.</summary>
    public Transform? languageButtonRoot;

    /// <summary>Code selected in the panel.</summary>
    public string seletedLanguage = "";

    /// <summary>The button of the selected code.</summary>
    public LanguageButton? selectedBtn;

    public Button? confirmButton;
    public Label? confirmLabel;
    public Label? titleLabel;

    /// <summary>Raised with the selected code when the user confirms.</summary>
    public event Action<string>? onLanguageConfirmed;

    protected override void OnCreate() => confirmButton?.OnClick.AddListener(OnLanguageConfirmed);

    /// <summary>Selects <paramref name="langCode"/> and marks its button (and only it).</summary>
    public void SetupBySelectedLanguage(string langCode)
    {
        seletedLanguage = langCode;
        selectedBtn = null;
        if (languageButtonRoot != null)
        {
            foreach (var button in languageButtonRoot.SceneObject.GetComponentsInChildren<LanguageButton>())
            {
                button.onLanguageSelected -= OnTargetLanguageSelected;
                button.onLanguageSelected += OnTargetLanguageSelected;
                var selected = button.GetLanguageCode() == langCode;
                if (selected)
                    selectedBtn = button;
                button.SetSelected(selected);
            }
        }
        ShowPanelTexts();
    }

    /// <summary>Moves the selection to <paramref name="btn"/>.</summary>
    public void OnTargetLanguageSelected(string targetLanguage, LanguageButton btn)
    {
        selectedBtn?.SetSelected(false);
        seletedLanguage = targetLanguage;
        selectedBtn = btn;
        btn.SetSelected(true);
        ShowPanelTexts();
    }

    /// <summary>Raises <see cref="onLanguageConfirmed"/> with the selected code.</summary>
    public void OnLanguageConfirmed() => onLanguageConfirmed?.Invoke(seletedLanguage);

    private void ShowPanelTexts()
    {
        string Text(string key) => TextStore.GetText(key, seletedLanguage) ?? TextStore.GetText(key, ILocalizationController.LanguageCode.en_US) ?? "";
        if (titleLabel != null)
            titleLabel.Text = Text(StringKeys.Intro.AppName);
        if (confirmLabel != null)
            confirmLabel.Text = Text(StringKeys.Widgets.Message_Confirm);
    }
}
