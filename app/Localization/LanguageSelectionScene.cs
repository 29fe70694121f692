using Engine;

namespace Tandry.AvatarCreator;

/// <summary>The start scene: applies the stored language, or asks for one, then goes to the intro. Main thread only.</summary>
internal sealed class LanguageSelectionScene : Behaviour
{
    /// <summary>Fills the freshly loaded start scene.</summary>
    public static void Build(Engine.Scene scene)
    {
    }
}
