using System.Runtime.CompilerServices;
using Engine;

namespace App;

/// <summary>Hooks the app's process-wide state into the engine's reset, so a reset process starts clean.</summary>
internal static class AppModule
{
    // Every piece of the app's process-wide state: the one list of what the engine's reset puts back here.
#pragma warning disable CA2255 // The hook must be in place before any test resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => EngineRuntime.AddResets(
        Conclave.NoneVR.UICanvas.LoginCanvasController.Reset, Conclave.NoneVR.UICanvas.InputFieldNavigation.Reset,
        Tandry.AvatarCreator.Localization.LanguageSelectionController.Reset, global::RemoteServiceManager.Reset,
        global::AppManager.Reset, global::ConnectionCheck.Reset, Morphic.Customization.InputWrapper.Reset,
        Tandry.AvatarCreator.Utils.Reset, Tandry.AvatarCreator.Customization.CustomizationView.Reset);
}
