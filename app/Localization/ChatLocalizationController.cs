/*
 * Writes the loaded language's texts into the chat screen's labels, which are grouped by step and
 * addressed by their position in each step's list. UpdateLocalization runs one setup method per
 * group of steps, and these pass through Set, which looks up the text and reports a missing label.
 * The retry question belongs to a separate modal controller and is handed over as a key.
 */
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

/// <summary>The chat screen's texts, step by step. Each storage holds every index this controller sets (scene data). Main thread only.</summary>
internal sealed class ChatLocalizationController : ILocalizationController
{
    /// <summary>The plain labels of one chat step.</summary>
    public sealed class ChatStepTextStorage
    {
        public List<Label> textList = new();
    }

    /// <summary>The rich-text labels of one chat step.</summary>
    public sealed class ChatStepRichTextStorage
    {
        public List<RichTextLabel> textList = new();
    }

    /// <summary>
    /// The lists start empty and must be filled before the first update, otherwise each Set call
    /// logs an error and writes nothing.
    /// </summary>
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
    /// Needs three labels in the order welcome, guide, start. A swapped order goes unreported and
    /// puts the texts on the wrong labels.
    /// </summary>
    public void SetupWelcome()
    {
        Set(tsWelcomPanel.textList, 0, StringKeys.Chat.Welcome);
        Set(tsWelcomPanel.textList, 1, StringKeys.Chat.Guide);
        Set(tsWelcomPanel.textList, 2, StringKeys.Chat.Start);
    }

    public void SetupGenderSelection()
    {
        Set(tsGenderSelection.textList, 0, StringKeys.Chat.Select_Gender);
        Set(tsGenderSelection.textList, 1, StringKeys.Chat.Gender_Selected);
    }

    public void SetupSelfieInstruction()
    {
        Set(tsSelfieInstruction.textList, 0, StringKeys.Chat.Get_Selfie);
        // Plain and rich labels are numbered separately, so index 0 here is the first rich-text
        // label, not the heading set above.
        Set(tpsSelfieInstruction.textList, 0, StringKeys.Chat.Selfie_Instruction);
        Set(tsSelfieInstruction.textList, 1, StringKeys.Chat.For_Example);
    }

    public void SetupPhotoCheck()
    {
        Set(tsPhotoCheck.textList, 0, StringKeys.Chat.Analyzing_Photo);
        Set(tpsPhotoCheck.textList, 0, StringKeys.Chat.Photo_Analysis_Failed_Instruction);
        // The modal's own update covers only its yes and no labels, so the question is set again
        // here at each language change; otherwise it would stay in the old language.
        cmPhotoRetry?.SetStringKeyForQuestion(StringKeys.Common.Try_Again);
    }

    public void SetupCutomizations()
    {
        Set(tsHairStylePanel.textList, 0, StringKeys.Chat.Select_Hair_Style);
        Set(tsHairColorPanel.textList, 0, StringKeys.Chat.Select_Hair_Color);
        Set(tsEyeColorPanel.textList, 0, StringKeys.Chat.Select_Eye_Color);
        Set(tsGlassPanel.textList, 0, StringKeys.Chat.Select_Glasses);
    }

    public void SetupAvatarCreationResult()
    {
        Set(tsAvatarCreateFailedPanel.textList, 0, StringKeys.Common.Error);
        Set(tsAvatarProcessedPanel.textList, 0, StringKeys.Chat.Processing_Avatar);
        Set(tsAvatarProcessedPanel.textList, 1, StringKeys.Chat.Avatar_Processed);
    }

    // A list shorter than the index is a scene fault; it is reported rather than thrown from a language change.
    private void Set<T>(List<T> labels, int index, string key) where T : Label
    {
        // The count is tested first so that the indexer is not reached out of range: with two
        // labels, index 2 stops here. An empty slot is treated the same way.
        if (index >= labels.Count || labels[index] == null)
        {
            Engine.EngineLog.Error($"ChatLocalizationController on \"{Name}\": no label {index} for \"{key}\".");
            // Only this label is skipped; the calls after it still run.
            return;
        }
        // A key without a text empties the label instead of leaving the previous language's words.
        labels[index].Text = GetLocalizedString(key) ?? "";
    }
}
