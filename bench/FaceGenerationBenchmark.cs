using System.IO.Compression;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lineamo;
using StbImageSharp;
using StbImageWriteSharp;

namespace Bench;

/// <summary>
/// The face library: context creation against reading the model file alone; photo to face (search, landmarks,
/// weights, texture) for the portrait and a 1920 x 1080 upscale of it, against the face search and landmark fit alone;
/// and the whole generation of a 1024 x 1024 portrait in the two styles the chat asks for, against dlib's own face
/// detector on the same photo file. Goal: under 300 ms per photo once the context exists. Needs scripts/setup.sh
/// (library, photos).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public partial class FaceGenerationBenchmark
{
    private string _folder = "";
    private string _modelFolder = "";
    private string _portrait = "";
    private string _fullHd = "";
    private string _square = "";
    private Context? _context;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("face-bench-").FullName;
        _modelFolder = Path.Combine(_folder, "Assets");
        ZipFile.ExtractToDirectory(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Assets.zip"), _modelFolder);
        _portrait = Path.Combine(RepositoryRoot(), ".cache", "skimage", "astronaut.png");
        _fullHd = Path.Combine(_folder, "astronaut-1920x1080.png");
        WriteUpscale(_portrait, _fullHd, 1920, 1080);
        _square = Path.Combine(_folder, "astronaut-1024x1024.png");
        WriteUpscale(_portrait, _square, 1024, 1024);
        if (DetectFaces(_square) < 1)
            throw new InvalidOperationException("dlib finds no face in the 1024 x 1024 portrait.");
        _context = new Context(_modelFolder, 1024, Flags.All);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("context")]
    public int ReadModelFileOnly() => File.ReadAllBytes(Path.Combine(_modelFolder, "shape_predictor_68_face_landmarks.dat")).Length;

    [Benchmark, BenchmarkCategory("context")]
    public void CreateContext()
    {
        using var context = new Context(_modelFolder, 1024, Flags.All);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("photo")]
    public void FaceSearchAndLandmarksOnly()
    {
        using var avatar = _context!.CreateAvatar(_portrait);
    }

    [Benchmark, BenchmarkCategory("photo")]
    public int PhotoToFacePortrait() => PhotoToFace(_portrait);

    [Benchmark, BenchmarkCategory("photo")]
    public int PhotoToFace1920x1080() => PhotoToFace(_fullHd);

    [Benchmark(Baseline = true), BenchmarkCategory("portrait 1024")]
    public int DlibDetectionOnly() => DetectFaces(_square);

    [Benchmark, BenchmarkCategory("portrait 1024")]
    public int WholeGenerationRealistic() => PhotoToFace(_square);

    [Benchmark, BenchmarkCategory("portrait 1024")]
    public int WholeGenerationMixed() => PhotoToFace(_square, TextureStyle.Mixed);

    // dlib decoding the photo file and running its frontal face detector on it, nothing else.
    [LibraryImport("LineamoBench", EntryPoint = "LineamoBench_DetectFaces", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int DetectFaces(string imagePath);

    // The calls of a generation run, once the context exists.
    private int PhotoToFace(string photo, TextureStyle style = TextureStyle.Realistic)
    {
        using var avatar = _context!.CreateAvatar(photo);
        avatar.SetTextureStyle(style);
        avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);
        var shapes = avatar.GetBlendShapes();
        var texture = avatar.GetTexture();
        return shapes.Count + texture.Length + (int)avatar.GetRace();
    }

    // Scales the photo to fit the height and centres it on a grey canvas of width x height.
    private static void WriteUpscale(string from, string to, int width, int height)
    {
        var source = ImageResult.FromMemory(File.ReadAllBytes(from), StbImageSharp.ColorComponents.RedGreenBlue);
        var scale = (double)height / source.Height;
        var scaledWidth = (int)(source.Width * scale);
        var left = (width - scaledWidth) / 2;
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, (byte)128);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < scaledWidth; x++)
            {
                var sx = Math.Min(source.Width - 1, (int)(x / scale));
                var sy = Math.Min(source.Height - 1, (int)(y / scale));
                Array.Copy(source.Data, (sy * source.Width + sx) * 3, pixels, (y * width + left + x) * 3, 3);
            }
        using var file = File.Create(to);
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "AvatarCreator.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (AvatarCreator.slnx) is not above the benchmark.");
    }
}
