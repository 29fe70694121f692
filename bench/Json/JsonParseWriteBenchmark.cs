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
    // The baselines escape as our model does (HTML characters and "+" as they are, the rest of non-ASCII as \uXXXX),
    // or they would write other bytes.
    private static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = AsciiJsonEncoder.Instance };

    private string _text = string.Empty;
    private JsonFactory _factory = null!;

    [Params("AvatarRecord", "DefaultRecord", "ContentList", "Preferences", "ContentList1MB", "ContentList10MB")]
    public string Corpus { get; set; } = "AvatarRecord";

    [GlobalSetup]
    public void Setup()
    {
        _text = JsonCorpus.Text(Corpus);
        _factory = JsonFactory.GetInstance();
        // Every side must write what our model writes, or one of them does less.
        var ours = Facade();
        // Newtonsoft writes the digits of \uXXXX in lower case, the same bytes otherwise.
        foreach (var (side, text, compare) in new[]
                 {
                     ("System.Text.Json", SystemTextJsonNode(), StringComparison.Ordinal),
                     ("System.Text.Json, built", SystemTextJsonNodeBuilt(), StringComparison.Ordinal),
                     ("Newtonsoft", NewtonsoftJObject(), StringComparison.OrdinalIgnoreCase),
                 })
        {
            if (!string.Equals(text, ours, compare))
                throw new InvalidOperationException($"{Corpus}: {side} writes other text than our model from {ours.Zip(text).TakeWhile(p => p.First == p.Second).Count()} on.");
        }
    }

    [Benchmark]
    public string Facade() => _factory.GetJsonObject(_text)!.ToString()!;

    [Benchmark(Baseline = true)]
    public string SystemTextJsonNode() => System.Text.Json.Nodes.JsonNode.Parse(_text)!.ToJsonString(Relaxed);

    [Benchmark]
    public string SystemTextJsonNodeBuilt()
    {
        System.Text.Json.Nodes.JsonNode node = System.Text.Json.Nodes.JsonNode.Parse(_text)!;
        Build(node);
        return node.ToJsonString(Relaxed);
    }

    [Benchmark]
    public string NewtonsoftJObject()
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new Newtonsoft.Json.JsonTextWriter(text) { StringEscapeHandling = Newtonsoft.Json.StringEscapeHandling.EscapeNonAscii })
            JObject.Parse(_text).WriteTo(writer);
        return text.ToString();
    }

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
