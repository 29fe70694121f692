/*
 * Holds the intro's translatable labels, which IntroScene assigns while building, and rewrites
 * them all from the loaded language at each update.
 */
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>The intro's texts; also the transfer failure's message and retry label. Main thread only.</summary>
internal sealed class IntroViewLocalizationController : ILocalizationController
{
    public Label? textAppName;
    public LinkText? textAgreePrivatePolicy;
    public Label? textAccept;
    public Label? textLoading;
    public Label? textClose;
    public Label? textTransferFailed;
    public Label? textRetry;

    public override void UpdateLocalization(string langCode)
    {
        Set(textAppName, StringKeys.Intro.AppName);
        // Goes through Show rather than Set because this is a LinkText, not a Label.
        textAgreePrivatePolicy?.Show(GetLocalizedString(StringKeys.Intro.Agree_Privacy) ?? "");
        Set(textAccept, StringKeys.Common.Accept);
        Set(textLoading, StringKeys.Common.Loading);
        Set(textClose, StringKeys.Common.Close);
        Set(textTransferFailed, StringKeys.Common.Error_Try_Again);
        Set(textRetry, StringKeys.Common.Try_Again);
    }

    /// <summary>
    /// Skips an unassigned label; a missing key blanks the label, so no text of the previous
    /// language stays behind.
    /// </summary>
    private static void Set(Label? label, string key)
    {
        if (label != null)
            label.Text = GetLocalizedString(key) ?? "";
    }
}
