using Engine;
using Engine.Media;
using Engine.UI.Rendering;
using Standins.Camera;
using Tandry.AvatarCreator;

namespace App;

internal static class Program
{
    internal const string FirstScene = AppScenes.LanguageScene;

    private static int Main(string[] args)
    {
        AppScenes.RegisterAll();
        UIRenderer.Install();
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
