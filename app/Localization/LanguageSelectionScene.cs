using Engine;
using Tandry.AvatarCreator.Localization;

namespace Tandry.AvatarCreator;

/// <summary>
/// The start scene: with a stored language it re-localises at once and goes on to the intro; without one it opens the
/// language panel and goes on once the user confirms a language. Main thread only.
/// </summary>
internal sealed class LanguageSelectionScene : Behaviour
{
    /// <summary>Fills the freshly loaded start scene: the run's lasting objects, a plain background, this behaviour.</summary>
    public static void Build(Engine.Scene scene)
    {
        AppRoot.Build();
        var canvas = AppUI.Canvas("Background");
        AppUI.Fill(canvas.Transform, "Background", AppUI.Background);
        new SceneObject(nameof(LanguageSelectionScene)).AddComponent<LanguageSelectionScene>();
    }

    protected override void OnStart()
    {
        var controller = LanguageSelectionController.Instance;
        if (controller.isLanguageSet)
        {
            UpdateLanguageAndGoToNextScene();
            return;
        }
        controller.onLanguageSet += OnLanguageSet;
        controller.SetViewOpen(true);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject.FindObjectOfType<LanguageSelectionController>(includeInactive: true) is { } controller)
            controller.onLanguageSet -= OnLanguageSet;
    }

    /// <summary>Applies the current language and loads the intro.</summary>
    public void UpdateLanguageAndGoToNextScene()
    {
        LanguageSelectionController.Instance.UpdateLocalizationByCurrentLanguage();
        Utils.SwitchScene(Scene.Intro);
    }

    /// <summary>The user confirmed a language in the panel.</summary>
    public void OnLanguageSet(string lang) => UpdateLanguageAndGoToNextScene();
}
