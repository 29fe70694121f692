using Engine.UI.Widgets;
using Tandry.AvatarCreator;

/// <summary>A confirmation modal's texts: Yes and No here, the question set by the modal's owner at each of its updates. Main thread only.</summary>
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

    /// <summary>Shows the key's text as the question; the key is not remembered.</summary>
    public void SetStringKeyForQuestion(string key)
    {
        if (textQuestion != null)
            textQuestion.Text = GetLocalizedString(key) ?? "";
    }
}
