using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Newtonsoft.Json.Linq;
using Orvo.Halyard.Apis.Json;

namespace Bench.Json;

/// <summary>
/// Parse plus compact write of a fixed corpus through the SDK's JSON facade, against System.Text.Json's
/// JsonNode (the baseline, which builds a node only when it is reached), JsonNode with every node built
/// (the tree walked before writing, which is what our model always does) and Newtonsoft's JObject in the
/// same run. Goals: within 1.5 times lazy JsonNode and 1.2 times the walked one; the per-MB time of the
/// 10 MB list within 1.5 times that of the 100 kB one.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RatioConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class JsonParseWriteBenchmark
{
    private string _text = string.Empty;
    private JsonFactory _factory = null!;

    [Params("AvatarRecord", "DefaultRecord", "ContentList", "Preferences", "ContentList1MB", "ContentList10MB")]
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
    public string SystemTextJsonNodeBuilt()
    {
        System.Text.Json.Nodes.JsonNode node = System.Text.Json.Nodes.JsonNode.Parse(_text)!;
        Build(node);
        return node.ToJsonString();
    }

    [Benchmark]
    public string NewtonsoftJObject() => JObject.Parse(_text).ToString(Newtonsoft.Json.Formatting.None);

    // Reaching a child is what makes JsonNode create it.
    private static void Build(System.Text.Json.Nodes.JsonNode? node)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject o:
                foreach (var member in o)
                    Build(member.Value);
                break;
            case System.Text.Json.Nodes.JsonArray a:
                foreach (var item in a)
                    Build(item);
                break;
            case System.Text.Json.Nodes.JsonValue v:
                v.GetValueKind();
                break;
        }
    }

    private sealed class RatioConfig : ManualConfig
    {
        public RatioConfig()
        {
            SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
            AddColumn(BaselineRatioColumn.RatioMean);
        }
    }
}
