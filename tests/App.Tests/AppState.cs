using Engine;
using Morphic.Common;
using TestSupport;

namespace App.Tests;

/// <summary>Tests that touch the engine, the description, settings or the data folder run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStateCollection
{
    public const string Name = "App state";
}

/// <summary>A fresh process for one test: own data folder with the face library's model, a fresh description, a captured log.</summary>
internal sealed class AppState() : AvatarProcessState("app-tests-")
{
    public string SaveFilePath => FilePath;

    /// <summary>Gives the data folder the face library's model, as the intro's transfer would.</summary>
    public void UseFaceModel() =>
        Directory.CreateSymbolicLink(Path.Combine(Folder, Morphic.Request.LocalRequest.ASSET_PACK_NAME), FaceTestData.ModelFolder);

    /// <summary>A test photo of .cache/skimage (scripts/setup.sh fetches them).</summary>
    public static string Photo(string name) => FaceTestData.Photo(name);

    /// <summary>Where windowed tests keep their screenshots.</summary>
    public static string ScreenshotFolder(string screen)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", screen);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public override void Dispose()
    {
        foreach (var camera in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
            SceneObject.DestroyImmediate(camera.SceneObject);
        base.Dispose();
    }
}
