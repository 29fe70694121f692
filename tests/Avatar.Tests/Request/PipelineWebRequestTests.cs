/*
 * Checks the web helper's routines over real HTTP to a loopback server: results, headers,
 * warnings, delay, time-out and stopping. Most tests map a path to an answer, then use
 * RunToCallback, which starts the routine and steps frames until it calls back. Tests that need
 * control of time or must stop the routine drive the frames themselves. The server runs in real
 * time while the routine moves only when frames are stepped, so some tests sleep between steps.
 */
using System.Text;
using Engine;
using Engine.Net;
using Morphic.Common;
using TestSupport;
using WebRequest = Morphic.Common.WebRequest;

namespace Avatar.Tests.Request;

[Collection("Avatar state")]
public sealed class PipelineWebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly FrameDriver _frames = new();

    public void Dispose()
    {
        _frames.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Steps until the first callback and then five more frames, so a count of 1 means no repeat
    /// came in that time. T must be a class so that null can stand for failure. If the callback
    /// never comes, the frame driver's time limit ends the wait.
    /// </summary>
    private (int Calls, T? Value) RunToCallback<T>(Func<Action<T?>, System.Collections.IEnumerator> make)
        where T : class
    {
        var calls = 0;
        T? value = null;
        _frames.Start(make(v => { calls++; value = v; }));
        _frames.StepUntil(() => calls > 0);
        _frames.StepFrames(5);
        return (calls, value);
    }

    [Fact]
    public void Http_failure_logs_the_fixed_warning_and_calls_back_null_once()
    {
        _server.Map("/avatar", 404, "no such key");
        var (calls, value) = RunToCallback<string>(cb =>
            new WebRequest().WebRequestAsync(_server.Url("/avatar"), RequestType.Post, cb, Encoding.UTF8.GetBytes("{}")));

        Assert.Equal(1, calls);
        Assert.Null(value);
        var warning = Assert.Single(_frames.Log.Entries, e => e.Level == EngineLogLevel.Warning).Message;
        // The whole message is compared, so the column spacing, the line ends and the server's
        // body text are all fixed by this test.
        Assert.Equal("Response Code:  404\nError Type:     Http Error\nDescription:    HTTP/1.1 404 Not Found\n" +
                     "Content:        no such key\n", warning);
    }

    [Fact]
    public void Network_failure_says_network_error_with_code_zero()
    {
        var url = _server.Url("/gone");
        // The address is taken while the server is up, then the server is closed so that nothing
        // answers there. Dispose will close it a second time.
        _server.Dispose();
        var (calls, value) = RunToCallback<byte[]>(cb =>
            new WebRequest().WebRequestAsync(url, RequestType.Get, cb, null));

        Assert.Equal(1, calls);
        Assert.Null(value);
        var warning = Assert.Single(_frames.Log.Entries, e => e.Level == EngineLogLevel.Warning).Message;
        // Only the start is checked, because the description's wording depends on the system's
        // error text. Code 0 means no HTTP answer arrived.
        Assert.StartsWith("Response Code:  0\nError Type:     Network Error\nDescription:    ", warning);
    }

    [Fact]
    public void Empty_body_is_the_empty_text_not_null_and_method_and_headers_are_sent()
    {
        _server.Map("/put", 200, "");
        var (calls, value) = RunToCallback<string>(cb =>
            new WebRequest().WebRequestAsync(_server.Url("/put"), RequestType.Put, cb, Encoding.UTF8.GetBytes("x")));

        Assert.Equal(1, calls);
        // Null is kept for failure, so callers can tell an empty answer from a failed one.
        Assert.Equal("", value);
        var got = _server.Received.Single();
        Assert.Equal("PUT", got.Method);
        // No headers were set here, so this value comes from the helper's defaults.
        Assert.Equal("application/json", got.Headers["Content-Type"]);
    }

    [Fact]
    public void Replaced_headers_without_content_type_send_none()
    {
        _server.Map("/raw", 200, "ok");
        // Assigning the dictionary replaces the defaults instead of adding to them, so the JSON
        // content type goes too.
        var web = new WebRequest { headers = new Dictionary<string, string> { ["X-Test"] = "1" } };
        RunToCallback<string>(cb => web.WebRequestAsync(_server.Url("/raw"), RequestType.Post, cb, new byte[] { 1 }));
        var got = _server.Received.Single();
        Assert.False(got.Headers.ContainsKey("Content-Type"));
        Assert.Equal("1", got.Headers["X-Test"]);
    }

    [Fact]
    public void Form_keeps_its_multipart_type_under_the_default_headers()
    {
        _server.Map("/form", 200, "done");
        var form = new WebForm();
        form.AddField("key", "v");
        form.AddBinaryData("file", new byte[] { 1, 2, 3 }, "a.bin");
        var (_, value) = RunToCallback<string>(cb => new WebRequest().WebFormRequestAsync(_server.Url("/form"), form, cb));
        Assert.Equal("done", value);
        // The form's own type carries the boundary that separates its parts. If the default JSON
        // type replaced it, the server could not split the body.
        Assert.StartsWith("multipart/form-data", _server.Received.Single().Headers["Content-Type"]);
    }

    [Fact]
    public void Delay_holds_only_the_success_callback()
    {
        _server.Map("/ok", 200, "ok");
        // The delay is measured in game time, so it passes only as frames are stepped, not during
        // the sleep below.
        var web = new WebRequest { Delay = 2 };
        var calls = 0;
        _frames.Start(web.WebRequestAsync(_server.Url("/ok"), RequestType.Get, (string? _) => calls++, null));
        // Wait for the transfer with tiny frames, then count game time until the callback.
        _frames.StepUntil(() => _server.Received.Count == 1, dt: 0.001f);
#pragma warning disable RS0030 // the answer arrives while no frame runs
        Thread.Sleep(300);
#pragma warning restore RS0030
        // Lets the routine notice the finished answer and begin its delay, at a cost of only 0.003
        // seconds of game time.
        _frames.StepFrames(3, 0.001f);
        var before = Time.TimeSinceStart;
        _frames.StepUntil(() => calls == 1, dt: 0.1f);
        var waited = Time.TimeSinceStart - before;
        // At 0.1 seconds a frame, a delay of 2 takes about 20 frames. The range allows one frame
        // less or two more.
        Assert.InRange(waited, 1.9f, 2.2f);
    }

    [Fact]
    public void Timeout_gives_the_network_warning_and_null()
    {
        // The server holds the answer for 4 seconds, well past the 1-second time-out.
        _server.Map("/slow", async c => { await Task.Delay(4000); c.Response.Close(); });
        var web = new WebRequest { Timeout = 1 };
        var (calls, value) = RunToCallback<string>(cb => web.WebRequestAsync(_server.Url("/slow"), RequestType.Get, cb, null));
        Assert.Equal(1, calls);
        Assert.Null(value);
        Assert.Contains(_frames.Log.Entries, e => e.Message.Contains("Network Error") && e.Message.Contains("timeout"));
    }

    [Fact]
    public void Stopped_routine_makes_no_callback()
    {
        _server.Map("/hang", async c => { await Task.Delay(3000); c.Response.Close(); });
        var calls = 0;
        var routine = _frames.Start(new WebRequest().WebRequestAsync(_server.Url("/hang"), RequestType.Get,
            (string? _) => calls++, null));
        // Three frames get the request under way, so the stop hits a running routine and not one
        // that never started.
        _frames.StepFrames(3);
        _frames.Stop(routine);
        _frames.StepFrames(20);
#pragma warning disable RS0030 // a late answer would arrive in this time
        Thread.Sleep(200);
#pragma warning restore RS0030
        _frames.StepFrames(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Texture_request_reencodes_as_jpeg()
    {
        // Encoded through the engine before the handler is mapped, so the handler only sends ready
        // bytes.
        var png = new Texture2D(4, 4).EncodeToPNG();
        _server.Map("/t.png", async c => { await c.Response.OutputStream.WriteAsync(png); c.Response.Close(); });
        var (calls, value) = RunToCallback<byte[]>(cb => new WebRequest().TextureRequestAsync(_server.Url("/t.png"), cb));
        Assert.Equal(1, calls);
        // JPEG data starts with FF D8 and PNG data with 89 50, so these two bytes show that the
        // image was converted and not passed through.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, value![..2]);
    }
}
