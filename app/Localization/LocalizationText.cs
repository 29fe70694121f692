using Engine;
using Engine.Localization;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>A label bound to one key of the text store. Main thread only.</summary>
internal sealed class LocalizationText : LocalizationTextBase
{
    public string key = "";

    /// <summary>The label; found on the same object on first use.</summary>
    public Label? targetText;

    public override void UpdateLocalization(string languageCode)
    {
        targetText ??= GetComponent<Label>();
        if (targetText == null)
        {
            EngineLog.Error("LocalizationText no text component " + Name);
            return;
        }
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error("LocalizationText no key " + Name);
            return;
        }
        var text = TextStore.GetText(key);
        if (text == null)
        {
            EngineLog.Error("LocalizationText no such key: " + key + ", " + Name);
            return;
        }
        targetText.Text = text;
    }
}
