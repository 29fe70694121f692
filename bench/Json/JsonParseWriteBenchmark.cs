using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Newtonsoft.Json.Linq;
using Orvo.Halyard.Apis.Json;

namespace Bench.Json;

/// <summary>
/// Parse plus compact write of a fixed corpus through the SDK's JSON facade, against System.Text.Json's
/// JsonNode (the baseline) and Newtonsoft's JObject in the same run. Goal: faster than JObject and within
/// 1.5 times JsonNode.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RatioConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class JsonParseWriteBenchmark
{
    private string _text = string.Empty;
    private JsonFactory _factory = null!;

    [Params("AvatarRecord", "ContentList", "Preferences")]
    public string Corpus { get; set; } = "AvatarRecord";

    [GlobalSetup]
    public void Setup()
    {
        _text = JsonCorpus.Text(Corpus);
        _factory = JsonFactory.GetInstance();
    }

    [Benchmark]
    public string Facade() => _factory.GetJsonObject(_text)!.ToString()!;

    [Benchmark(Baseline = true)]
    public string SystemTextJsonNode() => System.Text.Json.Nodes.JsonNode.Parse(_text)!.ToJsonString();

    [Benchmark]
    public string NewtonsoftJObject() => JObject.Parse(_text).ToString(Newtonsoft.Json.Formatting.None);

    private sealed class RatioConfig : ManualConfig
    {
        public RatioConfig()
        {
            SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
            AddColumn(BaselineRatioColumn.RatioMean);
        }
    }
}
