using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using CommonComponent;
using Engine;
using Utilities;

namespace Bench.Accounts;

/// <summary>
/// The account client's two hot steps against raw .NET in the same run: reading an answer to a depth (an
/// organisations-and-apps answer, read to level 2) against a plain System.Text.Json parse, and the account file's
/// envelope (serialise, AES-256 with a fresh key, pack, then unpack and read back) against bare AES on the same bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AccountAnswerBenchmark
{
    private string _answer = "";
    private AccountProfileSave _record = new();
    private byte[] _recordBytes = [];
    private byte[] _key = [];
    private byte[] _iv = [];

    [GlobalSetup]
    public void Setup()
    {
        // The envelope logs each pack and unpack; the console would dominate the measurement.
        EngineLog.RemoveSink(ConsoleLogSink.Instance);
        var apps = new JsonArray();
        for (var i = 0; i < 200; i++)
            apps.Add(new JsonObject { ["id"] = "app-" + i, ["title"] = "Title " + i, ["meta"] = new JsonObject { ["tags"] = new JsonArray("a", "b") } });
        _answer = new JsonObject { ["total"] = 200, ["apps"] = apps }.ToJsonString();
        _record = new AccountProfileSave
        {
            Mail = "mira.holt@example.test", PublicId = "pid-0001-mira", PublicName = "Mira Holt", Location = "NL",
            Token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(96)), RefreshToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(96)),
            nExpiredTime = 1766836800000, KeepInfo = true,
        };
        _recordBytes = LocalFileUtility.Serialize(_record)!;
        _key = RandomNumberGenerator.GetBytes(32);
        _iv = RandomNumberGenerator.GetBytes(16);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("answer")]
    public JsonNode? PlainParse() => JsonNode.Parse(_answer);

    [Benchmark, BenchmarkCategory("answer")]
    public JsonNode? DepthLimitedParse() => DepthLimitedJson.Parse(_answer, 2);

    [Benchmark(Baseline = true), BenchmarkCategory("envelope")]
    public byte[] BareAesRoundTrip()
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        var cipher = aes.EncryptCbc(_recordBytes, _iv);
        return aes.DecryptCbc(cipher, _iv);
    }

    [Benchmark, BenchmarkCategory("envelope")]
    public AccountProfileSave? EnvelopeRoundTrip() =>
        LocalFileUtility.DeSerialize(EncryptUtility.UnPackAndDecrypted(EncryptUtility.AES_EncryptAndPackData(LocalFileUtility.Serialize(_record), eAESKeySize.KS256)));
}
