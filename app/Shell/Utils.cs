using Engine;

namespace Tandry.AvatarCreator;

/// <summary>Scene changes and quitting; every screen changes scenes only through <see cref="SwitchScene"/>. Main thread only.</summary>
internal static class Utils
{
    /// <summary>Starts loading the scene named after <paramref name="scene"/>; the current scene goes when it is built.</summary>
    public static AsyncOperation SwitchScene(Scene scene)
    {
        if (scene == Scene.Unknown || !Enum.IsDefined(scene))
            throw new ArgumentOutOfRangeException(nameof(scene), scene, "Only the app's named scenes can be loaded.");
        return SceneManager.LoadSceneAsync(scene.ToString());
    }

    /// <summary>The scene switch the screens call: <see cref="SwitchScene"/>, a recorder in tests; put back by the engine's reset.</summary>
    internal static Action<Scene> SceneSwitch { get; set; } = DefaultSceneSwitch;

    private static void DefaultSceneSwitch(Scene scene) => SwitchScene(scene);

    internal static void Reset() => SceneSwitch = DefaultSceneSwitch;

    /// <summary>Asks the engine to quit the app at the end of the frame.</summary>
    public static void QuitApp() => AppServices.Quit();
}
