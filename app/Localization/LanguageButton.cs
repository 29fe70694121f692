using Engine;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Localization;

/// <summary>One language of the panel: its code, its name, and a look for selected and not. Main thread only.</summary>
internal sealed class LanguageButton : Behaviour
{
    public string langugeCode = "";
    public Button? languageButton;
    public Label? languageText;
    public Color seletedColor = Color.White;
    public Color unseletedColor = AppUI.TextColor;
    public Color selectedBackground = AppUI.Primary;
    public Color unselectedBackground = AppUI.Background;

    /// <summary>Raised with the code and the button when the button is clicked.</summary>
    public event Action<string, LanguageButton>? onLanguageSelected;

    /// <summary>True while the button is marked as the selected language.</summary>
    public bool IsSelected { get; private set; }

    protected override void OnCreate()
    {
        languageButton?.OnClick.AddListener(OnBtnClicked);
        // A copied label keeps its text without passing the setter, which registers the name's glyphs.
        Engine.UI.Text.FontLibrary.RegisterText(languageText?.Text);
    }

    public string GetLanguageCode() => langugeCode;

    public void OnBtnClicked() => onLanguageSelected?.Invoke(langugeCode, this);

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        if (languageText != null)
            languageText.Color = selected ? seletedColor : unseletedColor;
        if (languageButton?.TargetGraphic is { } background)
            background.Color = selected ? selectedBackground : unselectedBackground;
    }
}
