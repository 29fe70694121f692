/*
 * Pins down what SimpleRestAPIUtil sends and what it makes of each answer. Data builds the request
 * record, Send runs it to the end, and the tests then compare the returned JSON, the requests the
 * local server received and the log. An answer from the server comes back as an object with
 * sruCode added last, 0 for a 2xx status and 1 otherwise. A request that cannot be sent gives
 * null. The parse level in the record decides how deep nested objects and arrays are kept.
 */
using System.Text;
using System.Text.Json.Nodes;
using Accounts.Tests.Support;
using CommonComponent;
using Engine;
using TestSupport;

namespace Accounts.Tests.Rest;

[Collection(AccountsCollection.Name)]
public class SimpleRestAPIUtilTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The base ends in a slash and the leading slash of the path is trimmed, because the client
    /// joins the two parts as they are. Level 0 is the default depth.
    /// </summary>
    private static RestAPIData Data(LoopbackServer server, string path, int level = 0) =>
        new() { m_szUrl = server.Url("/"), m_szApi = path.TrimStart('/'), m_nParseLevel = level };

    /// <summary>
    /// Blocks until the answer is there, so requests reach the server in the order of the calls.
    /// GetResult rethrows the original exception instead of an AggregateException.
    /// </summary>
    private static JsonObject? Send(RestAPIData data, string method, eRestAPIContent kind = eRestAPIContent.Jason) =>
        new SimpleRestAPIUtil(data, method, kind).SendRequest().WaitAsync(Limit).GetAwaiter().GetResult();

    /// <summary>
    /// Method names are case-sensitive: "get" is as unknown as "PUT". The path is mapped, so a
    /// request that was sent would have given an answer instead of null.
    /// </summary>
    [Theory]
    [InlineData("get")]
    [InlineData("PUT")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_method_sends_nothing(string? method)
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 200, "{}");

        Assert.Null(Send(Data(server, "/x"), method!));
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// An empty body is no error here; the result is an object with the code alone, whatever the
    /// level.
    /// </summary>
    [Theory]
    [InlineData("POST")]
    [InlineData("GET")]
    [InlineData("DELETE")]
    public void A_204_answer_holds_only_the_code(string method)
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 204, "");

        var answer = Send(Data(server, "/x", 2), method)!;

        Assert.Equal("{\"sruCode\":0}", answer.ToJsonString());
        Assert.Equal(method, server.Received.Single().Method);
    }

    /// <summary>
    /// The record asks for level 2, but a POST error is read at level 1: detail keeps its scalar n,
    /// while the object inner inside it is emptied.
    /// </summary>
    [Fact]
    public void An_error_answer_is_read_one_level_deep_with_code_1()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 401, "{\"code\":11,\"message\":\"Wrong\",\"detail\":{\"n\":5,\"inner\":{\"deep\":1}}}", "application/json");

        var answer = Send(Data(server, "/x", 2), "POST")!;

        Assert.Equal("{\"code\":11,\"message\":\"Wrong\",\"detail\":{\"n\":5,\"inner\":{}},\"sruCode\":1}", answer.ToJsonString());
    }

    /// <summary>
    /// At level 1 the array's elements keep their scalars and the lists inside them are emptied.
    /// GET puts the array under exList, whereas POST turns the positions into the member names "0"
    /// and "1".
    /// </summary>
    [Fact]
    public void A_top_level_array_is_wrapped_for_GET_and_numbered_for_POST()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 200, "[{\"t\":\"a\",\"l\":[1,2]},{\"t\":\"b\",\"l\":[3]}]", "application/json");

        var get = Send(Data(server, "/x", 1), "GET")!;
        var post = Send(Data(server, "/x", 1), "POST")!;

        Assert.Equal("{\"exList\":[{\"t\":\"a\",\"l\":[]},{\"t\":\"b\",\"l\":[]}],\"sruCode\":0}", get.ToJsonString());
        Assert.Equal("{\"0\":{\"t\":\"a\",\"l\":[]},\"1\":{\"t\":\"b\",\"l\":[]},\"sruCode\":0}", post.ToJsonString());
    }

    /// <summary>
    /// The body is parsed although it is declared as text/html. HTML with status 500 adds nothing
    /// to the code, a bare number has no members to keep, and at level 0 the nested object stays as
    /// an empty one.
    /// </summary>
    [Theory]
    [InlineData(500, "<html><body>Server error</body></html>", "{\"sruCode\":1}")]
    [InlineData(200, "42", "{\"sruCode\":0}")]
    [InlineData(200, "{\"a\":{\"b\":1}}", "{\"a\":{},\"sruCode\":0}")]
    public void Bodies_that_are_no_object_leave_the_code_alone(int status, string body, string expected)
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", status, body, "text/html");

        Assert.Equal(expected, Send(Data(server, "/x", 0), "GET")!.ToJsonString());
    }

    [Fact]
    public void JSON_and_form_bodies_go_out_as_the_kind_says()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 200, "{}");
        var json = Data(server, "/x");
        json.m_joPayload = new JsonObject { ["a"] = "b" };
        var form = Data(server, "/x");
        // Form encoding writes the blank as + and the ampersand as %26, so "r t&" goes out as
        // r+t%26.
        form.m_ContentKeyVal["grant_type"] = "refresh_token";
        form.m_ContentKeyVal["refresh_token"] = "r t&";

        Send(json, "POST");
        Send(form, "POST", eRestAPIContent.FormUrlEnocded);
        Send(Data(server, "/x"), "POST");

        // Send blocks, so the indexes follow the calls: JSON, form, then a POST without payload,
        // which has neither body nor Content-Type.
        var received = server.Received.ToArray();
        Assert.Equal("application/json", received[0].Headers["Content-Type"]);
        Assert.Equal("{\"a\":\"b\"}", Encoding.UTF8.GetString(received[0].Body));
        Assert.Equal("application/x-www-form-urlencoded", received[1].Headers["Content-Type"]);
        Assert.Equal("grant_type=refresh_token&refresh_token=r+t%26", Encoding.UTF8.GetString(received[1].Body));
        Assert.False(received[2].Headers.ContainsKey("Content-Type"));
        Assert.Empty(received[2].Body);
    }

    /// <summary>
    /// GET catches the header failure and still sends what was added before it, while POST lets the
    /// failure end the request.
    /// </summary>
    [Fact]
    public void A_header_with_a_line_break_is_dropped_from_a_GET_and_fails_a_POST()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 200, "{}");
        RestAPIData WithHeaders()
        {
            var data = Data(server, "/x");
            data.m_HeaderKeyVal["AuthKey"] = "token";
            data.m_HeaderKeyVal["X-Bad"] = "a\r\nInjected: yes";
            // Placed after the bad header to show that GET stops adding at the first failure
            // instead of skipping just that one.
            data.m_HeaderKeyVal["X-After"] = "later";
            return data;
        }

        var get = Send(WithHeaders(), "GET");
        Assert.NotNull(get);
        var headers = server.Received.Single().Headers;
        Assert.Equal("token", headers["AuthKey"]);
        Assert.False(headers.ContainsKey("Injected"));
        Assert.False(headers.ContainsKey("X-After"));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[SimpleRestAPIUtil:Get] exception->"));

        Assert.Null(Send(WithHeaders(), "POST"));
        // Still the one request from the GET above; the POST added none.
        Assert.Single(server.Received);
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[SimpleRestAPIUtil:Post] exception: "));
    }

    /// <summary>
    /// "refused" is for well-formed addresses the client does not accept: plain http to a host that
    /// is not local, or ftp even to the loopback address. The other two never become an absolute
    /// URL: an empty base leaves only "api", and "[bad" lacks its closing bracket.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/", "refused")]
    [InlineData("ftp://127.0.0.1/", "refused")]
    [InlineData("", "no absolute URL")]
    [InlineData("http://[bad/", "no absolute URL")]
    public void Unsafe_or_unusable_addresses_send_nothing(string url, string logged)
    {
        using var state = new AccountsState();

        Assert.Null(Send(new RestAPIData { m_szUrl = url, m_szApi = "api" }, "GET"));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, logged));
    }

    /// <summary>
    /// GET and DELETE write two blanks before "exception:" and POST writes one. The log text is
    /// compared exactly, so evening out the spacing breaks these rows.
    /// </summary>
    [Theory]
    [InlineData("POST", "", "[SimpleRestAPIUtil:Post] exception: \"api\" is no absolute URL")]
    [InlineData("GET", "", "[SimpleRestAPIUtil:Get]  exception: \"api\" is no absolute URL")]
    [InlineData("DELETE", "", "[SimpleRestAPIUtil:Delete]  exception: \"api\" is no absolute URL")]
    [InlineData("POST", "http://example.invalid/", "[SimpleRestAPIUtil:Post] exception: refused")]
    [InlineData("GET", "http://example.invalid/", "[SimpleRestAPIUtil:Get]  exception: refused")]
    [InlineData("DELETE", "http://example.invalid/", "[SimpleRestAPIUtil:Delete]  exception: refused")]
    public void Every_exception_line_has_the_blanks_of_its_method(string method, string url, string logged)
    {
        using var state = new AccountsState();

        Assert.Null(Send(new RestAPIData { m_szUrl = url, m_szApi = "api" }, method));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, logged));
    }

    [Theory]
    [InlineData("POST", "[SimpleRestAPIUtil:Post] exception:")]
    [InlineData("GET", "[SimpleRestAPIUtil:Get]  exception:")]
    [InlineData("DELETE", "[SimpleRestAPIUtil:Delete]  exception:")]
    public void No_server_gives_null_and_an_exception_line(string method, string logged)
    {
        using var state = new AccountsState();
        int port;
        // Opening and closing a server yields a port on which nothing listens any more, so the
        // connection attempt fails.
        using (var closed = new LoopbackServer())
            port = closed.Port;

        Assert.Null(Send(new RestAPIData { m_szUrl = $"http://127.0.0.1:{port}/", m_szApi = "x" }, method));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, logged));
    }

    /// <summary>
    /// The outcome line's level and text depend on the status: a 2xx, including 204, is logged as
    /// Info, and anything else as a Warning with the number.
    /// </summary>
    [Theory]
    [InlineData("POST", 200, "Post", EngineLogLevel.Info, "Response OK.")]
    [InlineData("GET", 201, "Get", EngineLogLevel.Info, "Response OK.")]
    [InlineData("DELETE", 204, "Delete", EngineLogLevel.Info, "Response OK.")]
    [InlineData("POST", 401, "Post", EngineLogLevel.Warning, "Response Failed. 401")]
    [InlineData("GET", 404, "Get", EngineLogLevel.Warning, "Response Failed. 404")]
    [InlineData("DELETE", 500, "Delete", EngineLogLevel.Warning, "Response Failed. 500")]
    public void Each_request_logs_its_start_its_endpoint_and_its_outcome_with_the_status(string method, int status, string tag, EngineLogLevel level, string outcome)
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/api/x", status, "");

        Send(Data(server, "/api/x"), method);

        // Only the client's own lines are kept; the comparison then fixes their number, order and
        // level.
        var lines = state.Log.Entries.Where(e => e.Message.StartsWith("[SimpleRestAPIUtil:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [(EngineLogLevel.Info, "[SimpleRestAPIUtil:SendRequest] Start.."),
             (EngineLogLevel.Info, $"[SimpleRestAPIUtil:{tag}] endPoint:{server.Url("/api/x")}"),
             (level, $"[SimpleRestAPIUtil:{tag}] {outcome}")],
            lines);
    }

    /// <summary>
    /// 299 and 300 are the two sides of the boundary. The body is read for each of these statuses,
    /// so n is kept even where the code is 1.
    /// </summary>
    [Theory]
    [InlineData(200, 0)]
    [InlineData(299, 0)]
    [InlineData(300, 1)]
    [InlineData(399, 1)]
    [InlineData(400, 1)]
    public void Only_a_2xx_status_gives_code_0(int status, int code)
    {
        using var state = new AccountsState();
        using var server = new HostileServer();
        server.Map("/x", HostileServer.Answer(status, "{\"n\":1}"));

        var answer = Send(new RestAPIData { m_szUrl = server.Url("/"), m_szApi = "x" }, "GET")!;

        Assert.Equal($"{{\"n\":1,\"sruCode\":{code}}}", answer.ToJsonString());
    }

    /// <summary>
    /// FULL only marks which part receives the whole address; the other stays null and must not
    /// break the joining of the two.
    /// </summary>
    [Theory]
    [InlineData(null, "FULL")]
    [InlineData("FULL", null)]
    public void A_missing_base_or_path_counts_as_empty(string? url, string? api)
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/whole", 200, "{}");
        string? Of(string? part) => part == null ? null : server.Url("/whole");

        Assert.Equal("{\"sruCode\":0}", Send(new RestAPIData { m_szUrl = Of(url), m_szApi = Of(api) }, "GET")?.ToJsonString());
        Assert.Equal("/whole", server.Received.Single().Path);
    }

    [Fact]
    public void Plain_http_to_localhost_is_sent()
    {
        using var state = new AccountsState();
        using var server = new HostileServer();
        server.Map("/x", HostileServer.Answer(200, "{}"));

        var answer = Send(new RestAPIData { m_szUrl = $"http://localhost:{server.Port}/", m_szApi = "x" }, "GET");

        Assert.Equal("{\"sruCode\":0}", answer?.ToJsonString());
        Assert.Single(server.ReceivedAt("/x"));
    }

    /// <summary>
    /// Even a redirect within the same service is not followed. The relative target is resolved
    /// before logging, which is why the warning names the server's own origin.
    /// </summary>
    [Fact]
    public void A_redirect_to_a_path_of_the_same_service_is_an_answer_with_code_1()
    {
        using var state = new AccountsState();
        using var server = new HostileServer();
        server.Map("/x", HostileServer.Redirect(302, "/elsewhere"));

        var answer = Send(new RestAPIData { m_szUrl = server.Url("/"), m_szApi = "x" }, "POST");

        Assert.Equal("{\"sruCode\":1}", answer?.ToJsonString());
        Assert.True(state.Log.Contains(EngineLogLevel.Warning, $"The redirect to {server.Origin} is not followed."));
        Assert.Empty(server.ReceivedAt("/elsewhere"));
    }

    /// <summary>
    /// Same body and level 2 for both: DELETE keeps deep, while POST cuts errors at level 1 and
    /// leaves inner empty.
    /// </summary>
    [Fact]
    public void A_DELETE_error_is_read_to_the_records_depth_and_a_POST_error_one_level_deep()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 409, "{\"detail\":{\"inner\":{\"deep\":1}}}", "application/json");

        var delete = Send(Data(server, "/x", 2), "DELETE")!;
        var post = Send(Data(server, "/x", 2), "POST")!;

        Assert.Equal("{\"detail\":{\"inner\":{\"deep\":1}},\"sruCode\":1}", delete.ToJsonString());
        Assert.Equal("{\"detail\":{\"inner\":{}},\"sruCode\":1}", post.ToJsonString());
    }

    /// <summary>
    /// The byte 0xE9 is é in ISO-8859-1 but incomplete as UTF-8, so the first two rows pass only if
    /// the declared charset is used, quoted or not. An unknown charset falls back to UTF-8, and the
    /// last row's leading byte order mark must be skipped before parsing.
    /// </summary>
    public static TheoryData<string, byte[], string> Encodings => new()
    {
        { "application/json; charset=iso-8859-1", [.. "{\"name\":\"Ren"u8, 0xE9, .. "\"}"u8], "René" },
        { "application/json; charset=\"ISO-8859-1\"", [.. "{\"name\":\"Ren"u8, 0xE9, .. "\"}"u8], "René" },
        { "application/json; charset=utf8", "{\"name\":\"René\"}"u8.ToArray(), "René" },
        { "application/json; charset=x-unknown", "{\"name\":\"René\"}"u8.ToArray(), "René" },
        { "application/json", [0xEF, 0xBB, 0xBF, .. "{\"name\":\"René\"}"u8], "René" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void The_answer_is_read_in_its_declared_charset_and_UTF_8_otherwise(string contentType, byte[] body, string name)
    {
        using var state = new AccountsState();
        using var server = new HostileServer();
        server.Map("/x", HostileServer.Answer(200, body, contentType));

        var answer = Send(new RestAPIData { m_szUrl = server.Url("/"), m_szApi = "x" }, "GET")!;

        Assert.Equal((name, 0), (answer["name"]?.GetValue<string>(), answer["sruCode"]?.GetValue<int>()));
    }

    /// <summary>
    /// Level 0 still keeps the top members, and -1 drops even those. From -2 downwards there is no
    /// limit, so -2 and -50 give the same result.
    /// </summary>
    [Theory]
    [InlineData(-1, "{\"sruCode\":0}")]
    [InlineData(-2, "{\"a\":{\"b\":{\"c\":[{\"d\":1}]}},\"sruCode\":0}")]
    [InlineData(-50, "{\"a\":{\"b\":{\"c\":[{\"d\":1}]}},\"sruCode\":0}")]
    public void Level_minus_1_keeps_no_member_and_lower_levels_read_everything(int level, string expected)
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 200, "{\"a\":{\"b\":{\"c\":[{\"d\":1}]}}}", "application/json");

        Assert.Equal(expected, Send(Data(server, "/x", level), "POST")!.ToJsonString());
    }

    [Fact]
    public void Scalars_keep_their_kind_and_value_at_any_level()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        const string body = "{\"t\":true,\"f\":false,\"n\":null,\"r\":1.5,\"i\":-7,\"s\":\"x\",\"o\":{\"f\":false,\"r\":0.25}}";
        server.Map("/x", 200, body, "application/json");

        // TrimEnd removes both closing braces of the body. The first one added closes "o" again,
        // and sruCode then goes in before the final brace, so each member must come back with its
        // text and order unchanged.
        Assert.Equal(body.TrimEnd('}') + "},\"sruCode\":0}", Send(Data(server, "/x", 1), "GET")!.ToJsonString());
    }
}
