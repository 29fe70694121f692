/*
 * Times two pairs of benchmark methods, each pair setting a System.Text.Json version against a
 * call into the event library. Setup must run first: it points HOME at a temporary folder, builds
 * the same 20 events in both JSON object models, and saves 600 events through Storage. The package
 * methods serialise and compress those in-memory lists on each call, while the read methods work
 * on what Storage saved. Cleanup then restores HOME and deletes the folder.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvo.Halyard.Apis.Event;
using JsonFactory = Orvo.Halyard.Apis.Json.JsonFactory;
using Storage = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Storage;
using TelemetryConvert = Orvo.Halyard.Apis.Event.DefaultUserEventFactory.Convert;

namespace Bench.Telemetry;

/// <summary>
/// The telemetry's upload path against System.Text.Json doing the same work: one package body (20 events as
/// gzipped JSON lines), and reading 600 stored events back (Base64 files with their SHA-1 checked).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TelemetryUploadBenchmark
{
    private readonly List<JsonObject> _package = [];
    private readonly List<Orvo.Halyard.Apis.Json.JsonObject> _sdkPackage = [];
    private string _home = "";
    private string? _oldHome;
    private string[] _stored = [];

    [GlobalSetup]
    public void Setup()
    {
        // HOME is switched before Storage is first used here, so a path it derives from HOME falls
        // in the temporary folder.
        _oldHome = Environment.GetEnvironmentVariable("HOME");
        _home = Directory.CreateTempSubdirectory("telemetry-bench-").FullName;
        Environment.SetEnvironmentVariable("HOME", _home);
        TelemetryEnvironment.StartsWorkerOnFirstUse = false;
        for (int i = 0; i < 20; i++)
        {
            var sdk = Event(i);
            _sdkPackage.Add(sdk);
            // Parsing the library's own text gives both lists the same fields and values, so the
            // package pair compares like with like.
            _package.Add(JsonNode.Parse(sdk.ToString()!)!.AsObject());
        }
        var storage = new Storage();
        for (int i = 0; i < 600; i++)
            storage.Save(Event(i));
        // The pattern leaves out the checksum files, whose names end in .ev.sha1; StjReadStored
        // finds each by adding .sha1 to the event's path.
        _stored = Directory.GetFiles(Storage.GetAppDataPath(), "*.ev");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // If HOME was unset before, _oldHome is null and this removes the variable again.
        Environment.SetEnvironmentVariable("HOME", _oldHome);
        Directory.Delete(_home, recursive: true);
    }

    /// <summary>
    /// The index makes events distinct through tms and seq. The integer division keeps timestamp
    /// the same for indexes below 1000: event 599 adds 599 to tms but 0 to timestamp.
    /// </summary>
    private static Orvo.Halyard.Apis.Json.JsonObject Event(int i) => JsonFactory.GetInstance().CreateJsonObject()
        .Put("category", "avatar_step").Put("locale", "en_US").Put("manufacturer", "Unknown Manufacturer")
        .Put("sdk_int", "6.8.0.0").Put("serial_num", "").Put("version", 1).Put("app_id", "bench-client")
        .Put("app_version", "1.0.0").Put("environment", "default").Put("tms", 1_798_000_000_000L + i)
        .Put("timestamp", 1_798_000_000 + i / 1000).Put("tz", 3_600_000L).Put("step", "hair").Put("seq", i);

    [Benchmark(Baseline = true), BenchmarkCategory("package body")]
    public byte[] StjPackageBody()
    {
        string text = string.Join("\n", _package.Select(e => e.ToJsonString()));
        using var compressed = new MemoryStream();
        // The inner scope ends before ToArray because disposing the GZipStream writes the last
        // compressed data and the gzip trailer; without it the body would be cut short.
        using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return compressed.ToArray();
    }

    [Benchmark, BenchmarkCategory("package body")]
    public byte[]? OursPackageBody() => TelemetryConvert.ToByteArray(_sdkPackage, gzip: true);

    /// <summary>
    /// A second baseline is allowed because results are grouped by category, so each ratio is taken
    /// within its own pair.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("read 600")]
    public int StjReadStored()
    {
        int read = 0;
        string machineId = Orvo.Halyard.Apis.Runtime.Platform.GetMachineId();
        foreach (string path in _stored)
        {
            string text = File.ReadAllText(path);
            string checksum = File.ReadAllText(path + ".sha1");
            // The hash covers the machine id followed by the Base64 text, not the decoded JSON,
            // and is compared as lower-case hex; an event that doesn't match is skipped and not
            // counted.
            if (Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(machineId + text))) != checksum)
                continue;
            using var document = JsonDocument.Parse(Convert.FromBase64String(text));
            read += document.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }
        return read;
    }

    [Benchmark, BenchmarkCategory("read 600")]
    public int OursReadStored() => Storage.GetAllSavedData(600).Count;
}
