/*
 * Points each of the web helper's four request routines at a server that cuts off, redirects,
 * stalls or floods its answer. A theory crosses routines with scenarios; each case scripts the
 * first server, starts one routine on the frame driver and steps frames until the callback. A
 * second server stands for the other origin and must see no request. Time, allocation and bytes
 * sent are then checked against generous limits.
 */
using System.Diagnostics;
using Engine.Net;
using Morphic.Common;
using TestSupport;
using WebRequest = Morphic.Common.WebRequest;

namespace Avatar.Tests.Request;

/// <summary>
/// The avatar HTTP helper's routines against a server that misbehaves: exactly one null callback within the time-out,
/// little memory for a refused body, and nothing reaching another origin.
/// </summary>
[Collection("Avatar state")]
public sealed class HostileAnswerTests : IDisposable
{
    private readonly HostileServer _server = new();
    private readonly HostileServer _other = new();
    private readonly FrameDriver _frames = new();

    /// <summary>
    /// The frame driver goes first, so the engine is reset before the servers close.
    /// </summary>
    public void Dispose()
    {
        _frames.Dispose();
        _server.Dispose();
        _other.Dispose();
    }

    /// <summary>
    /// Four routines times eight scenarios give 32 cases.
    /// </summary>
    public static TheoryData<string, string> Scenarios()
    {
        var rows = new TheoryData<string, string>();
        foreach (var routine in new[] { "text", "bytes", "form", "texture" })
            foreach (var scenario in new[]
                     {
                         "reset mid-body", "short body", "redirect to file", "302 to another origin", "307 to another origin",
                         "drip past the time limit", "2 GB declared", "endless undeclared",
                     })
                rows.Add(routine, scenario);
        return rows;
    }

    /// <summary>
    /// An instance method because the redirects need the second server's address. 2L &lt;&lt; 30 is
    /// 2,147,483,648, one more than an int can hold.
    /// </summary>
    private HostileServer.Script ScriptOf(string scenario) => scenario switch
    {
        "reset mid-body" => HostileServer.CutOff(1000, 100, reset: true),
        "short body" => HostileServer.CutOff(1000, 100, reset: false),
        "redirect to file" => HostileServer.Redirect(302, "file:///etc/passwd"),
        "302 to another origin" => HostileServer.Redirect(302, _other.Url("/x")),
        "307 to another origin" => HostileServer.Redirect(307, _other.Url("/x")),
        "drip past the time limit" => HostileServer.Drip(TimeSpan.FromMilliseconds(200)),
        "2 GB declared" => HostileServer.Flood(2L << 30),
        "endless undeclared" => HostileServer.Flood(null),
        _ => throw new ArgumentException(scenario),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Each_routine_calls_back_null_once_within_its_time_out(string routine, string scenario)
    {
        _server.Map("/x", ScriptOf(scenario));
        // The other server would answer well, so a followed redirect shows up both as a count
        // above 0 and, for the text routine, as a value that is not null.
        _other.Map("/x", HostileServer.Answer(200, "{\"data\":\"theirs\"}"));
        var helper = new WebRequest { Timeout = 2 };
        var calls = new List<object?>();
        var url = _server.Url("/x");
        // This counter covers the whole process and never falls when memory is collected, so the
        // servers' own allocations count towards the limit too.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();

        _frames.Start(routine switch
        {
            "text" => helper.WebRequestAsync(url, RequestType.Post, (string? v) => calls.Add(v), "{\"AvatarKey\":\"k\"}"u8.ToArray()),
            "bytes" => helper.WebRequestAsync(url, RequestType.Post, (byte[]? v) => calls.Add(v), "{\"AvatarKey\":\"k\"}"u8.ToArray()),
            "form" => helper.WebFormRequestAsync(url, Form(), v => calls.Add(v)),
            _ => helper.TextureRequestAsync(url, v => calls.Add(v)),
        });
        _frames.StepUntil(() => calls.Count > 0, 1f / 60f, wallSeconds: 10);
        var took = clock.Elapsed;
        // Thirty more frames give a wrong second callback time to arrive. The clock was read
        // before them, so they do not count.
        _frames.StepFrames(30, 1f / 60f);

        Assert.Equal([null], calls);
        // The time-out is 2 seconds; the rest is slack for a busy machine.
        Assert.True(took < TimeSpan.FromSeconds(5), $"the callback took {took.TotalSeconds:0.0} s");
        Assert.Equal(0, _other.Count);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "a refused answer took too much memory");
        // 256L << 20 is 268,435,456 bytes. The server may send some before it notices the refusal,
        // so the limit is not tight.
        Assert.True(_server.Written < 256L << 20, "the helper kept reading a refused body");
    }

    private static WebForm Form()
    {
        var form = new WebForm();
        form.AddField("AvatarKey", "k");
        return form;
    }
}
