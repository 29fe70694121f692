using System.IO.Compression;
using Engine;
using Tandry.AvatarCreator;

namespace App.Tests;

/// <summary>The app's tests share the engine, its settings and paths: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection
{
    public const string Name = "App";
}

/// <summary>
/// A fresh app for one test: its own data folder, a streaming folder with a small model archive, the network
/// reachable, an English-speaking device, every scene registered and the log captured.
/// </summary>
[Collection(AppCollection.Name)]
public abstract class AppTest : IDisposable
{
    protected readonly CapturingLogSink Log = new();
    protected readonly string DataFolder = Directory.CreateTempSubdirectory("app-data-").FullName;
    protected readonly string StreamingFolder = Directory.CreateTempSubdirectory("app-streaming-").FullName;

    /// <summary>The face library's unpacked model folder.</summary>
    protected string ModelFolder => Path.Combine(DataFolder, "Assets");

    protected AppTest()
    {
        using (var zip = ZipFile.Open(Path.Combine(StreamingFolder, "Assets.zip"), ZipArchiveMode.Create))
        {
            using var entry = new StreamWriter(zip.CreateEntry("model/readme.txt").Open());
            entry.Write(new string('x', 64 * 1024));
        }
        // Most tests find the archive unpacked, as every start after the first does; transfer tests remove this.
        Directory.CreateDirectory(ModelFolder);
        StartProcess();
    }

    /// <summary>What a new start of the app finds: the engine reset, the files on disk kept.</summary>
    protected void StartProcess()
    {
        EngineRuntime.Reset();
        AppPaths.Override(DataFolder, StreamingFolder);
        AppServices.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        AppServices.SystemLanguage = SystemLanguage.English;
        EngineLog.AddSink(Log);
        AppScenes.RegisterAll();
    }

    /// <summary>Saves the settings as quitting would, then starts a new process.</summary>
    protected void Restart()
    {
        SettingsStore.Save();
        StartProcess();
    }

    /// <summary>Loads the start scene as the window does.</summary>
    protected static void LaunchApp()
    {
        SceneManager.LoadScene(AppScenes.LanguageScene);
        Frames(2);
    }

    protected static void Frames(int n, float seconds = 1 / 30f) => EngineRuntime.StepFrames(n, seconds);

    /// <summary>Steps frames of <paramref name="seconds"/> until <paramref name="done"/>, for at most 20 s of real time.</summary>
    // The pause between frames lets pool work (the archive extraction) get the processor.
    protected static void StepUntil(Func<bool> done, string what, float seconds = 0.1f) =>
        EngineRuntime.StepUntil(done, what, TimeSpan.FromSeconds(20), seconds, pauseMilliseconds: 2, followClock: true);

    protected static string ActiveScene => SceneManager.ActiveScene.Name;

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
        Delete(DataFolder);
        Delete(StreamingFolder);
    }

    // An extraction the test left running may still write for a moment.
    private static void Delete(string folder)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException && attempt < 100)
            {
#pragma warning disable RS0030 // a retry: the folder may still be written for a moment
                Thread.Sleep(20);
#pragma warning restore RS0030
            }
        }
    }
}
