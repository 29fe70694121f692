/*
 * Sends requests with unusual Host, Origin, Sec-Fetch-Site and Content-Type headers, or with
 * broken text, and checks which ones the server turns away. The whole class shares the fixture's
 * server and client, so tests compare counts from before and after a request instead of expecting
 * empty storage. AvatarSettingKeys takes one count straight from the SQLite file, so a refusal is
 * judged by its effect and not just its status. The theories draw their rows from Requests and
 * MalformedText, and Utf8 builds bodies that no .NET string would encode to.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.Accounts;
using LocalServices.AvatarSetting;
using LocalServices.Meeting;
using LocalServices.Telemetry;

namespace Services.Tests.Hosting;

/// <summary>What a web page in a browser on this machine (or a DNS-rebinding one) can make the server do.</summary>
public sealed class RequestGuardTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    private const string Json = "application/json";
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// Well formed, but its ticket and address don't sign anyone in. A 401 therefore shows that the
    /// request got past the header checks and was turned down by the sign-in itself.
    /// </summary>
    private static readonly string SignInBody = new JsonObject
    {
        ["authTicket"] = "1.2",
        ["clientId"] = ClockedServerFixture.ClientId,
        ["emailAddress"] = "nobody@example.test",
    }.ToJsonString();

    /// <summary>
    /// A body the endpoint accepts, so the refused rows that use it can be put down to their
    /// headers.
    /// </summary>
    private static readonly string AvatarSettingBody = new JsonObject { ["AvatarKey"] = "", ["AvatarData"] = "{}" }.ToJsonString();
    private const string TelemetryBody = "{\"app_id\":\"guard\"}";

    public static TheoryData<string, string, string, string?, string?, string?, int> Requests => new()
    {
        // path, body, content type, Host ("{port}" is the server's), Origin, Sec-Fetch-Site, expected status
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, null, null, null, 200 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, "localhost:{port}", null, null, 200 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, "LOCALHOST:{port}", "http://127.0.0.1:{port}", "same-origin", 200 },
        // DNS rebinding: the page's own name, pointed at 127.0.0.1.
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, "rebind.example:{port}", null, null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, "127.0.0.1:1", null, null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, "127.0.0.1", null, null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, "127.0.0.1.rebind.example:{port}", null, null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, null, "https://page.example", null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, null, "null", null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, null, "http://127.0.0.1:1", null, 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, null, null, "cross-site", 403 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Json, null, null, "same-site", 403 },
        // What a cross-site form can send without a preflight.
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, "text/plain", null, null, null, 415 },
        { AvatarSettingEndpoints.UpdatePath, AvatarSettingBody, Form, null, null, null, 415 },
        { AccountEndpoints.SignInPath, SignInBody, "text/plain", null, null, null, 415 },
        { AccountEndpoints.SignInPath, SignInBody, "application/json;charset=utf-8", null, null, null, 401 },
        { AccountEndpoints.SignInPath, SignInBody, Json, null, "http://page.example", null, 403 },
        { TelemetryEndpoints.LogPath, TelemetryBody, "text/plain", null, null, null, 415 },
        { TelemetryEndpoints.LogPath, TelemetryBody, Form, null, null, null, 200 },
        { TelemetryEndpoints.LogPath, TelemetryBody, Form, null, "https://page.example", null, 403 },
        { AvatarSettingEndpoints.PreviewDataPath, "{'AvatarKey':'x'}", "text/plain", null, null, null, 415 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Only_requests_addressed_to_loopback_from_no_web_page_with_the_read_content_type_are_served(
        string path, string body, string contentType, string? host, string? origin, string? fetchSite, int status)
    {
        var port = f.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Both counts are taken before sending. xUnit runs the tests of one class one after
        // another, so no other test here changes them in between.
        var keys = AvatarSettingKeys();
        var events = f.Server.TelemetryEvents().Count;
        // ByteArrayContent sets no content type of its own, unlike StringContent, so the server
        // sees exactly the one from the row.
        using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(path)) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        // Changes just the header. The connection still goes to the address in the URL, which is
        // how a rebound name reaches a loopback server.
        if (host != null)
            request.Headers.Host = host.Replace("{port}", port);
        // Added without validation so that the row's text is sent as it stands, including the
        // literal "null" that browsers send for an opaque origin.
        if (origin != null)
            request.Headers.TryAddWithoutValidation("Origin", origin.Replace("{port}", port));
        if (fetchSite != null)
            request.Headers.TryAddWithoutValidation("Sec-Fetch-Site", fetchSite);
        using var answer = await f.Http.SendAsync(request);

        Assert.Equal(status, (int)answer.StatusCode);
        // The 401 row is left out because it passes the header checks, and the 200 rows because
        // they may store something.
        if (status is 403 or 415)
        {
            // Refused in the service's own error form, and nothing stored.
            var json = await ClockedServerFixture.ReadObjectAsync(answer);
            // Endpoints differ in where they put the error text, so either member will do, but it
            // must not be empty.
            Assert.False(string.IsNullOrEmpty((string?)(json["error"] ?? json["message"])));
            Assert.Equal(keys, AvatarSettingKeys());
            Assert.Equal(events, f.Server.TelemetryEvents().Count);
        }
    }

    private long AvatarSettingKeys()
    {
        // Read-only mode can't create or change the database, and with pooling off the file is
        // closed as soon as the connection is disposed.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={f.Server.DatabaseFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM avatar_settings";
        // SQLite integers arrive as boxed Int64 values, so unboxing to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task Texture_addresses_name_the_loopback_host_the_client_used_and_no_other()
    {
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        // The id -1 asks for a new record; the answer carries the real id, which the upload and
        // the search in the list need.
        var id = (long)(await ClockedServerFixture.ReadObjectAsync(await f.PostJsonAsync(AvatarEndpoints.CustomDataPath, token,
            new JsonObject { ["id"] = -1, ["data"] = "x", ["dataType"] = "0" })))["data"]!["id"]!;
        // The texture has to be uploaded first, as the test needs a record with a texture address
        // to look at.
        using var form = new MultipartFormDataContent { { new StringContent(id.ToString(System.Globalization.CultureInfo.InvariantCulture)), "id" } };
        form.Add(new ByteArrayContent([1, 2, 3]), "binarydata", "face.png");
        using var upload = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(AvatarEndpoints.BinaryPath)) { Content = form };
        upload.Headers.Add("AuthKey", token);
        (await f.Http.SendAsync(upload)).Dispose();

        // The await before returning matters: the request is disposed when the function ends,
        // which must not happen while it is still being sent.
        async Task<HttpResponseMessage> ListAs(string host)
        {
            using var list = new HttpRequestMessage(HttpMethod.Get, f.Server.Url(AvatarEndpoints.ListPath));
            list.Headers.Add("AuthKey", token);
            list.Headers.Host = host;
            return await f.Http.SendAsync(list);
        }
        // The same list is asked for under two Host names with one token, so a difference in the
        // answers comes from the host alone.
        using var local = await ListAs($"localhost:{f.Server.Port}");
        using var foreign = await ListAs($"page.example:{f.Server.Port}");
        var avatars = (JsonArray)(await ClockedServerFixture.ReadObjectAsync(local))["data"]!["Avatars"]!;

        Assert.StartsWith($"http://localhost:{f.Server.Port}/meeting/", (string)avatars.Single(a => (long)a!["id"]! == id)!["binaryDataUrl"]!);
        Assert.Equal(403, (int)foreign.StatusCode);
        // The refusal must not echo the foreign name either.
        Assert.DoesNotContain("page.example", await foreign.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, byte[]> MalformedText => new()
    {
        // path, body holding text that is no Unicode: invalid UTF-8, an escaped lone surrogate (high, low, in a name)
        { AccountEndpoints.SignInPath, Utf8("{\"authTicket\":\"1.2\",\"clientId\":\"x\",\"emailAddress\":\"a\u00FF@b\"}", 0xFF) },
        { AccountEndpoints.SignInPath, Utf8("{\"authTicket\":\"1.2\",\"clientId\":\"" + ClockedServerFixture.ClientId + "\",\"emailAddress\":\"a\\ud800@b\"}") },
        { AvatarSettingEndpoints.UpdatePath, Utf8("{\"AvatarKey\":\"\",\"AvatarData\":\"\\udc00\"}") },
        { AvatarSettingEndpoints.UpdatePath, Utf8("{\"AvatarKey\":\"\",\"AvatarData\":\"x\u00FF\"}", 0xFF) },
        { AvatarSettingEndpoints.PreviewDataPath, Utf8("{'AvatarKey':'\u00FF'}", 0xFF) },
        { AvatarSettingEndpoints.ClearPath, Utf8("{\"\\ud800\":1,\"AvatarKey\":\"k\"}") },
    };

    [Theory]
    [MemberData(nameof(MalformedText))]
    public async Task Text_that_is_no_unicode_is_a_bad_request_in_the_service_form(string path, byte[] body)
    {
        var keys = AvatarSettingKeys();
        var content = new ByteArrayContent(body);
        // The accepted content type gets the request past the 415 check, so the body's text is
        // what gets judged.
        content.Headers.ContentType = new MediaTypeHeaderValue(Json);
        using var answer = await f.Http.PostAsync(f.Server.Url(path), content);
        var json = await ClockedServerFixture.ReadObjectAsync(answer);

        // The services report errors differently: sign-in uses the HTTP status and a numeric code,
        // while the avatar setting calls answer 200 and put the error in the body.
        if (path == AccountEndpoints.SignInPath)
        {
            Assert.Equal(400, (int)answer.StatusCode);
            Assert.Equal(AccountEndpoints.OtherErrorCode, (int)json["code"]!);
        }
        else
        {
            Assert.Equal(200, (int)answer.StatusCode);
            Assert.Equal(Envelope.InvalidRequest, (string?)json["error"]);
        }
        Assert.Equal(keys, AvatarSettingKeys());
    }

    [Fact]
    public async Task Meeting_calls_with_a_token_but_another_body_type_are_invalid_requests()
    {
        // A valid token rules out a refusal for missing sign-in, leaving the text/plain body as
        // the reason.
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(AvatarEndpoints.CustomDataPath))
        {
            Content = new StringContent("{\"id\":-1,\"data\":\"sneaked\",\"dataType\":\"0\"}", Encoding.UTF8, "text/plain"),
        };
        request.Headers.Add("AuthKey", token);
        using var answer = await f.Http.SendAsync(request);
        using var list = await f.GetAsync(AvatarEndpoints.ListPath, token);

        // Unlike the 415 rows above, this call reports the wrong type through the error member of
        // its answer.
        Assert.Equal(Envelope.InvalidRequest, (string?)(await ClockedServerFixture.ReadObjectAsync(answer))["error"]);
        // Listing the account's records afterwards shows that the refused data wasn't stored.
        Assert.DoesNotContain("sneaked", await list.Content.ReadAsStringAsync());
    }

    /// <summary>The text's UTF-8 bytes with each U+00FF made into the given raw byte (0xFF is never valid UTF-8).</summary>
    private static byte[] Utf8(string text, byte raw = 0)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        // Zero, the default, leaves the bytes as encoded, for rows whose fault lies in a JSON
        // escape.
        if (raw != 0)
        {
            // The bound is read again on each pass because the list shrinks, and it stops one
            // short so that i + 1 stays in range.
            for (var i = 0; i < bytes.Count - 1; i++)
            {
                if (bytes[i] == 0xC3 && bytes[i + 1] == 0xBF)
                {
                    bytes[i] = raw;
                    bytes.RemoveAt(i + 1);
                }
            }
        }
        return bytes.ToArray();
    }
}
