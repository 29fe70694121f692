/*
 * Fills the labels of the chat steps with localized text. UpdateLocalization runs one setup method
 * per group of steps, and each pairs a string key with a label's position in that step's list. The
 * lists start empty and must be filled, in the order these positions expect, before the first
 * update.
 */
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator.Chat;

/// <summary>Sets the chat scene's step texts from the loaded language. Main thread only.</summary>
internal sealed class ChatLocalizationController : ILocalizationController
{
    /// <summary>The plain labels of one chat step, set by index.</summary>
    internal sealed class ChatStepTextStorage
    {
        public List<Label> textList = new();

        /// <summary>
        /// The index must exist in textList, otherwise the indexer throws; a key with no text
        /// blanks the label instead of leaving the previous language on it.
        /// </summary>
        public void SetText(int index, string key) => textList[index].Text = GetLocalizedString(key) ?? "";
    }

    /// <summary>The rich-text labels of one chat step, set by index.</summary>
    internal sealed class ChatStepRichTextStorage
    {
        public List<Label> textList = new();

        public void SetText(int index, string key) => textList[index].Text = GetLocalizedString(key) ?? "";
    }

    public ChatStepTextStorage tsWelcomPanel = new();
    public ChatStepTextStorage tsGenderSelection = new();
    public ChatStepTextStorage tsSelfieInstruction = new();
    public ChatStepTextStorage tsPhotoCheck = new();
    public ChatStepTextStorage tsHairStylePanel = new();
    public ChatStepTextStorage tsHairColorPanel = new();
    public ChatStepTextStorage tsEyeColorPanel = new();
    public ChatStepTextStorage tsGlassPanel = new();
    public ChatStepTextStorage tsAvatarCreateFailedPanel = new();
    public ChatStepTextStorage tsAvatarProcessedPanel = new();
    public ChatStepRichTextStorage tpsSelfieInstruction = new();
    public ChatStepRichTextStorage tpsPhotoCheck = new();
    public ConfirmationModalLocalizationController? cmPhotoRetry;

    /// <summary>The height step's question; the step has no controller field of its own.</summary>
    public ChatStepTextStorage tsHeightPanel = new();

    /// <summary>
    /// langCode is not read: lookups pass only a key, so the language has to be loaded before this
    /// call. An exception in one group skips the groups after it, which then keep their old texts.
    /// </summary>
    public override void UpdateLocalization(string langCode)
    {
        SetupWelcome();
        SetupGenderSelection();
        SetupSelfieInstruction();
        SetupPhotoCheck();
        SetupCutomizations();
        SetupAvatarCreationResult();
    }

    /// <summary>
    /// Needs at least three labels; with two, index 2 throws after the first two are already
    /// changed.
    /// </summary>
    private void SetupWelcome()
    {
        tsWelcomPanel.SetText(0, StringKeys.Chat.Welcome);
        tsWelcomPanel.SetText(1, StringKeys.Chat.Guide);
        tsWelcomPanel.SetText(2, StringKeys.Chat.Start);
    }

    private void SetupGenderSelection()
    {
        tsGenderSelection.SetText(0, StringKeys.Chat.Select_Gender);
        tsGenderSelection.SetText(1, StringKeys.Chat.Gender_Selected);
        // An empty list would throw at index 0, so a scene without the height label skips it and
        // the remaining steps still get their texts.
        if (tsHeightPanel.textList.Count > 0)
            tsHeightPanel.SetText(0, StringKeys.Chat.Set_Height);
    }

    private void SetupSelfieInstruction()
    {
        tsSelfieInstruction.SetText(0, StringKeys.Chat.Get_Selfie);
        // Plain and rich-text labels sit in separate lists, each counted from 0, so this index 0
        // does not clash with the one above.
        tpsSelfieInstruction.SetText(0, StringKeys.Chat.Selfie_Instruction);
        tsSelfieInstruction.SetText(1, StringKeys.Chat.For_Example);
    }

    private void SetupPhotoCheck()
    {
        tsPhotoCheck.SetText(0, StringKeys.Chat.Analyzing_Photo);
        tpsPhotoCheck.SetText(0, StringKeys.Chat.Photo_Analysis_Failed_Instruction);
        // The modal is handed the key rather than the looked-up text, and is skipped when none is
        // assigned.
        cmPhotoRetry?.SetStringKeyForQuestion(StringKeys.Common.Try_Again);
    }

    private void SetupCutomizations()
    {
        tsHairStylePanel.SetText(0, StringKeys.Chat.Select_Hair_Style);
        tsHairColorPanel.SetText(0, StringKeys.Chat.Select_Hair_Color);
        tsEyeColorPanel.SetText(0, StringKeys.Chat.Select_Eye_Color);
        tsGlassPanel.SetText(0, StringKeys.Chat.Select_Glasses);
    }

    private void SetupAvatarCreationResult()
    {
        tsAvatarCreateFailedPanel.SetText(0, StringKeys.Common.Error);
        // Both the processing and the finished text are set here, whatever the generation's state,
        // so this panel needs two labels.
        tsAvatarProcessedPanel.SetText(0, StringKeys.Chat.Processing_Avatar);
        tsAvatarProcessedPanel.SetText(1, StringKeys.Chat.Avatar_Processed);
    }
}
