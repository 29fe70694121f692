using System.Net;
using Orvo.Halyard.Apis.Net;

namespace Platform.Foundation.Tests.Net;

public sealed class HttpHelperTests : SdkTest
{
    private sealed class FixedProxy(Uri? address, bool bypassed = false) : IWebProxy
    {
        public ICredentials? Credentials { get; set; }
        public Uri? GetProxy(Uri destination) => address;
        public bool IsBypassed(Uri host) => bypassed;
    }

    private readonly IWebProxy _noProxy = new FixedProxy(null, bypassed: true);

    public HttpHelperTests()
    {
        DefaultWebProxyFactory.SystemProxy = () => _noProxy;
    }

    private static SdkHttpRequest Request(Uri address) => WebRequestFactory.GetInstance().GetHttpWebRequest(address)!;

    private static async Task<string> Text(SdkHttpRequest request)
    {
        using HttpResponseMessage response = await request.GetResponseAsync();
        return await response.Content.ReadAsStringAsync();
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData(null)]
    public async Task Answers_are_decompressed_and_requests_carry_the_sdk_headers(string? encoding)
    {
        using var server = new LoopbackServer("payload é", encoding);

        Assert.Equal("payload é", await Text(Request(server.Address)));

        string head = Assert.Single(server.Requests);
        Assert.Contains("Accept-Encoding: gzip, deflate", head);
        Assert.Contains("User-Agent: Unknown/", head);
        Assert.DoesNotContain("Expect:", head);
    }

    [Fact]
    public void The_request_is_configured_as_the_sdk_wants()
    {
        SdkHttpRequest request = Request(new Uri("https://service.example.test/upload"));

        Assert.Equal(20000, request.Timeout);
        Assert.Equal(DecompressionMethods.GZip | DecompressionMethods.Deflate, request.AutomaticDecompression);
        Assert.False(request.ExpectContinue);
        Assert.Matches(@"^Unknown/[0-9.]+ \([^\r\n]+\)$", request.UserAgent);
    }

    [Fact]
    public async Task A_slow_server_runs_into_the_time_out()
    {
        using var server = new LoopbackServer(delayMilliseconds: 3000);
        SdkHttpRequest request = Request(server.Address);
        request.Timeout = 200;

        await Assert.ThrowsAsync<TimeoutException>(() => request.GetResponseAsync());
    }

    [Fact]
    public async Task An_error_status_is_a_failure_when_the_response_is_taken()
    {
        using var server = new LoopbackServer(status: 500);

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => Request(server.Address).GetResponseAsync());
        Assert.Equal(HttpStatusCode.InternalServerError, failure.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ftp://files.example.test/a")]
    [InlineData("file:///tmp/a")]
    public void Other_addresses_give_no_request_and_no_line(string? address)
    {
        ClearOutput();

        Assert.Null(WebRequestFactory.GetInstance().GetHttpWebRequest(address == null ? null : new Uri(address)));
        Assert.DoesNotContain(OutLines, line => line.Contains("[Error]"));
    }

    [Fact]
    public void No_system_proxy_counts_as_not_set_without_a_line()
    {
        ClearOutput();
        IWebProxy system = DefaultWebProxyFactory.SystemProxy();

        Assert.Same(system, WebProxyFactory.GetInstance().GetWebProxy());
        Assert.Equal(WebProxyFactory.WebProxyStatus.NotSet, WebProxyFactory.GetInstance().GetWebProxyStatus(system));
        Assert.Equal(WebProxyFactory.WebProxyStatus.NotSet, WebProxyFactory.GetInstance().GetWebProxyStatus(null));
        Assert.DoesNotContain(OutLines, line => line.StartsWith("[DefaultWebProxyFactory]"));
    }

    [Fact]
    public void A_proxy_that_sends_the_test_address_direct_is_not_set()
    {
        var proxy = new FixedProxy(new Uri(DefaultWebProxyFactory.TestUrl));

        Assert.Equal(WebProxyFactory.WebProxyStatus.NotSet, WebProxyFactory.GetInstance().GetWebProxyStatus(proxy));
    }

    [Fact]
    public void A_proxy_naming_nothing_can_not_be_tested()
    {
        Assert.Equal(WebProxyFactory.WebProxyStatus.CannotTest, WebProxyFactory.GetInstance().GetWebProxyStatus(new FixedProxy(null)));
        Assert.Contains("[DefaultWebProxyFactory][Error][OnGetWebProxyStatus] Can not get proxy uri.", OutLines);
    }

    [Fact]
    public void A_working_proxy_is_used_and_its_probe_reused()
    {
        using var proxyServer = new LoopbackServer();
        var system = new FixedProxy(proxyServer.Address);
        DefaultWebProxyFactory.SystemProxy = () => system;

        Assert.Same(system, WebProxyFactory.GetInstance().GetWebProxy());
#pragma warning disable RS0030 // the second ask comes at a later instant
        Thread.Sleep(2);
#pragma warning restore RS0030
        Assert.Same(system, WebProxyFactory.GetInstance().GetWebProxy());

        Assert.Single(proxyServer.Requests);
    }

    [Fact]
    public void A_dead_proxy_sends_requests_direct_with_one_warning_per_period()
    {
        int port;
        using (var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            closed.Start();
            port = ((IPEndPoint)closed.LocalEndpoint).Port;
        }
        var system = new FixedProxy(new Uri($"http://user:secret@127.0.0.1:{port}/"));
        DefaultWebProxyFactory.SystemProxy = () => system;
        ClearOutput();

        IWebProxy? first = WebProxyFactory.GetInstance().GetWebProxy();
#pragma warning disable RS0030 // the second ask comes at a later instant
        Thread.Sleep(2);
#pragma warning restore RS0030
        IWebProxy? second = WebProxyFactory.GetInstance().GetWebProxy();

        Assert.NotSame(system, first);
        Assert.True(first!.IsBypassed(new Uri("https://service.example.test/")));
        Assert.Same(first, second);
        string warning = Assert.Single(OutLines, line => line.Contains("[Warn]"));
        Assert.StartsWith($"[DefaultWebProxyFactory][Warn][OnGetWebProxyStatus] Can not process proxy test on uri: \"http://127.0.0.1:{port}/\", ", warning);
        Assert.DoesNotContain(OutLines, line => line.Contains("secret"));
    }

    [Fact]
    public void The_user_agent_has_its_fixed_shape_and_fallbacks()
    {
        WebUserAgentV2 agent = WebUserAgentV2Factory.GetInstance().GetWebUserAgent()!;
        WebUserAgentV2Factory.Name = " ";

        Assert.Equal("Unknown", agent.GetModuleName());
        Assert.Equal($"Unknown/{agent.GetModuleVersion()} ({agent.GetModuleInstanceName()})", agent.ToString());
        Assert.DoesNotContain('\n', agent.ToString());
        WebUserAgentV2Factory.Name = "Sample";
        Assert.StartsWith("Sample/", agent.ToString());
    }

    [Fact]
    public void Only_tls_1_2_and_later_are_ever_applied()
    {
        SecurityProtocolManager.ApplyAvailableProtocol();
        SecurityProtocolManager.ApplyAvailableProtocol();

        Assert.Equal(System.Security.Authentication.SslProtocols.Tls12 | System.Security.Authentication.SslProtocols.Tls13,
            SecurityProtocolManager.GetAvailableProtocol());
        Assert.Equal(
        [
            "[SecurityProtocolManager][Info][ApplyAvailableProtocol] Current: Tls12, Tls13, new-applied: Tls12, Tls13",
            "[SecurityProtocolManager][Info][ApplyAvailableProtocol] Current: Tls12, Tls13. All have been applied.",
        ], OutLines.Where(line => line.StartsWith("[SecurityProtocolManager]")));
    }
}
