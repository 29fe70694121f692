using CommonComponent;
using Engine;
using Engine.Localization;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace App.Tests.Localization;

/// <summary>The per-screen text controllers, the key-bound text and the sign-in failure texts.</summary>
public sealed class TextControllerTests : AppTest
{
    public TextControllerTests() => TextStore.SetLanguage("en-US");

    private static string Text(string key) => TextStore.GetText(key)!;

    [Theory]
    [InlineData(13, true, StringKeys.Login.Error_Account_Suspend)]
    [InlineData(12, true, StringKeys.Login.Error_Email_Login_Failed)]
    [InlineData(14, true, StringKeys.Login.Error_Invalid_Phone_Number)]
    [InlineData(2, true, null)]
    [InlineData(13, false, StringKeys.Login.Error_Network_Exception)]
    [InlineData(2, false, StringKeys.Login.Error_Network_Exception)]
    public void ASignInFailureShowsTheTextOfItsCode(int code, bool available, string? key)
    {
        var controller = new SceneObject("texts").AddComponent<LoginSceneLocalizationController>();
        var result = new AccountBaseResult { nResultCode = code, szMsg = "the service's own words" };
        Assert.Equal(key == null ? "the service's own words" : Text(key), controller.GetSignInResultMessage(result, available));
    }

    [Fact]
    public void AConfirmationModalSetsYesAndNoOnItsFirstFrameAndTheQuestionItIsGiven()
    {
        Label L() => new SceneObject("label").AddComponent<Label>();
        var modal = new SceneObject("modal").AddComponent<ConfirmationModalLocalizationController>();
        (modal.textQuestion, modal.textYes, modal.textNo) = (L(), L(), L());
        modal.SetStringKeyForQuestion(StringKeys.Customization.Logout_Account);
        Frames(1);

        Assert.Equal((Text(StringKeys.Common.Yes), Text(StringKeys.Common.No)), (modal.textYes.Text, modal.textNo.Text));
        Assert.Equal(Text(StringKeys.Customization.Logout_Account), modal.textQuestion.Text);
    }

    [Fact]
    public void KeyBoundTextsFillOnTheirFirstFrameAndTheRefresherReachesInactiveOnes()
    {
        var shown = new SceneObject("shown").AddComponent<Label>();
        shown.SceneObject.AddComponent<LocalizationText>().key = StringKeys.Common.Accept;
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var hiddenLabel = hidden.AddComponent<Label>();
        hidden.AddComponent<LocalizationText>().key = StringKeys.Common.Close;
        new SceneObject("no key").AddComponent<Label>().SceneObject.AddComponent<LocalizationText>();
        new SceneObject("no label").AddComponent<LocalizationText>().key = StringKeys.Common.Yes;
        new SceneObject("bad key").AddComponent<Label>().SceneObject.AddComponent<LocalizationText>().key = "STRING_NOPE";
        new SceneObject("refresher").AddComponent<UpdateLocalization>();
        Frames(1);

        Assert.Equal(Text(StringKeys.Common.Accept), shown.Text);
        Assert.Equal(Text(StringKeys.Common.Close), hiddenLabel.Text);
        Assert.True(Log.Contains(EngineLogLevel.Error, "LocalizationText no key no key"));
        Assert.True(Log.Contains(EngineLogLevel.Error, "LocalizationText no text component no label"));
        Assert.True(Log.Contains(EngineLogLevel.Error, "LocalizationText no such key: STRING_NOPE, bad key"));
    }
}
