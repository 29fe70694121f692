using Engine;
using Engine.UI.Widgets;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The debug panel: the debug outfit switch and a quit button. Shown only in builds whose settings asset allows the
/// server choice (<c>EnableServerSelect</c>). Main thread only.
/// </summary>
internal sealed class CustomizationOptionDebugSettingsView : Behaviour
{
    public Toggle? toggleDebug;

    protected override void OnCreate()
    {
        // A release build must not offer the debug outfits or a quit button to its users.
        if (!Settings.Load().EnableServerSelect)
            SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        if (toggleDebug == null)
            return;
        toggleDebug.IsOn = CustomizationView.isDebug;
        toggleDebug.Interactable = true;
    }

    public void OnToggleDebug(bool isOn)
    {
        if (toggleDebug is { Interactable: true })
            CustomizationView.EnableDebug(isOn);
    }

    public void OnQuitAppClick()
    {
        EngineLog.Info("CustomizationOptionDebugSettingsView: OnQuitAppClick");
        AppServices.Quit();
    }
}
