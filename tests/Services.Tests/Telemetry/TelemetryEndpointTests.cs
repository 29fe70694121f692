/*
 * Posts raw bodies to the telemetry endpoints and checks the status together with what the server
 * stored. A log body is one JSON object per line, plain or gzipped, and is taken whole or not at
 * all. The stored events belong to one server shared by the class, so tests filter by a unique tag
 * or compare with a count taken just before.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.Telemetry;

namespace Services.Tests.Telemetry;

public sealed class TelemetryEndpointTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // Disposed before the bytes are taken, because the stream writes its last block and
        // trailer only on closing. ToArray still works on the MemoryStream this closes.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    // The client's form: no Content-Encoding, form content type, body bytes as they are.
    private Task<HttpResponseMessage> PostAsync(string path, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return f.Http.PostAsync(f.Server.Url(path), content);
    }

    [Fact]
    public async Task Init_answers_the_configuration_members()
    {
        using var answer = await PostAsync(TelemetryEndpoints.InitPath, Encoding.UTF8.GetBytes("default"));
        var body = await ClockedServerFixture.ReadObjectAsync(answer);

        Assert.Equal(200, (int)answer.StatusCode);
        Assert.True((bool)body["compress"]!);
        Assert.Equal(86400, (int)body["expire_time"]!);
        // The rows of Packages rest on this limit and the next one, so they have to change
        // together.
        Assert.Equal(20, (int)body["package_line"]!);
        Assert.Equal(20480, (int)body["package_size"]!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Log_stores_every_event_line_of_plain_and_gzip_bodies(bool gzip)
    {
        var tag = Guid.NewGuid().ToString("N");
        var lines = string.Join("\n", Enumerable.Range(0, 3).Select(i =>
            new JsonObject { ["app_id"] = "app-" + tag, ["n"] = i, ["text"] = "ü€" }.ToJsonString()));

        using var answer = await PostAsync(TelemetryEndpoints.LogPath, gzip ? Gzip(lines) : Encoding.UTF8.GetBytes(lines));
        var stored = f.Server.TelemetryEvents().Where(e => e.Contains(tag)).Select(e => JsonNode.Parse(e)!).ToList();

        Assert.Equal(200, (int)answer.StatusCode);
        // Also requires that the events are kept in the order of their lines.
        Assert.Equal([0, 1, 2], stored.Select(e => (int)e["n"]!));
        Assert.All(stored, e => Assert.Equal("ü€", (string?)e["text"]));
    }

    /// <summary>
    /// In the second body the first line is valid, so it shows that one bad line refuses the whole
    /// upload. The fourth starts like gzip but cannot be inflated, and the fifth inflates to blank
    /// lines only.
    /// </summary>
    public static TheoryData<byte[]> BadBodies => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("{\"a\":1}\nnot json"),
        Encoding.UTF8.GetBytes("[1,2]"),
        new byte[] { 0x1F, 0x8B, 8, 0, 1, 2, 3 },
        Gzip("\n\n"),
        // Not UTF-8.
        Encoding.UTF8.GetBytes("{\"a\":\"").Append((byte)0xFF).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Unreadable_uploads_are_refused_whole(byte[] body)
    {
        var before = f.Server.TelemetryEvents().Count;
        using var answer = await PostAsync(TelemetryEndpoints.LogPath, body);

        Assert.Equal(400, (int)answer.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await ClockedServerFixture.ReadObjectAsync(answer))["message"]));
        Assert.Equal(before, f.Server.TelemetryEvents().Count);
    }

    [Fact]
    public async Task Gzip_body_that_inflates_past_the_limit_is_refused()
    {
        // 4 MiB of one event text compresses to a few kilobytes; the fixture's limit is 1 MiB.
        var bomb = Gzip("{\"pad\":\"" + new string('a', 4 * 1024 * 1024) + "\"}");
        using var answer = await PostAsync(TelemetryEndpoints.LogPath, bomb);

        // Shows that the bytes sent are far below the limit, so it is the inflated size that
        // counts.
        Assert.True(bomb.Length < 64 * 1024);
        Assert.Equal(400, (int)answer.StatusCode);
    }

    private static string Lines(int count, int bytesEach) => string.Join("\n", Enumerable.Range(0, count).Select(i =>
    {
        var head = "{\"app_id\":\"pkg\",\"n\":" + i + ",\"pad\":\"";
        return head + new string('p', Math.Max(0, bytesEach - head.Length - 2)) + "\"}";
    }));

    /// <summary>
    /// Line breaks do not count as event bytes: 20 lines of 1024 make exactly 20480 and pass,
    /// though the body is 19 bytes longer. Two lines of 10241 make 20482 and fail. The last two
    /// rows hold unpaired surrogates, one in a value and one in a member name.
    /// </summary>
    public static TheoryData<string, bool, int> Packages => new()
    {
        // body, gzip, status: held to what init announces (20 lines, 20480 bytes of events)
        { Lines(20, 1024), false, 200 },
        { Lines(21, 10), false, 400 },
        { Lines(21, 10), true, 400 },
        { Lines(2, 10241), false, 400 },
        { Lines(2, 10240), true, 200 },
        // The client sends an event larger than a package alone.
        { Lines(1, 30000), true, 200 },
        // A small gzip of many lines: refused without storing any of them.
        { string.Join("\n", Enumerable.Repeat("{}", 200000)), true, 400 },
        { "{\"app_id\":\"\\ud800\"}", false, 400 },
        { "{\"app_id\":\"x\",\"\\udfff\":1}", true, 400 },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public async Task Packages_are_held_to_the_announced_lines_and_bytes(string text, bool gzip, int status)
    {
        var before = f.Server.TelemetryEvents().Count;
        using var answer = await PostAsync(TelemetryEndpoints.LogPath, gzip ? Gzip(text) : Encoding.UTF8.GetBytes(text));

        Assert.Equal(status, (int)answer.StatusCode);
        // An accepted package adds one event per line, a refused one adds none.
        Assert.Equal(status == 200 ? text.Split('\n').Length : 0, f.Server.TelemetryEvents().Count - before);
    }
}
