using Engine;
using Engine.Localization;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>The no-connection overlay's message; set whenever the overlay shows, in the language loaded then. Main thread only.</summary>
internal sealed class ConnectionBlockerText : ILocalizationController
{
    public Label? message;

    protected override void OnEnabled() => UpdateLocalization("");

    public override void UpdateLocalization(string langCode)
    {
        if (message != null)
            message.Text = GetLocalizedString(StringKeys.Customization.No_Internet)
                // Offline before any language was chosen: the device's language, as the language panel preselects it.
                ?? TextStore.GetText(StringKeys.Customization.No_Internet, GetLanguageCodeFromSystemLanguage(AppServices.SystemLanguage))
                ?? "";
    }
}
