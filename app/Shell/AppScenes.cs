using Engine;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Customization;
using Tandry.AvatarCreator.Localization;

namespace Tandry.AvatarCreator;

/// <summary>
/// Registers the app's scenes by name: the language scene that starts the app, then one per <see cref="Scene"/>
/// member. All are registered at start, since the engine refuses to load an unregistered scene. Main thread only.
/// </summary>
internal static class AppScenes
{
    /// <summary>The start scene: the language choice, and the root of the objects that live for the whole run.</summary>
    public const string LanguageScene = "LanguageSelection";

    /// <summary>Registers every scene and the packaged templates they instantiate.</summary>
    public static void RegisterAll()
    {
        LanguageSelectionTemplate.Register();
        SceneManager.Register(LanguageScene, LanguageSelectionScene.Build);
        SceneManager.Register(nameof(Scene.Intro), IntroScene.Build);
        SceneManager.Register(nameof(Scene.Login), LoginScene.Build);
        SceneManager.Register(nameof(Scene.Chat), ChatScene.Build);
        SceneManager.Register(nameof(Scene.Customization), CustomizationScene.Build);
        SceneManager.SceneLoaded -= KeepLandscapeScreensReadable;
        SceneManager.SceneLoaded += KeepLandscapeScreensReadable;
    }

    /// <summary>
    /// The smallest window the chat and the customisation screen are laid out for (the other screens have a
    /// portrait layout and take any size): narrower, their texts would shrink below reading size.
    /// </summary>
    public static readonly System.Numerics.Vector2 LandscapeMinimum = new(960, 540);

    private static void KeepLandscapeScreensReadable(Engine.Scene scene) =>
        WindowHost.MinimumSize = scene.Name is nameof(Scene.Chat) or nameof(Scene.Customization) ? LandscapeMinimum : System.Numerics.Vector2.Zero;
}
