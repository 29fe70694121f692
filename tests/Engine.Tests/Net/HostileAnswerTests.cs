/*
 * Runs WebRequest against a scripted HostileServer, with a second server playing another origin.
 * One theory takes a scenario name and its expected error from Scenarios, gets the server's
 * behaviour for that name from ScriptOf, and checks outcome, error text and memory. The other
 * covers redirects that stay within the origin, which must be followed. Both servers belong to the
 * test instance and are disposed with it.
 */
using Engine.Net;
using TestSupport;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>Answers a broken or hostile server gives: each ends the request once, with an error, in bounded memory.</summary>
[Collection(EngineCollection.Name)]
public sealed class HostileAnswerTests : IDisposable
{
    private readonly HostileServer _server = new();
    private readonly HostileServer _other = new();

    public void Dispose()
    {
        _server.Dispose();
        _other.Dispose();
    }

    // Every request here has a limit of 2 s; 10 s of wall time is ample for an outcome.
    private static bool Finished(WebRequest r) => r.Completion.Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Each name must also have an arm in ScriptOf. "other" is a marker, not an error text: the
    /// second server's address exists only on an instance, which this static property cannot reach,
    /// so the test replaces it with RedirectRefused for that origin.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "reset mid-body", WebErrors.AnswerCutOff },
        { "short body", WebErrors.AnswerCutOff },
        { "redirect to file", WebErrors.RedirectRefused("file://") },
        { "302 to another origin", "other" },
        { "307 to another origin", "other" },
        { "redirect loop", WebErrors.TooManyRedirects },
        { "drip past the time limit", WebErrors.Timeout },
        { "2 GB declared", WebErrors.BodyTooLarge },
        { "endless undeclared", WebErrors.BodyTooLarge },
        { "large declared, then reset", WebErrors.AnswerCutOff },
    };

    /// <summary>
    /// A name without an arm throws, so a new scenario cannot pass unscripted. The 2L matters: 2
    /// &lt;&lt; 30 overflows an int, while 2L &lt;&lt; 30 is 2,147,483,648.
    /// </summary>
    private HostileServer.Script ScriptOf(string scenario) => scenario switch
    {
        "reset mid-body" => HostileServer.CutOff(1000, 100, reset: true),
        "short body" => HostileServer.CutOff(1000, 100, reset: false),
        "redirect to file" => HostileServer.Redirect(302, "file:///etc/passwd"),
        "302 to another origin" => HostileServer.Redirect(302, _other.Url("/x")),
        "307 to another origin" => HostileServer.Redirect(307, _other.Url("/x")),
        "redirect loop" => HostileServer.Redirect(302, "/x"),
        "drip past the time limit" => HostileServer.Drip(TimeSpan.FromMilliseconds(200)),
        "2 GB declared" => HostileServer.Flood(2L << 30),
        "endless undeclared" => HostileServer.Flood(null),
        "large declared, then reset" => HostileServer.CutOff(200 << 20, 10, reset: true),
        _ => throw new ArgumentException(scenario),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Every_hostile_answer_ends_the_request_once_with_an_error_in_little_memory(string scenario, string error)
    {
        _server.Map("/x", ScriptOf(scenario));
        _other.Map("/x", HostileServer.Answer(200, "{\"token\":\"theirs\"}"));
        foreach (var asTexture in new[] { false, true })
        {
            // This counter covers the whole process and only grows, so the difference includes
            // buffers already collected and what the servers allocate. The bound of 64L << 20 is
            // 67,108,864 bytes for each pass.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            using var r = WebRequest.Post(_server.Url("/x"), "{\"ticket\":\"t\"}"u8.ToArray(), "application/json");
            r.SetRequestHeader("AuthKey", "secret");
            r.TimeoutSeconds = 2;
            r.DownloadAsTexture = asTexture;
            // With no declared length to judge by, only counting what arrives can end this body,
            // here at 4,194,304 bytes.
            if (scenario == "endless undeclared") r.MaxBodyBytes = 4 << 20;
            r.Send();

            Assert.True(Finished(r), scenario + ": no outcome");
            Assert.True(r.Completion.IsCompletedSuccessfully, scenario + ": the request's task faulted");
            Assert.NotEqual(WebRequestResult.Success, r.Result);
            Assert.Equal(error == "other" ? WebErrors.RedirectRefused(_other.Origin) : error, r.Error);
            Assert.DoesNotContain("secret", r.Error);
            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, scenario + ": allocated too much");
        }
        // Zero over both passes: neither the AuthKey header nor the ticket body was sent on to the
        // other origin.
        Assert.Equal(0, _other.Count);
        Assert.True(_server.Written < 256L << 20, "the client kept reading a refused body");
    }

    /// <summary>
    /// The request starts as a POST with a body. After 302 or 303 it arrives at the new path as a
    /// GET with an empty body, while 307 and 308 repeat method and body; the custom header survives
    /// in all four cases.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "{\"a\":1}")]
    [InlineData(308, "POST", "{\"a\":1}")]
    public void A_redirect_within_the_origin_is_followed_with_its_headers(int status, string method, string body)
    {
        _server.Map("/old", HostileServer.Redirect(status, "/new"));
        _server.Map("/new", HostileServer.Answer(200, "moved here", "text/plain"));

        using var r = WebRequest.Post(_server.Url("/old"), "{\"a\":1}"u8.ToArray(), "application/json");
        r.SetRequestHeader("AuthKey", "k");
        r.Send();
        Assert.True(Finished(r));

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("moved here", r.DownloadedText);
        var second = Assert.Single(_server.ReceivedAt("/new"));
        Assert.Equal(method, second.Method);
        Assert.Equal(body, System.Text.Encoding.UTF8.GetString(second.Body));
        Assert.Equal("k", second.Headers["AuthKey"]);
    }
}
