using Engine;
using Engine.Media;
using Standins.Camera;

namespace App;

internal static class Program
{
    // The scenes of the app register here as they are built; until then the window opens on an empty scene.
    internal const string FirstScene = "Start";

    private static int Main(string[] args)
    {
        SceneManager.Register(FirstScene, _ => { });
        // This desktop has no phone camera service; the stand-in picks its device from the app's settings.
        CameraServices.Current = new DesktopCameraService();
        AvatarDemo.Hook(args);
        var first = FirstScene;
        if (args.Contains("--ui-demo"))
        {
            Engine.UI.Demo.UIDemo.Register();
            first = Engine.UI.Demo.UIDemo.SceneName;
        }
        try
        {
            WindowHost.Run("Avatar Creator", 1280, 720, first);
            return 0;
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
            return 1;
        }
    }
}
