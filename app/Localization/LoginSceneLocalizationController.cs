using CommonComponent;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>The login scene's texts: the two modals' questions and the sign-in form's labels; and the text of a failed sign-in. Main thread only.</summary>
internal sealed class LoginSceneLocalizationController : ILocalizationController
{
    public ConfirmationModalLocalizationController? cmSkipRemoteAvatarData;
    public ConfirmationModalLocalizationController? cmOverwriteAvataData;
    public Label? tmpSignInTitle;
    public Label? tmpHintUserId;
    public Label? tmpLabelRememberAccount;
    public Label? tmpHintPassword;
    public Label? tmpBtnSignIn;

    public override void UpdateLocalization(string langCode)
    {
        cmSkipRemoteAvatarData?.SetStringKeyForQuestion(StringKeys.Login.Avatar_Remote_Failed_Use_Local);
        cmOverwriteAvataData?.SetStringKeyForQuestion(StringKeys.Login.Check_Overwrite_Avatar_Data);
        Set(tmpSignInTitle, StringKeys.Login.Mesh_Title);
        Set(tmpHintUserId, StringKeys.Login.Hint_User_Id);
        Set(tmpLabelRememberAccount, StringKeys.Login.Label_Keep_Account);
        Set(tmpHintPassword, StringKeys.Login.Hint_Password);
        Set(tmpBtnSignIn, StringKeys.Login.Btn_Sign_In);
    }

    /// <summary>The text for a failed sign-in: the network text after the retries, a localised text for 12 to 14, else the result's own message.</summary>
    public string GetSignInResultMessage(AccountBaseResult accountBaseResult, bool resultAvailable)
    {
        if (!resultAvailable)
            return GetLocalizedString(StringKeys.Login.Error_Network_Exception) ?? "";
        return accountBaseResult.nResultCode switch
        {
            (int)SocialResult.InvalidCredential => GetLocalizedString(StringKeys.Login.Error_Email_Login_Failed) ?? "",
            (int)SocialResult.AccountSuspended => GetLocalizedString(StringKeys.Login.Error_Account_Suspend) ?? "",
            (int)SocialResult.InvalidPhoneNumber => GetLocalizedString(StringKeys.Login.Error_Invalid_Phone_Number) ?? "",
            _ => accountBaseResult.szMsg ?? "",
        };
    }

    private static void Set(Label? label, string key)
    {
        if (label != null)
            label.Text = GetLocalizedString(key) ?? "";
    }
}
