/*
 * Pushes localized text into whichever controls the screen has supplied. UpdateLocalization hands
 * the modals a string key for their question, while message labels and close buttons get the
 * looked-up text through Set. Controls must be assigned before it runs, since one added later
 * stays unchanged until the next call.
 */
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Customization;

/// <summary>Sets the customisation screen's modal questions, messages and close buttons from the loaded language. Main thread only.</summary>
internal sealed class CustomizationLocalizationController : ILocalizationController
{
    /// <summary>
    /// The modals and labels are optional; one left null is skipped.
    /// </summary>
    public ConfirmationModalLocalizationController? cmLogout;
    public ConfirmationModalLocalizationController? cmDeleteAvatar;
    public ConfirmationModalLocalizationController? cmCreateNewAvatar;
    public Label? textMsgWaitingRequest;
    public Label? textMsgSuccessUpload;
    public Label? textMsgFailedOperation;
    public Label? textMsgAvatarDeleted;
    public Label? textMsgNetworkNoConnection;
    /// <summary>
    /// Holds the labels that share the one "close" text, so a new close button needs only to be
    /// added here.
    /// </summary>
    public List<Label> textCloseList = new();

    public override void UpdateLocalization(string langCode)
    {
        cmLogout?.SetStringKeyForQuestion(StringKeys.Customization.Logout_Account);
        cmDeleteAvatar?.SetStringKeyForQuestion(StringKeys.Customization.Avatar_Confirm_Delete);
        cmCreateNewAvatar?.SetStringKeyForQuestion(StringKeys.Customization.Create_New_Avatar);
        Set(textMsgWaitingRequest, StringKeys.Customization.Send_Request_To_Server);
        Set(textMsgSuccessUpload, StringKeys.Customization.Avatar_Uploaded);
        Set(textMsgFailedOperation, StringKeys.Common.Error_Try_Again);
        Set(textMsgAvatarDeleted, StringKeys.Customization.Avatar_Deleted);
        Set(textMsgNetworkNoConnection, StringKeys.Customization.No_Internet);
        foreach (var close in textCloseList)
            Set(close, StringKeys.Common.Close);
    }

    /// <summary>
    /// A key with no string clears the label, so text of the previous language does not remain.
    /// </summary>
    private static void Set(Label? label, string key)
    {
        if (label != null)
            label.Text = GetLocalizedString(key) ?? "";
    }
}
