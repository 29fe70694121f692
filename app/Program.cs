using Engine;
using Engine.Media;
using Engine.UI.Rendering;
using Standins.Camera;
using Standins.PlatformService;
using Tandry.AvatarCreator;

namespace App;

internal static class Program
{
    internal const string FirstScene = AppScenes.LanguageScene;
    internal const string LogFolder = "Logs";
    internal const int KeptLogs = 5;

    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine("App: " + options.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Two instances would write one save file and one settings file under each other.
        using var instance = AppInstanceLock.TryAcquire(AppPaths.PersistentDataPath);
        if (instance == null)
        {
            Console.Error.WriteLine($"App: Avatar Creator is already running with the data folder {AppPaths.PersistentDataPath}; close it first.");
            return 1;
        }
        // The last few runs' logs stay readable after the terminal is gone.
        using var logFile = FileLogSink.Open(Path.Combine(AppPaths.PersistentDataPath, LogFolder), KeptLogs, DateTime.Now);
        if (logFile != null)
            EngineLog.AddSink(logFile);
        AppScenes.RegisterAll();
        UIRenderer.Install();
        // This desktop has no phone camera service; the stand-in picks its device from the app's settings.
        CameraServices.Current = new DesktopCameraService();
        // Nor the platform's service: local-control clients talk to our own, kept in the data folder.
        ConsoleLibraryStandin.Shared.Install();
        var first = FirstScene;
        if (options.AvatarDemoGender != null)
        {
            AvatarDemo.Register(options.AvatarDemoGender == "male" ? Morphic.Common.Gender.Male : Morphic.Common.Gender.Female);
            first = AvatarDemo.SceneName;
        }
        if (options.UiDemo)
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
