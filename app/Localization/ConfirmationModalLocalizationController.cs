using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>
/// The texts of a yes/no confirmation modal. Its owner sets the question again at each of its own updates, since the
/// modal does not keep the key. Main thread only.
/// </summary>
internal sealed class ConfirmationModalLocalizationController : ILocalizationController
{
    public Label? textQuestion;
    public Label? textYes;
    public Label? textNo;

    public override void UpdateLocalization(string langCode)
    {
        if (textYes != null)
            textYes.Text = GetLocalizedString(StringKeys.Common.Yes) ?? "";
        if (textNo != null)
            textNo.Text = GetLocalizedString(StringKeys.Common.No) ?? "";
    }

    public void SetStringKeyForQuestion(string key)
    {
        if (textQuestion != null)
            textQuestion.Text = GetLocalizedString(key) ?? "";
    }
}
