using Engine;

namespace Tandry.AvatarCreator;

/// <summary>Base of the key-bound text components: their first frame sets their text. Main thread only.</summary>
internal abstract class LocalizationTextBase : Behaviour
{
    protected override void OnStart() => UpdateLocalization("");

    /// <summary>Sets the text from the loaded language; the code is informational.</summary>
    public abstract void UpdateLocalization(string languageCode);
}
