using Engine.UI.Widgets;
using Tandry.AvatarCreator.Localization;

namespace Tandry.AvatarCreator;

/// <summary>Shows the loaded language's own name (on the button that opens the language panel). Main thread only.</summary>
internal sealed class LanguageNameLabel : ILocalizationController
{
    public Label? label;

    public override void UpdateLocalization(string langCode)
    {
        if (label == null)
            return;
        var code = currentLanguageCode;
        label.Text = LanguageSelectionTemplate.Languages.FirstOrDefault(l => l.Code == code).Name ?? code;
    }
}
