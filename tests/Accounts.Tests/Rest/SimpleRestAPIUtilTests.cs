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

    private static RestAPIData Data(LoopbackServer server, string path, int level = 0) =>
        new() { m_szUrl = server.Url("/"), m_szApi = path.TrimStart('/'), m_nParseLevel = level };

    private static JsonObject? Send(RestAPIData data, string method, eRestAPIContent kind = eRestAPIContent.Jason) =>
        new SimpleRestAPIUtil(data, method, kind).SendRequest().WaitAsync(Limit).GetAwaiter().GetResult();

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

    [Fact]
    public void An_error_answer_is_read_one_level_deep_with_code_1()
    {
        using var state = new AccountsState();
        using var server = new LoopbackServer();
        server.Map("/x", 401, "{\"code\":11,\"message\":\"Wrong\",\"detail\":{\"n\":5,\"inner\":{\"deep\":1}}}", "application/json");

        var answer = Send(Data(server, "/x", 2), "POST")!;

        Assert.Equal("{\"code\":11,\"message\":\"Wrong\",\"detail\":{\"n\":5,\"inner\":{}},\"sruCode\":1}", answer.ToJsonString());
    }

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
        form.m_ContentKeyVal["grant_type"] = "refresh_token";
        form.m_ContentKeyVal["refresh_token"] = "r t&";

        Send(json, "POST");
        Send(form, "POST", eRestAPIContent.FormUrlEnocded);
        Send(Data(server, "/x"), "POST");

        var received = server.Received.ToArray();
        Assert.Equal("application/json", received[0].Headers["Content-Type"]);
        Assert.Equal("{\"a\":\"b\"}", Encoding.UTF8.GetString(received[0].Body));
        Assert.Equal("application/x-www-form-urlencoded", received[1].Headers["Content-Type"]);
        Assert.Equal("grant_type=refresh_token&refresh_token=r+t%26", Encoding.UTF8.GetString(received[1].Body));
        Assert.False(received[2].Headers.ContainsKey("Content-Type"));
        Assert.Empty(received[2].Body);
    }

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
        Assert.Single(server.Received);
    }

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
        using (var closed = new LoopbackServer())
            port = closed.Port;

        Assert.Null(Send(new RestAPIData { m_szUrl = $"http://127.0.0.1:{port}/", m_szApi = "x" }, method));
        Assert.True(state.Log.Contains(EngineLogLevel.Error, logged));
    }
}
