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
/// envelope (serialise, AES-256 with a fresh key, pack, then unpack and read back) against the same steps in bare .NET
/// (System.Text.Json writing the same bytes, RandomNumberGenerator, Aes).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AccountAnswerBenchmark
{
    private string _answer = "";
    private AccountProfileSave _record = new();
    private static readonly JsonSerializerOptions BareJson = new();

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
        // The baseline must write the record as the envelope does, or it would do less.
        if (!LocalFileUtility.Serialize(_record)!.AsSpan().SequenceEqual(JsonSerializer.SerializeToUtf8Bytes(_record, BareJson)))
            throw new InvalidOperationException("The baseline's record bytes differ from the envelope's; match its serializer options.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("answer")]
    public JsonNode? PlainParse() => JsonNode.Parse(_answer);

    [Benchmark, BenchmarkCategory("answer")]
    public JsonNode? DepthLimitedParse() => DepthLimitedJson.Parse(_answer, 2);

    // The envelope's steps with bare .NET: serialise, a fresh key and IV, encrypt, pack behind a 4-byte header,
    // unpack, decrypt, read the record back.
    [Benchmark(Baseline = true), BenchmarkCategory("envelope")]
    public AccountProfileSave? BareAesRoundTrip()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(_record, BareJson);
        var key = RandomNumberGenerator.GetBytes(32);
        var iv = RandomNumberGenerator.GetBytes(16);
        byte[] cipher;
        using (var aes = Aes.Create())
        {
            aes.Key = key;
            cipher = aes.EncryptCbc(plain, iv);
        }
        var packed = new byte[4 + key.Length + iv.Length + cipher.Length];
        packed[0] = 0x10;
        packed[1] = (byte)key.Length;
        packed[2] = (byte)iv.Length;
        packed[3] = 0x10;
        key.CopyTo(packed, 4);
        iv.CopyTo(packed, 4 + key.Length);
        cipher.CopyTo(packed, 4 + key.Length + iv.Length);

        var keyLength = packed[1];
        using var reader = Aes.Create();
        reader.Key = packed.AsSpan(4, keyLength).ToArray();
        var read = reader.DecryptCbc(packed.AsSpan(4 + keyLength + 16), packed.AsSpan(4 + keyLength, 16));
        return JsonSerializer.Deserialize<AccountProfileSave>(read, BareJson);
    }

    [Benchmark, BenchmarkCategory("envelope")]
    public AccountProfileSave? EnvelopeRoundTrip() =>
        LocalFileUtility.DeSerialize(EncryptUtility.UnPackAndDecrypted(EncryptUtility.AES_EncryptAndPackData(LocalFileUtility.Serialize(_record), eAESKeySize.KS256)));
}
