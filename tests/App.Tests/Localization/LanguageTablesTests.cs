/*
 * Checks the packaged language tables against the key constants in StringKeys. Keys gathers those
 * constants once by reflection, and the tests compare it with fixed lists, with a fixed count and
 * with the table TextStore gives for each language code. The key tests pin the constants; the
 * language tests go through a whole table at a time, looking for gaps, strays, text left in
 * English, undrawable characters and broken links. A new key therefore needs a constant, a text in
 * each language and a higher count here.
 */
using System.Reflection;
using Engine.Localization;
using Engine.UI.Text;
using Tandry.AvatarCreator;

namespace App.Tests.Localization;

/// <summary>The packaged texts: every key in every language, translated, drawable, with their links.</summary>
public sealed class LanguageTablesTests : AppTest
{
    /// <summary>
    /// Reads the direct nested types of StringKeys, so a constant on StringKeys itself or two
    /// levels down is not found. The cast expects strings: a public constant of another type in a
    /// group would break this initialiser and the tests that read it.
    /// </summary>
    private static readonly string[] Keys = typeof(StringKeys).GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
        .Select(f => (string)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// The rows come from the app's own list of codes, so a language added there is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Codes() => new(ILocalizationController.LanguageCode.All);

    /// <summary>
    /// The key texts are written out because they do not follow from the names:
    /// Common.Error_Try_Again holds a Chat key, Login.Mesh_Title a STRING_Viewer one.
    /// </summary>
    public static TheoryData<string, string, string> TableKeys() => new()
    {
        { "Intro", "AppName", "STRING_AC_Intro_AppName" },
        { "Intro", "Agree_Privacy", "STRING_AC_Intro_Agree_Privacy" },
        { "Common", "Accept", "STRING_AC_Common_Accept" },
        { "Common", "Loading", "STRING_AC_Common_Loading" },
        { "Common", "Try_Again", "STRING_AC_Common_Try_Again" },
        { "Common", "Yes", "STRING_AC_Common_Yes" },
        { "Common", "No", "STRING_AC_Common_No" },
        { "Common", "Close", "STRING_AC_Common_Close" },
        { "Common", "Error", "STRING_AC_Common_Error" },
        { "Common", "Version", "STRING_AC_Common_Version" },
        { "Common", "Error_Try_Again", "STRING_AC_Chat_Error_Try_Again" },
        { "Chat", "Welcome", "STRING_AC_Chat_Welcome" },
        { "Chat", "Guide", "STRING_AC_Chat_Guide" },
        { "Chat", "Start", "STRING_AC_Chat_Start" },
        { "Chat", "Select_Gender", "STRING_AC_Chat_Select_Gender" },
        { "Chat", "Gender_Selected", "STRING_AC_Chat_Gender_Selected" },
        { "Chat", "Set_Height", "STRING_AC_Chat_Set_Height" },
        { "Chat", "Get_Selfie", "STRING_AC_Chat_Get_Selfie" },
        { "Chat", "Selfie_Instruction", "STRING_AC_Chat_Selfie_Instruction" },
        { "Chat", "For_Example", "STRING_AC_Chat_For_Example" },
        { "Chat", "Analyzing_Photo", "STRING_AC_Chat_Analyzing_Photo" },
        { "Chat", "Photo_Analysis_Failed_Instruction", "STRING_AC_Chat_Photo_Analysis_Failed_Instruction" },
        { "Chat", "Select_Hair_Style", "STRING_AC_Chat_Select_Hair_Style" },
        { "Chat", "Select_Hair_Color", "STRING_AC_Chat_Select_Hair_Color" },
        { "Chat", "Select_Eye_Color", "STRING_AC_Chat_Select_Eye_Color" },
        { "Chat", "Select_Glasses", "STRING_AC_Chat_Select_Glasses" },
        { "Chat", "Processing_Avatar", "STRING_AC_Chat_Processing_Avatar" },
        { "Chat", "Set_Body_Shape", "STRING_AC_Chat_Set_Body_Shape" },
        { "Chat", "Avatar_Processed", "STRING_AC_Chat_Avatar_Processed" },
        { "Chat", "Request_Permission", "STRING_AC_Chat_Request_Permission" },
        { "Customization", "Create_New_Avatar", "STRING_AC_Customization_Create_New_Avatar" },
        { "Customization", "Send_Request_To_Server", "STRING_AC_Customization_Send_Request_To_Server" },
        { "Customization", "Check_Delete_Avatar", "STRING_AC_Customization_Check_Delete_Avatar" },
        { "Customization", "Avatar_Deleted", "STRING_AC_Customization_Avatar_Deleted" },
        { "Customization", "Avatar_Code_Info", "STRING_AC_Customizatoin_Avatar_Code_Info" },
        { "Customization", "No_Internet", "STRING_AC_Customization_No_Internet" },
        { "Customization", "Logout_Account", "STRING_AC_Customization_Logout_Account" },
        { "Customization", "Avatar_Uploaded", "STRING_AC_Customization_Avatar_Uploaded" },
        { "Customization", "Avatar_Confirm_Delete", "STRING_AC_Customization_Avatar_Confirm_Delete" },
        { "Login", "Check_Overwrite_Avatar_Data", "STRING_AC_Login_Check_Overwrite_Avatar_Data" },
        { "Login", "Avatar_Remote_Failed_Use_Local", "STRING_AC_Customization_Avatar_Remote_Failed_Use_Local" },
        { "Login", "Mesh_Title", "STRING_Viewer_UserLoginMenu_Title" },
        { "Login", "Hint_User_Id", "STRING_Viewer_UserLoginMenu_TextField_BrellisId" },
        { "Login", "Label_Keep_Account", "STRING_Viewer_UserLoginMenu_Checkbox_KeepAccount" },
        { "Login", "Hint_Password", "STRING_Viewer_UserLoginMenu_TextField_Password" },
        { "Login", "Btn_Sign_In", "STRING_Viewer_UserLoginMenu_Btn_SignIn" },
        { "Login", "Error_Account_Suspend", "STRING_ErrorHandling_UserLogin_AccountSuspended" },
        { "Login", "Error_Email_Login_Failed", "STRING_ErrorHandling_UserLogin_LoginFailedEmail" },
        { "Login", "Error_Invalid_Phone_Number", "STRING_ErrorHandling_UserLogin_InvalidPhoneNumber" },
        { "Login", "Error_Network_Exception", "STRING_ErrorHandling_Network_Exception" },
        { "Login", "Error_Refresh_Token_Failed", "STRING_ErrorHandling_UserLogin_RefreshTokenFailed" },
    };

    [Theory]
    [MemberData(nameof(TableKeys))]
    public void Each_key_constant_holds_its_key_text(string group, string constant, string key)
    {
        // A missing group or constant becomes null through the ?. steps, so the test reports an
        // unequal value instead of stopping at a null reference.
        var field = typeof(StringKeys).GetNestedType(group, BindingFlags.Public | BindingFlags.NonPublic)?.GetField(constant, BindingFlags.Public | BindingFlags.Static);
        Assert.Equal(key, field?.GetRawConstantValue());
    }

    [Theory]
    [InlineData("STRING_Viewer_UserLoginMenu_LegalCheck")]
    [InlineData("STRING_Viewer_MessageMenu_Btn_Confirm")]
    [InlineData("STRING_Viewer_MessageMenu_UploadLog_Btn_Cancel")]
    [InlineData("STRING_DesktopViewer_MirrorViewHint")]
    public void The_shared_widgets_keys_are_in_the_table(string key) => Assert.Contains(key, Keys);

    /// <summary>
    /// Distinct counts texts, not constants: a new constant that repeats an existing text leaves
    /// the count at 71.
    /// </summary>
    [Fact]
    public void The_key_table_holds_the_screens_keys_and_the_widget_keys() => Assert.Equal(71, Keys.Distinct().Count()); // the table's 51, the widgets' 4, the upload buttons' 2, the photo buttons' 2, the address check's 1, the file dialog's 8, the missing camera's 1, the link notice's 1, the save notice's 1

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_key_is_translated_and_every_character_has_a_glyph(string code)
    {
        var table = TextStore.Table(code);
        Assert.NotNull(table);
        // A key absent from the table comes back as null and counts as blank, so the later
        // table[k] lookups cannot fail for lack of a key.
        Assert.DoesNotContain(Keys, k => string.IsNullOrWhiteSpace(table!.GetValueOrDefault(k)));
        // The other direction: a text whose key has no constant fails too.
        Assert.Empty(table!.Keys.Except(Keys));

        // A copy of the English file is not a translation; a few words (names, "Start", "Version") may match.
        if (code != ILocalizationController.LanguageCode.en_US)
        {
            var english = TextStore.Table(ILocalizationController.LanguageCode.en_US)!;
            // English is left out above because it would match itself on each key. Five equal
            // texts pass; a sixth fails and the message lists them all.
            var same = Keys.Where(k => table[k] == english[k]).ToArray();
            Assert.True(same.Length <= 5, $"{code} leaves {same.Length} texts in English: {string.Join(", ", same)}");
        }

        // The record of missing characters is emptied first, so that what is read after
        // SetLanguage belongs to this language and not to one tested earlier.
        FontLibrary.Reset();
        Assert.True(TextStore.SetLanguage(code));
        Assert.Empty(FontLibrary.MissingCodepoints.Select(c => $"U+{c:X4}"));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Link_texts_keep_their_links(string code)
    {
        var table = TextStore.Table(code)!;
        Assert.Equal(["eula"], LinkIds(table[StringKeys.Intro.Agree_Privacy]));
        // The ids are compared in order: a translation that puts the privacy link before the terms
        // link fails.
        Assert.Equal(["terms", "privacy"], LinkIds(table[StringKeys.Widgets.Legal_Check]));
        foreach (var key in Keys.Except([StringKeys.Intro.Agree_Privacy, StringKeys.Widgets.Legal_Check]))
            Assert.DoesNotContain("<", table[key]);
    }

    private static string[] LinkIds(string text)
    {
        // Takes well-formed links only: a lower-case id in quotes, then link text that is not
        // empty and holds no other tag.
        var ids = System.Text.RegularExpressions.Regex.Matches(text, "<link=\"([a-z]+)\">[^<]+</link>").Select(m => m.Groups[1].Value).ToArray();
        // Counts the opening tags separately, so a malformed link is not silently skipped: one
        // with the id "Eula" gives no match but one opening, and 0 against 1 fails.
        Assert.Equal(ids.Length, System.Text.RegularExpressions.Regex.Count(text, "<link="));
        return ids;
    }
}
