/*
 * Gives compile-time names to the string keys under which the text store holds the screens' texts,
 * so callers never spell a key themselves. The nested classes group the names for the reader only;
 * the lookup uses just the string value, whose prefix may belong to another group. A value must
 * match the stored tables exactly, while a constant can be renamed freely along with its uses. A
 * mistyped value still compiles and shows only at run time: LocalizationText logs an error and
 * leaves its label as it was, while the login form's labels turn empty.
 */
namespace Tandry.AvatarCreator;

/// <summary>The keys of every text the screens show, looked up in the loaded language of the text store.</summary>
internal static class StringKeys
{
    public static class Intro
    {
        /// <summary>
        /// Also the title of the language panel, where it is read in the language selected there,
        /// then in en-US, then left empty.
        /// </summary>
        public const string AppName = "STRING_AC_Intro_AppName";
        public const string Agree_Privacy = "STRING_AC_Intro_Agree_Privacy";
    }

    public static class Common
    {
        public const string Accept = "STRING_AC_Common_Accept";
        public const string Loading = "STRING_AC_Common_Loading";
        /// <summary>
        /// A separate entry from Error_Try_Again below; changing the text of one leaves the other
        /// as it is.
        /// </summary>
        public const string Try_Again = "STRING_AC_Common_Try_Again";
        public const string Yes = "STRING_AC_Common_Yes";
        public const string No = "STRING_AC_Common_No";
        public const string Close = "STRING_AC_Common_Close";
        public const string Open_In_Browser = "STRING_AC_Common_Open_In_Browser";
        public const string Error = "STRING_AC_Common_Error";
        public const string Version = "STRING_AC_Common_Version";
        // Kept under its historical "Chat" name: stored tables use it as it stands.
        public const string Error_Try_Again = "STRING_AC_Chat_Error_Try_Again";
    }

    /// <summary>
    /// Each value here is "STRING_AC_Chat_" plus the constant's name. The reverse does not hold: a
    /// search for that prefix also finds Common.Error_Try_Again.
    /// </summary>
    public static class Chat
    {
        public const string Welcome = "STRING_AC_Chat_Welcome";
        public const string Guide = "STRING_AC_Chat_Guide";
        public const string Start = "STRING_AC_Chat_Start";
        public const string Select_Gender = "STRING_AC_Chat_Select_Gender";
        public const string Gender_Selected = "STRING_AC_Chat_Gender_Selected";
        public const string Set_Height = "STRING_AC_Chat_Set_Height";
        public const string Get_Selfie = "STRING_AC_Chat_Get_Selfie";
        public const string Selfie_Instruction = "STRING_AC_Chat_Selfie_Instruction";
        public const string For_Example = "STRING_AC_Chat_For_Example";
        public const string Take_Selfie = "STRING_AC_Chat_Take_Selfie";
        public const string Choose_Photo = "STRING_AC_Chat_Choose_Photo";
        public const string No_Camera = "STRING_AC_Chat_No_Camera";
        public const string Analyzing_Photo = "STRING_AC_Chat_Analyzing_Photo";
        public const string Photo_Analysis_Failed_Instruction = "STRING_AC_Chat_Photo_Analysis_Failed_Instruction";
        public const string Select_Hair_Style = "STRING_AC_Chat_Select_Hair_Style";
        public const string Select_Hair_Color = "STRING_AC_Chat_Select_Hair_Color";
        public const string Select_Eye_Color = "STRING_AC_Chat_Select_Eye_Color";
        public const string Select_Glasses = "STRING_AC_Chat_Select_Glasses";
        public const string Processing_Avatar = "STRING_AC_Chat_Processing_Avatar";
        public const string Set_Body_Shape = "STRING_AC_Chat_Set_Body_Shape";
        public const string Avatar_Processed = "STRING_AC_Chat_Avatar_Processed";
        public const string Request_Permission = "STRING_AC_Chat_Request_Permission";
    }

    public static class Customization
    {
        public const string Create_New_Avatar = "STRING_AC_Customization_Create_New_Avatar";
        public const string Send_Request_To_Server = "STRING_AC_Customization_Send_Request_To_Server";
        /// <summary>
        /// Looked up separately from Avatar_Confirm_Delete, so the two texts can differ.
        /// </summary>
        public const string Check_Delete_Avatar = "STRING_AC_Customization_Check_Delete_Avatar";
        public const string Avatar_Deleted = "STRING_AC_Customization_Avatar_Deleted";
        // The misspelling is the stored key's.
        public const string Avatar_Code_Info = "STRING_AC_Customizatoin_Avatar_Code_Info";
        public const string No_Internet = "STRING_AC_Customization_No_Internet";
        public const string Logout_Account = "STRING_AC_Customization_Logout_Account";
        public const string Avatar_Uploaded = "STRING_AC_Customization_Avatar_Uploaded";
        public const string Saved = "STRING_AC_Customization_Saved";
        public const string Avatar_Confirm_Delete = "STRING_AC_Customization_Avatar_Confirm_Delete";
        /// <summary>
        /// Differs from Update_Avatar below by only a few letters, and both compile anywhere, so
        /// check which one a caller means.
        /// </summary>
        public const string Upload_Avatar = "STRING_AC_Customization_Upload_Avatar";
        public const string Update_Avatar = "STRING_AC_Customization_Update_Avatar";
    }

    /// <summary>
    /// The values come from several prefixes, so none can be derived from its constant's name.
    /// </summary>
    public static class Login
    {
        /// <summary>
        /// The question asked when the avatar on this device and the signed-in user's remote one
        /// differ.
        /// </summary>
        public const string Check_Overwrite_Avatar_Data = "STRING_AC_Login_Check_Overwrite_Avatar_Data";
        /// <summary>
        /// Stored under the Customization prefix although it is used at login. Both the skip-remote
        /// modal and the general-error modal ask this question, so a change to its text shows in
        /// both.
        /// </summary>
        public const string Avatar_Remote_Failed_Use_Local = "STRING_AC_Customization_Avatar_Remote_Failed_Use_Local";
        public const string Mesh_Title = "STRING_Viewer_UserLoginMenu_Title";
        public const string Hint_User_Id = "STRING_Viewer_UserLoginMenu_TextField_BrellisId";
        public const string Label_Keep_Account = "STRING_Viewer_UserLoginMenu_Checkbox_KeepAccount";
        public const string Hint_Password = "STRING_Viewer_UserLoginMenu_TextField_Password";
        public const string Btn_Sign_In = "STRING_Viewer_UserLoginMenu_Btn_SignIn";
        /// <summary>
        /// Chosen for the result code AccountSuspended. Codes without a case in
        /// GetSignInResultMessage show the result's own message instead of a localised text.
        /// </summary>
        public const string Error_Account_Suspend = "STRING_ErrorHandling_UserLogin_AccountSuspended";
        /// <summary>
        /// Chosen for InvalidCredential whichever kind of account was typed, so a phone number user
        /// sees it too, despite the name.
        /// </summary>
        public const string Error_Email_Login_Failed = "STRING_ErrorHandling_UserLogin_LoginFailedEmail";
        /// <summary>
        /// Shown by the form's own check before any sign-in request is made. For example, "a@b" is
        /// refused because its domain has no dot. An entry that is neither an address nor a phone
        /// number also gets this text.
        /// </summary>
        public const string Error_Invalid_Email = "STRING_ErrorHandling_UserLogin_InvalidEmail";
        public const string Error_Invalid_Phone_Number = "STRING_ErrorHandling_UserLogin_InvalidPhoneNumber";
        /// <summary>
        /// Used when no sign-in result is available, whatever the result code says, and also when
        /// there is no sign-in manager to ask.
        /// </summary>
        public const string Error_Network_Exception = "STRING_ErrorHandling_Network_Exception";
        public const string Error_Refresh_Token_Failed = "STRING_ErrorHandling_UserLogin_RefreshTokenFailed";
    }

    /// <summary>Keys of the file-open dialog and the photo pick that opens it.</summary>
    public static class FileDialog
    {
        public const string Up = "STRING_FilePicker_Up";
        public const string File_Name = "STRING_FilePicker_File_Name";
        public const string Cancel = "STRING_FilePicker_Cancel";
        public const string Open = "STRING_FilePicker_Open";
        public const string No_Such_File = "STRING_FilePicker_No_Such_File";
        public const string Cannot_List = "STRING_FilePicker_Cannot_List";
        /// <summary>
        /// Takes its value from the photo loader, so both use one key. That member has to stay a
        /// const, since a const can only be set from another constant.
        /// </summary>
        public const string Photo_Title = Morphic.PhotoProcess.PhotoLoad.DialogTitleKey;
        public const string Photo_Filter = Morphic.PhotoProcess.PhotoLoad.DialogFilterKey;
    }

    /// <summary>Keys of the shared 2D widgets that are not in the groups above.</summary>
    public static class Widgets
    {
        public const string Legal_Check = "STRING_Viewer_UserLoginMenu_LegalCheck";
        /// <summary>
        /// Labels the language panel's confirm button too, in the language being selected rather
        /// than the loaded one.
        /// </summary>
        public const string Message_Confirm = "STRING_Viewer_MessageMenu_Btn_Confirm";
        /// <summary>
        /// The value names an upload-log button, but the constant stands for a general cancel
        /// label; rewording that entry changes each place that uses it.
        /// </summary>
        public const string Message_Cancel = "STRING_Viewer_MessageMenu_UploadLog_Btn_Cancel";
        public const string Mirror_View_Hint = "STRING_DesktopViewer_MirrorViewHint";
    }
}
