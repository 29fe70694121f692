/*
 * Tests the components that put stored texts on labels: the login scene's controller, the
 * confirmation modal's controller and the key-bound LocalizationText with its refresher. Each test
 * builds bare scene objects, assigns labels or keys, and where frame-driven filling matters runs a
 * single frame before reading the labels. The components must be wired before that frame, because
 * it is the one expected to fill them. The tests share the English table set in the constructor
 * and the log, which shows whether a component complained.
 */
using CommonComponent;
using Engine;
using Engine.Localization;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace App.Tests.Localization;

/// <summary>The per-screen text controllers, the key-bound text and the sign-in failure texts.</summary>
public sealed class TextControllerTests : AppTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts in English whatever language
    /// an earlier test left in the store.
    /// </summary>
    public TextControllerTests() => TextStore.SetLanguage("en-US");

    private static string Text(string key) => TextStore.GetText(key)!;

    /// <summary>
    /// Availability is judged before the code: 13 gives the suspended text when the network is
    /// there and the network text when it is not. Code 2 has no text of its own, so the service's
    /// message is passed through.
    /// </summary>
    [Theory]
    [InlineData(13, true, StringKeys.Login.Error_Account_Suspend, "the service's own words")]
    [InlineData(12, true, StringKeys.Login.Error_Email_Login_Failed, "the service's own words")]
    [InlineData(14, true, StringKeys.Login.Error_Invalid_Phone_Number, "the service's own words")]
    [InlineData(2, true, null, "the service's own words")]
    [InlineData(2, true, null, null)] // no message of its own: nothing, not a placeholder
    [InlineData(13, false, StringKeys.Login.Error_Network_Exception, "the service's own words")]
    [InlineData(2, false, StringKeys.Login.Error_Network_Exception, "the service's own words")]
    public void A_sign_in_failure_shows_the_text_of_its_code(int code, bool available, string? key, string? message)
    {
        var controller = new SceneObject("texts").AddComponent<LoginSceneLocalizationController>();
        var result = new AccountBaseResult { nResultCode = code, szMsg = message };
        Assert.Equal(key == null ? message ?? "" : Text(key), controller.GetSignInResultMessage(result, available));
    }

    [Fact]
    public void The_login_texts_fill_the_form_labels_and_both_questions_on_the_first_frame()
    {
        Label L() => new SceneObject("label").AddComponent<Label>();
        ConfirmationModalLocalizationController Modal()
        {
            var modal = new SceneObject("modal").AddComponent<ConfirmationModalLocalizationController>();
            modal.textQuestion = L();
            return modal;
        }
        // The modals get a question label but no yes or no labels, and the log check at the end
        // requires that to pass without an error.
        var texts = new SceneObject("texts").AddComponent<LoginSceneLocalizationController>();
        (texts.cmSkipRemoteAvatarData, texts.cmOverwriteAvataData) = (Modal(), Modal());
        (texts.tmpSignInTitle, texts.tmpHintUserId, texts.tmpLabelRememberAccount, texts.tmpHintPassword, texts.tmpBtnSignIn) = (L(), L(), L(), L(), L());
        // A controller with nothing assigned must get through the same frame without logging an
        // error.
        new SceneObject("no labels").AddComponent<LoginSceneLocalizationController>();
        Frames(1);

        // The English file's texts as written.
        Assert.Equal(["Sign in", "Email or phone number", "Keep me signed in", "Password", "Sign in"],
            new[] { texts.tmpSignInTitle, texts.tmpHintUserId, texts.tmpLabelRememberAccount, texts.tmpHintPassword, texts.tmpBtnSignIn }.Select(l => l.Text));
        Assert.Equal("Your account's avatar couldn't be loaded. Continue with the avatar on this device?", texts.cmSkipRemoteAvatarData.textQuestion!.Text);
        Assert.Equal("The avatar in your account is different from the one on this device. Replace the avatar on this device with the one from your account?",
            texts.cmOverwriteAvataData.textQuestion!.Text);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    [Fact]
    public void A_confirmation_modal_sets_yes_and_no_on_its_first_frame_and_the_question_it_is_given()
    {
        Label L() => new SceneObject("label").AddComponent<Label>();
        var modal = new SceneObject("modal").AddComponent<ConfirmationModalLocalizationController>();
        (modal.textQuestion, modal.textYes, modal.textNo) = (L(), L(), L());
        // The question is set before the first frame, which fills yes and no; the check after the
        // frame shows that this filling leaves the question alone.
        modal.SetStringKeyForQuestion(StringKeys.Customization.Logout_Account);
        Frames(1);

        Assert.Equal((Text(StringKeys.Common.Yes), Text(StringKeys.Common.No)), (modal.textYes.Text, modal.textNo.Text));
        Assert.Equal(Text(StringKeys.Customization.Logout_Account), modal.textQuestion.Text);

        modal.SetStringKeyForQuestion("STRING_NOPE"); // a key the store lacks shows nothing
        Assert.Equal("", modal.textQuestion.Text);
    }

    [Fact]
    public void Key_bound_texts_fill_on_their_first_frame_and_the_refresher_reaches_inactive_ones()
    {
        var shown = new SceneObject("shown").AddComponent<Label>();
        // No targetText is given here, so the component has to find the label on its own scene
        // object.
        shown.SceneObject.AddComponent<LocalizationText>().key = StringKeys.Common.Accept;
        var hidden = new SceneObject("hidden");
        // Inactive before the label and the key are added, so its text can come only through the
        // refresher below.
        hidden.SetActive(false);
        var hiddenLabel = hidden.AddComponent<Label>();
        hidden.AddComponent<LocalizationText>().key = StringKeys.Common.Close;
        new SceneObject("no key").AddComponent<Label>().SceneObject.AddComponent<LocalizationText>();
        new SceneObject("no label").AddComponent<LocalizationText>().key = StringKeys.Common.Yes;
        var badKey = new SceneObject("bad key").AddComponent<Label>();
        // A starting text tells "left alone" from "cleared": unlike the modal's question, a
        // key-bound label keeps its old text when the key is unknown.
        badKey.Text = "before";
        badKey.SceneObject.AddComponent<LocalizationText>().key = "STRING_NOPE";
        var elsewhere = new SceneObject("elsewhere").AddComponent<Label>();
        var bound = new SceneObject("bound").AddComponent<Label>();
        var boundText = bound.SceneObject.AddComponent<LocalizationText>();
        (boundText.key, boundText.targetText) = (StringKeys.Common.Yes, elsewhere); // a label given is kept
        new SceneObject("refresher").AddComponent<UpdateLocalization>();
        Frames(1);

        Assert.Equal("Accept", shown.Text);
        Assert.Equal("Close", hiddenLabel.Text);
        // The text goes to the assigned label alone; the label on the component's own object stays
        // empty.
        Assert.Equal(("Yes", ""), (elsewhere.Text, bound.Text));
        Assert.Equal("before", badKey.Text); // a missing key shows nothing new
        // Each fault is logged and goes no further: no other error, no exception.
        Assert.Equal(
            ["LocalizationText no key no key", "LocalizationText no such key: STRING_NOPE, bad key", "LocalizationText no text component no label"],
            Log.Entries.Where(e => e.Level >= EngineLogLevel.Error).Select(e => e.Message).Distinct().Order(StringComparer.Ordinal));
    }
}
