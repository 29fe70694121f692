namespace Tandry.AvatarCreator;

/// <summary>The general-error modal's question: go on with the avatar on this device, or sign out. Main thread only.</summary>
internal sealed class GeneralErrorText : ILocalizationController
{
    public ConfirmationModalLocalizationController? texts;

    public override void UpdateLocalization(string langCode) =>
        texts?.SetStringKeyForQuestion(StringKeys.Login.Avatar_Remote_Failed_Use_Local);
}
