using Engine;

namespace Tandry.AvatarCreator.Localization;

/// <summary>Opens the language panel from a screen, and closes it again once a language is set. Main thread only.</summary>
internal sealed class LanguageSelectionPanelButton : Behaviour
{
    public bool closePanelWhenLanguageSet = true;

    /// <summary>Opens the panel (creating the controller when needed).</summary>
    public void OpenLanguageSelection()
    {
        var controller = LanguageSelectionController.Instance;
        controller.SetViewOpen(true);
        if (!closePanelWhenLanguageSet)
            return;
        controller.onLanguageSet -= ClosePanelOnLanguageSet;
        controller.onLanguageSet += ClosePanelOnLanguageSet;
    }

    /// <summary>Closes the panel and stops listening.</summary>
    public void ClosePanelOnLanguageSet(string lang)
    {
        var controller = LanguageSelectionController.Instance;
        controller.SetViewOpen(false);
        controller.onLanguageSet -= ClosePanelOnLanguageSet;
    }
}
