using System.IO.Compression;

namespace TestSupport;

/// <summary>
/// The test photos and the face library's model folder. Photos come from .cache/skimage (scripts/setup.d/skimage-photos.sh);
/// the model folder is the packaged Assets.zip extracted once per test run.
/// </summary>
internal static class FaceTestData
{
    private static readonly Lazy<string> Model = new(ExtractModel);

    /// <summary>The face library's model folder, extracted from the packaged archive.</summary>
    public static string ModelFolder => Model.Value;

    /// <summary>The packaged archive that the build puts beside the test binaries.</summary>
    public static string PackagedArchive => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Assets.zip");

    public static string Photo(string name)
    {
        var path = Path.Combine(RepositoryRoot(), ".cache", "skimage", name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Test photo {path} is missing; run scripts/setup.sh to fetch the test photos.");
        return path;
    }

    /// <summary>A file of the generated avatar content (content/, made by scripts/setup.sh).</summary>
    public static string ContentFile(string relativePath)
    {
        var path = Path.Combine(RepositoryRoot(), "content", relativePath);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Content file {path} is missing; run scripts/setup.sh to generate the content.");
        return path;
    }

    private static string ExtractModel()
    {
        if (!File.Exists(PackagedArchive))
            throw new FileNotFoundException($"{PackagedArchive} is missing; run scripts/setup.sh to build the face library.");
        var folder = Path.Combine(Path.GetTempPath(), $"lineamo-model-{Environment.ProcessId}");
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        ZipFile.ExtractToDirectory(PackagedArchive, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return folder;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "AvatarCreator.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (AvatarCreator.slnx) is not above the test binaries.");
    }
}
