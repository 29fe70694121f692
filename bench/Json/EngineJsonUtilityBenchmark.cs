using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Engine;

namespace Bench.Json;

/// <summary>
/// The engine-style JSON utility (base class fields first, reflection over System.Text.Json's writer) writing and
/// reading a meeting-service request body, against System.Text.Json's serializer with fields included (the baseline,
/// which writes derived fields first) in the same run; each read row is a ratio against System.Text.Json's read, each
/// write row against its write.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RatioConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EngineJsonUtilityBenchmark
{
    public class Versioned
    {
        public string version = "9.0.41.LocalBuild";
    }

    public class FileBody : Versioned
    {
        public string token = "0123456789abcdef0123456789abcdef";
        public string uploadFolder = "meeting/room-42";
        public string filepath = "/storage/notes/minutes.pdf";
        public int PageIndex = 3;
        public bool IsShare = true;
        public float scale = 1.25f;
        public long id = 1234567890123;
    }

    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };
    private readonly FileBody _body = new();
    private string _text = "";

    [GlobalSetup]
    public void Setup() => _text = JsonUtility.ToJson(_body);

    [Benchmark, BenchmarkCategory("write")]
    public string UtilityWrite() => JsonUtility.ToJson(_body);

    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public string SystemTextJsonWrite() => JsonSerializer.Serialize(_body, Fields);

    [Benchmark, BenchmarkCategory("read")]
    public FileBody UtilityRead() => JsonUtility.FromJson<FileBody>(_text);

    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public FileBody? SystemTextJsonRead() => JsonSerializer.Deserialize<FileBody>(_text, Fields);

    private sealed class RatioConfig : ManualConfig
    {
        public RatioConfig()
        {
            SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
            AddColumn(BaselineRatioColumn.RatioMean);
        }
    }
}
