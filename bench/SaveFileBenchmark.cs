using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Morphic.Common;
using Morphic.Common.Serialization;
using Morphic.Request;
using StbImageWriteSharp;

namespace Bench;

/// <summary>
/// Our description file against System.Text.Json on the same record (with a 512 x 512 face texture in Base64):
/// the codec alone in memory, and save plus load through the file, where the baseline does the same file steps.
/// Goal: save plus load within 1.2 times the baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFileBenchmark
{
    // The relaxed encoder writes "+" and "/" as they are, like our writer; the default one would escape every "+"
    // of the Base64 texture and write a larger file than ours.
    private static readonly JsonSerializerOptions StjOptions = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private string _folder = "";
    private SaveData _data = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("savefile-bench-").FullName;
        AppPaths.Override(_folder, null);
        SaveFile.Clean(includeLocalData: false);
        _data = SaveFile.currentData;
        _data.gender = Gender.Male;
        _data.faceData!.ResetShapes();
        var i = 0;
        foreach (var key in _data.faceData.shapes!.Keys.ToArray())
            _data.faceData.shapes[key] = (i++ % 7) / 7f;
        _data.faceData.texture = Convert.ToBase64String(FaceTexturePng());
        _data.hairStyleKey = "hairstyles_id_61";
        _data.hairColorRGB = "3B2A20";
        _data.bodyFatRate = 12.5f;
        Console.WriteLine($"// bytes written: ours {SaveDataJson.Write(_data).Length}, System.Text.Json {JsonSerializer.SerializeToUtf8Bytes(_data, StjOptions).Length}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory("codec")]
    public SaveData? StjWriteAndRead() =>
        JsonSerializer.Deserialize<SaveData>(JsonSerializer.SerializeToUtf8Bytes(_data, StjOptions), StjOptions);

    [Benchmark, BenchmarkCategory("codec")]
    public SaveData? OursWriteAndRead() => SaveDataJson.Read(SaveDataJson.Write(_data));

    [Benchmark(Baseline = true), BenchmarkCategory("file")]
    public SaveData? StjSaveAndLoad()
    {
        var path = Path.Combine(_folder, "stj.dat");
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _data, StjOptions);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        // The save file flushes its folder too, so the rename survives a power loss.
        AtomicFile.FlushFolder(_folder);
        return JsonSerializer.Deserialize<SaveData>(File.ReadAllBytes(path), StjOptions);
    }

    [Benchmark, BenchmarkCategory("file")]
    public bool SaveFileSaveAndLoad()
    {
        SaveFile.Save();
        return SaveFile.Load();
    }

    // A smooth face-like gradient with some noise, so the PNG is about as large as a real face texture.
    private static byte[] FaceTexturePng()
    {
        const int size = 512;
        var pixels = new byte[size * size * 3];
        var random = new Random(5);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var o = (y * size + x) * 3;
            pixels[o] = (byte)(180 + x * 40 / size + random.Next(12));
            pixels[o + 1] = (byte)(130 + y * 40 / size + random.Next(12));
            pixels[o + 2] = (byte)(110 + random.Next(12));
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }
}
