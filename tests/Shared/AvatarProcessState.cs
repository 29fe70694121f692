using Engine;
using Morphic.Common;

namespace TestSupport;

/// <summary>
/// A fresh process for one test of the avatar and the app: the engine reset (which also gives a default description),
/// an own data folder, the packaged settings and a captured log; all of it put back when the test ends.
/// </summary>
/// <remarks>A test project compiles this file in; its tests that use it run one at a time.</remarks>
internal class AvatarProcessState : IDisposable
{
    public AvatarProcessState(string folderPrefix)
    {
        EngineRuntime.Reset();
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        AppPaths.Override(Folder, null);
        Resources.Register(Settings.ResourceName, new Settings());
        EngineLog.AddSink(Log);
    }

    public string Folder { get; }

    public CapturingLogSink Log { get; } = new();

    /// <summary>Where the description's file lives in this process.</summary>
    public string FilePath => Path.Combine(Folder, SaveFile.FileName);

    public virtual void Dispose()
    {
        EngineLog.RemoveSink(Log);
        EngineRuntime.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A generation still finishing may hold a file for a moment; the temp folder is cleaned later.
        }
    }
}
