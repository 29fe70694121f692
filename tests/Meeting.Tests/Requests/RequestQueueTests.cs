/*
 * Pins the behaviour of the request queue: order, retries, time-outs, reading of the answer
 * envelope, error keys, failure notices, and what callers hear when the queue is stopped,
 * destroyed or inactive. A test scripts a path with MapSequence, whose last answer repeats, or
 * holds requests open with Server.Map. It then starts requests, usually through Queue, and steps
 * engine frames until the Outcome is done, because transfers run on their own while callbacks come
 * from frames. Handlers that hold a request wait on an event the test sets, so the test decides
 * when the server answers.
 */
using System.Text;
using CommonComponent;
using Conclave.Session;
using Engine;
using Engine.Net;

namespace Meeting.Tests.Requests;

public sealed class RequestQueueTests : MeetingTest
{
    private const string Api = "newgenavatar/getavatardata";
    private const string Path = AvatarPath + Api;

    /// <summary>
    /// Done turns true at the first success or error, but not at a retry. It does not prove there
    /// was only one answer, so tests check the lists with Assert.Single or exact contents.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Successes = new();
        public readonly List<string> Errors = new();
        public readonly List<string> RetryTexts = new();
        public int Retries => RetryTexts.Count;
        public bool Done => Successes.Count + Errors.Count > 0;
    }

    /// <summary>
    /// Builds a record with test defaults and queues it at once. Passing withSuccess as false
    /// leaves the success callback null, which changes how the queue treats the answer, not just
    /// who hears it.
    /// </summary>
    private Outcome Queue(string api = Api, int retry = 0, int timeOut = 0, object? body = null, bool json = true,
        bool ignoreVersion = false, bool withTime = false, WEB_REQUEST_METHOD method = WEB_REQUEST_METHOD.Post,
        Action<WebRequestManager.RequestResult, string>? notice = null, bool withSuccess = true)
    {
        var o = new Outcome();
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, api, method, body ?? new NewGenAvatarIdData(7), "",
            withSuccess ? o.Successes.Add : null, o.Errors.Add, null, null, json, ignoreVersion, withTime, timeOut,
            "token-1", retry, o.RetryTexts.Add, null);
        Manager.ExecuteWebRequest(data, notice);
        return o;
    }

    [Theory]
    [InlineData(0, 1, false, 1)]   // no retry: the first transfer error is final
    [InlineData(2, 2, true, 3)]    // two retries cover two failures
    [InlineData(2, 3, false, 3)]
    [InlineData(-1, 10, true, 11)] // negative means 10 retries
    [InlineData(-1, 11, false, 11)]
    public void Transfer_errors_are_retried_up_to_the_records_count_with_the_retry_callback_first(int retry, int failures,
        bool succeeds, int attempts)
    {
        // The script is the given number of 500 answers followed by one good one. With 2 retries
        // and 3 failures the third attempt is the last, so the good answer is never asked for.
        var answers = Enumerable.Repeat((500, "broken"), failures).Append((200, "{\"data\":{\"id\":7},\"error\":null}")).ToArray();
        MapSequence(Path, answers);

        var o = Queue(retry: retry);
        StepUntil(() => o.Done, "the answer", frame: 0.05f);

        Assert.Equal(attempts, CountReceived(Path));
        // The retry callback runs once per repeated attempt, with an empty text, so 3 attempts
        // give 2 calls.
        Assert.Equal(Enumerable.Repeat("", attempts - 1), o.RetryTexts);
        if (succeeds)
            Assert.Equal("{\"id\":7}", Assert.Single(o.Successes));
        else
            Assert.Equal("HTTP/1.1 500 Internal Server Error", Assert.Single(o.Errors));
        // The counter is shared by the manager, so it has to be back at zero after a final failure
        // as well as after a success; otherwise the next request would start with fewer retries.
        Assert.Equal(0, Manager.httpErrorRetryCounter);
    }

    [Fact]
    public void Each_retry_waits_half_a_second_of_real_time()
    {
        MapSequence(Path, (500, ""), (200, "{\"data\":1}"));
        var o = Queue(retry: 1);
        StepUntil(() => o.Retries == 1, "the retry");
        // 0.4 seconds lies inside the half-second pause, so the server must still have seen one
        // request only.
        StepFor(0.4f);
        Assert.Equal(1, CountReceived(Path));
        StepUntil(() => o.Done, "the second attempt");
        Assert.Equal(2, CountReceived(Path));
    }

    [Theory]
    [InlineData(1, 0.9f, 0.1f)]
    [InlineData(0, 14.5f, 0.5f)] // a time-out below one second means fifteen
    public void A_timed_out_request_gets_the_timeout_key_and_is_never_retried(int timeOut, float stillWaiting, float frame)
    {
        using var release = new ManualResetEventSlim();
        // The handler keeps the request open until the event is set, with 20 seconds as a cap so
        // that a failing test does not leave it waiting for ever.
        Server.Map(Path, async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });

        var o = Queue(retry: 5, timeOut: timeOut);
        // Steps to just short of the limit, 0.9 of 1 second or 14.5 of 15, to show that the
        // time-out does not come early.
        StepFor(stillWaiting, frame);
        Assert.False(o.Done);
        StepUntil(() => o.Done, "the time-out", frame: frame);
        // Lets the handler finish before the event is disposed at the end of the test.
        release.Set();

        Assert.Equal("STRING_Web_Request_Error_Request_Timeout", Assert.Single(o.Errors));
        Assert.Equal(0, o.Retries);
        Assert.Equal(1, CountReceived(Path));
    }

    [Fact]
    public void Requests_run_one_after_another_and_a_retried_one_goes_back_to_the_head()
    {
        var order = new List<string>();
        // The first answer to "a" fails while "b" is already waiting. Since the retry goes back to
        // the head, the server sees a, a, b; at the tail it would see a, b, a.
        MapSequence(AvatarPath + "a", (500, ""), (200, "{\"data\":\"a\"}"));
        MapSequence(AvatarPath + "b", (200, "{\"data\":\"b\"}"));
        var a = Queue(api: "a", retry: 1);
        var b = Queue(api: "b");
        StepUntil(() => a.Done && b.Done, "both answers");

        var paths = Server.Received.Select(r => r.Path).ToArray();
        Assert.Equal([AvatarPath + "a", AvatarPath + "a", AvatarPath + "b"], paths);
        // The success text is the JSON of the data value, so a string arrives with its quotes.
        Assert.Equal("\"a\"", Assert.Single(a.Successes));
        Assert.Equal("\"b\"", Assert.Single(b.Successes));
        Assert.False(Manager.m_isExecuting);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    [Fact]
    public void The_next_request_goes_out_as_soon_as_the_one_before_ends_not_a_frame_later()
    {
        foreach (var api in new[] { "a", "b", "c" })
            MapSequence(AvatarPath + api, (200, "{\"data\":\"" + api + "\"}"));
        var o = new[] { "a", "b", "c" }.Select(api => Queue(api: api)).ToArray();

        // No frame runs while the three are on the wire.
        string[] Paths() { lock (Server.Received) return Server.Received.Select(r => r.Path).ToArray(); }
        // The test blocks here without stepping a frame, so three arrivals show that the next
        // request is sent as soon as the transfer before it ends, independent of frames.
        SpinWait.SpinUntil(() => Paths().Length >= 3, TimeSpan.FromSeconds(10));
        Assert.Equal([AvatarPath + "a", AvatarPath + "b", AvatarPath + "c"], Paths());
        // All answers may be in by now, yet no callback has run, since callbacks wait for a frame.
        Assert.All(o, x => Assert.False(x.Done));

        // Their answers are read and called back in one frame, in queue order.
        StepUntil(() => o.All(x => x.Done), "the answers", frame: 0.05f);
        Assert.Equal(["\"a\"", "\"b\"", "\"c\""], o.Select(x => Assert.Single(x.Successes)).ToArray());
    }

    /// <summary>
    /// An error text wins over data, except that the string "null" counts as no error. Known texts
    /// become keys only when the case matches; others pass unchanged. An answer without data, one
    /// that is not JSON, or one whose root is an array is a success with empty text, so callers
    /// must be ready for "".
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"9.0.0.0\",\"data\":{\"id\":5,\"n\":\"x\"},\"error\":null}", "{\"id\":5,\"n\":\"x\"}", null)]
    [InlineData("{\"data\":\"text\"}", "\"text\"", null)]
    [InlineData("{\"data\":[1,2]}", "[1,2]", null)]
    [InlineData("{\"error\":\"null\",\"data\":3}", "3", null)]
    [InlineData("{\"error\":\"Invalid token\"}", null, "STRING_Web_Request_Error_Invalid_Token")]
    [InlineData("{\"error\":\"File not found\",\"data\":1}", null, "STRING_Web_Request_Error_File_Not_Found")]
    [InlineData("{\"error\":\"Some new failure\"}", null, "Some new failure")]
    [InlineData("{\"error\":\"invalid token\"}", null, "invalid token")]
    [InlineData("{\"version\":\"9.0.0.0\"}", "", null)]
    [InlineData("not json at all", "", null)]
    [InlineData("", "", null)]
    [InlineData("[1,2,3]", "", null)]
    [InlineData("{\"data\":1,}", "1", null)] // read leniently
    public void The_answer_envelope_decides_between_success_and_error(string answer, string? success, string? error)
    {
        MapSequence(Path, (200, answer));
        var o = Queue();
        StepUntil(() => o.Done, "the answer");
        Assert.Equal(success == null ? [] : [success], o.Successes);
        Assert.Equal(error == null ? [] : [error], o.Errors);
    }

    [Fact]
    public void An_answer_nested_deeper_than_the_bound_is_empty_data_not_a_crash()
    {
        // 50,000 nested arrays would drive an unbounded recursive reader into a stack overflow,
        // which .NET code cannot catch; the process would end instead of one request failing.
        var deep = "{\"data\":" + new string('[', 50_000) + new string(']', 50_000) + "}";
        MapSequence(Path, (200, deep));
        var o = Queue();
        StepUntil(() => o.Done, "the answer");
        Assert.Equal("", Assert.Single(o.Successes));
    }

    /// <summary>
    /// The service is refused when its major number is higher, or equal with a higher minor: 9.1
    /// against 9.0 fails, while 8.5 passes because 8 is below 9. The LocalBuild version is accepted
    /// even against 99.9. A missing app version is refused, but a missing or unreadable service
    /// version is accepted.
    /// </summary>
    [Theory]
    [InlineData("9.0.41.LocalBuild", "99.9.0.0", true)]
    [InlineData("9.0.41", "9.0.0.0", true)]
    [InlineData("9.0.41", "8.5.0.0", true)]
    [InlineData("9.0.41", "9.1.0.0", false)]
    [InlineData("9.0.41", "10.0.0.0", false)]
    [InlineData("9.0.41", "0.0.0.0", true)]
    [InlineData("9.0.41", "x.y", true)]
    [InlineData("", "1.0", false)]
    [InlineData(null, "1.0", false)]
    [InlineData("9.0.41", null, true)]
    public void Version_check_compares_major_then_minor(string? app, string? service, bool accepted) =>
        Assert.Equal(accepted, WebRequestManager.VersionAccepted(app!, service!));

    [Fact]
    public void A_newer_service_version_is_the_invalid_version_key_and_ignore_version_skips_the_envelope()
    {
        // The app is at 9.0 and the service answers 9.1, so the normal request is refused. The one
        // that ignores the version gets the whole answer text, envelope included.
        Manager.SetAppVer("9.0.41");
        MapSequence(Path, (200, "{\"version\":\"9.1.0.0\",\"data\":1}"));
        var checkedOne = Queue();
        var raw = Queue(ignoreVersion: true);
        StepUntil(() => checkedOne.Done && raw.Done, "both answers");
        Assert.Equal("STRING_Web_Request_Error_Invalid_Version_Mobile", Assert.Single(checkedOne.Errors));
        Assert.Equal("{\"version\":\"9.1.0.0\",\"data\":1}", Assert.Single(raw.Successes));
    }

    [Fact]
    public void Without_a_success_callback_the_answer_is_not_examined()
    {
        MapSequence(Path, (200, "{\"error\":\"Invalid token\"}"));
        var o = Queue(withSuccess: false);
        // Neither callback is going to run, so Done would stay false; the end of the run is read
        // from the manager instead.
        StepUntil(() => !Manager.m_isExecuting, "the run to end");
        Assert.Empty(o.Errors);
    }

    [Theory]
    [InlineData(false, "2")]
    [InlineData(true, "{\"data\":2}")] // the whole answer when the envelope is not read
    public void Response_time_prefixes_the_data(bool ignoreVersion, string text)
    {
        MapSequence(Path, (200, "{\"data\":2}"));
        var o = Queue(withTime: true, ignoreVersion: ignoreVersion);
        StepUntil(() => o.Done, "the answer");
        // The text is seconds, a bar, then the data. The seconds are parsed with the invariant
        // culture, so the test does not depend on the decimal sign of the machine it runs on.
        var parts = Assert.Single(o.Successes).Split('|');
        Assert.True(float.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var seconds));
        Assert.InRange(seconds, 0f, 20f);
        Assert.Equal(text, parts[1]);
    }

    [Fact]
    public void Json_posts_carry_the_headers_and_the_versioned_body()
    {
        MapSequence(Path, (200, "{\"data\":1}"));
        Manager.SetAppVer("9.0.41");
        var body = new Conclave.Data.DownloadLogoFileInputData { token = "t", isDark = true };
        var o = Queue(body: body);
        StepUntil(() => o.Done, "the answer");

        var got = Assert.Single(ReceivedAt(Path));
        Assert.Equal("POST", got.Method);
        // The app version is written in front of the body's own fields, although the input object
        // does not set it.
        Assert.Equal("{\"version\":\"9.0.41\",\"token\":\"t\",\"isDark\":true}", Encoding.UTF8.GetString(got.Body));
        Assert.Equal("multipart/form-data", got.Headers["enctype"]);
        Assert.Equal("token-1", got.Headers["AuthKey"]);
        Assert.Equal("application/json;charset=utf-8", got.Headers["Content-Type"]);
        Assert.StartsWith("Mozilla/5.0", got.Headers["User-Agent"]);
        Assert.False(got.Headers.ContainsKey("X-TNDRY-DEVICE-ID"));
    }

    [Fact]
    public void A_post_without_json_or_form_or_an_unknown_method_is_dropped_with_one_failure()
    {
        // The default body is an id record, not a web form, so with JSON switched off there is
        // nothing that can be posted. The second request uses a number outside the known methods.
        var o = Queue(json: false);
        var unknown = Queue(method: (WEB_REQUEST_METHOD)7);
        var after = Queue(method: WEB_REQUEST_METHOD.Get);
        MapSequence(Path, (200, "{\"data\":1}"));
        StepUntil(() => after.Done, "the next request");
        StepFor(0.2f);
        // Nothing was sent for either, and each caller hears so once instead of waiting for ever.
        Assert.Equal("STRING_Web_Request_Error_Invalid_Request", Assert.Single(o.Errors));
        Assert.Equal("STRING_Web_Request_Error_Invalid_Request", Assert.Single(unknown.Errors));
        Assert.Empty(o.Successes);
        Assert.Empty(unknown.Successes);
        // The only request on this path is the valid GET queued behind the two dropped ones, which
        // shows that a dropped request does not block the queue.
        Assert.Equal(1, CountReceived(Path));
        Assert.True(Log.Contains("the web form is null or empty"));
        Assert.True(Log.Contains("Unknown http method: 7"));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    [Fact]
    public void Stop_and_clear_calls_every_dropped_request_back_once_with_a_failure()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(Path, async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        var inFlight = Queue();
        var waiting = Queue(api: "waiting");
        // Waiting for the first request to arrive makes sure the stop meets one request on the
        // wire and one still queued.
        StepUntil(() => CountReceived(Path) == 1, "the first request on the wire");

        Manager.StopAndClearAllRequest();
        // The server's answer comes only after the stop, so the frames that follow would show a
        // late callback from the aborted transfer.
        release.Set();
        StepFor(0.2f);

        Assert.Equal([WebErrors.Aborted], inFlight.Errors);
        Assert.Equal([WebErrors.Aborted], waiting.Errors);
        Assert.Equal(1, CountReceived(Path));
        Assert.Empty(inFlight.Successes);
        Assert.False(Manager.m_isExecuting);

        // Replaces the handler that held the path, so the same address now answers at once.
        MapSequence(Path, (200, "{\"data\":4}"));
        var next = Queue();
        StepUntil(() => next.Done, "a request after the stop");
        Assert.Equal("4", Assert.Single(next.Successes));
        // The next request is sent as itself: nothing built for a dropped one goes out in its place.
        Assert.Equal(2, CountReceived(Path));
        // The path has seen two requests, the aborted one and the new one; the waiting request was
        // dropped before it was ever sent.
        Assert.Equal(0, CountReceived(AvatarPath + "waiting"));
    }

    [Fact]
    public void A_stop_during_retries_leaves_the_next_request_its_full_retry_count()
    {
        MapSequence(Path, (500, "broken"));
        var first = Queue(retry: 3);
        StepUntil(() => first.Retries == 1, "the first retry");
        Manager.StopAndClearAllRequest();
        // The first request had used one of its three retries when it was stopped. If that count
        // survived, this request would have no retry left; it must still get its one.
        var next = Queue(retry: 1);
        StepUntil(() => next.Done, "the next request", frame: 0.05f);
        Assert.Equal([WebErrors.Aborted], first.Errors);
        Assert.Equal(1, next.Retries);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", Assert.Single(next.Errors));
    }

    /// <summary>
    /// The notice repeats from the third failure on, so four in a row give two. In the row with one
    /// expected notice, the success in second place clears the count and the last three failures
    /// reach three again.
    /// </summary>
    [Theory]
    [InlineData("500 500 500 500", 2, false)]
    [InlineData("500 500 200 500 500", 0, false)] // a success starts the count again
    [InlineData("500 200 500 500 500", 1, false)]
    [InlineData("500 500 200 500 500", 0, true)] // so does one read without the envelope
    public void The_failure_notice_fires_from_the_third_consecutive_failure(string statuses, int expected, bool ignoreVersion)
    {
        var answers = statuses.Split(' ').Select(int.Parse).Select(code => (code, code == 200 ? "{\"version\":\"9.1.0.0\",\"data\":1}" : "")).ToArray();
        MapSequence(Path, answers);
        var notices = new List<(WebRequestManager.RequestResult, string)>();
        // One request is queued per status, without retries, so the nth request meets the nth
        // answer and each 500 is one failure.
        var outcomes = answers.Select(_ => Queue(notice: (r, t) => notices.Add((r, t)), ignoreVersion: ignoreVersion)).ToArray();
        StepUntil(() => outcomes.All(o => o.Done), "the answers");
        Assert.Equal(Enumerable.Repeat((WebRequestManager.RequestResult.GeneralError, ""), expected), notices);
    }

    [Fact]
    public void The_failure_notice_stays_quiet_for_five_seconds_after_a_resume_and_for_the_exclusive_apis()
    {
        MapSequence(Path, (500, ""));
        MapSequence(AvatarPath + "health/checkspeed", (500, ""));
        var notices = 0;
        EngineRuntime.Pause(true);
        StepFor(6f, 0.5f); // the quiet time counts from the resume, not from the pause
        EngineRuntime.Pause(false);
        var quiet = Enumerable.Range(0, 3).Select(_ => Queue(notice: (_, _) => notices++)).ToArray();
        StepUntil(() => quiet.All(o => o.Done), "failures right after the resume");
        Assert.Equal(0, notices);
        // Failures in the quiet time are not counted at all, rather than counted silently;
        // otherwise the first failure after it would already raise a notice.
        Assert.Equal(0, Manager.contErrorCounter);

        // Just past the five seconds, so the failures that follow are judged without the quiet
        // time.
        StepFor(5.1f, 0.5f);
        var exclusive = Enumerable.Range(0, 3).Select(_ => Queue(api: "health/checkspeed", notice: (_, _) => notices++)).ToArray();
        StepUntil(() => exclusive.All(o => o.Done), "failures of the exclusive API");
        Assert.Equal(0, notices);

        var counted = Enumerable.Range(0, 3).Select(_ => Queue(notice: (_, _) => notices++)).ToArray();
        StepUntil(() => counted.All(o => o.Done), "counted failures");
        // One notice also shows that the exclusive API's three failures were not counted: had they
        // been, each of these three would have raised one.
        Assert.Equal(1, notices);
    }

    [Fact]
    public void A_request_times_out_on_the_frame_its_timer_reaches_the_limit_and_fails_on_the_next()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(Path, async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        var o = Queue(timeOut: 1);
        // Two steps of 0.5 bring the timer exactly to the limit of 1, where the time-out is noted
        // but not yet reported; the third step delivers the error.
        EngineRuntime.Step(0.5f);
        EngineRuntime.Step(0.5f); // the timer reaches one second: timed out
        Assert.False(o.Done);
        EngineRuntime.Step(0.5f);
        release.Set();
        Assert.Equal("STRING_Web_Request_Error_Request_Timeout", Assert.Single(o.Errors));
    }

    [Fact]
    public void Time_outs_count_for_the_failure_notice()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(Path, async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        var notices = new List<(WebRequestManager.RequestResult, string)>();
        var o = Enumerable.Range(0, 3).Select(_ => Queue(timeOut: 1, notice: (r, t) => notices.Add((r, t)))).ToArray();
        StepUntil(() => o.All(x => x.Done), "three time-outs", frame: 0.5f, followClock: false);
        release.Set();
        // Three time-outs reach the threshold just as other failures do, and the notice carries
        // Timeout instead of GeneralError.
        Assert.Equal([(WebRequestManager.RequestResult.Timeout, "")], notices);
    }

    [Fact]
    public void A_failure_callback_that_restarts_the_queue_leaves_every_later_request_one_answer()
    {
        using var release = new ManualResetEventSlim();
        MapSequence(AvatarPath + "gone", (404, ""));
        Server.Map(AvatarPath + "held", async c =>
        {
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
            c.Response.StatusCode = 200;
            await c.Response.OutputStream.WriteAsync("{\"data\":1}"u8.ToArray());
            c.Response.Close();
        });
        // Declared ahead of the record because the failure callback assigns it; it stays null
        // until the first request has failed.
        Outcome? second = null;
        var first = new WebRequestData(Manager.AccessAvatarDataUrl, "gone", WEB_REQUEST_METHOD.Get, null, "", _ => { },
            _ =>
            {
                // The callback clears the queue and starts a new request while the queue is still
                // dealing with the failed one. The old run must not carry on beside the new one,
                // or later requests would be answered twice or lost.
                Manager.StopAndClearAllRequest();
                second = Queue(api: "held", method: WEB_REQUEST_METHOD.Get);
            }, null, null, false, false, false, 5, "", 0, null, null);
        Manager.ExecuteWebRequest(first);
        StepUntil(() => CountReceived(AvatarPath + "held") == 1, "the second request on the wire");
        // Queued while the second request is held open, so it has to wait its turn in the
        // restarted queue.
        var third = Queue(api: "held", method: WEB_REQUEST_METHOD.Get);
        StepFor(0.1f);
        release.Set();
        StepUntil(() => second!.Done && third.Done, "both answers");
        // Extra frames after both answers let a duplicate show up; the exact lists below would
        // then fail.
        StepFor(0.2f);

        Assert.Equal(["1"], second!.Successes);
        Assert.Equal(["1"], third.Successes);
        Assert.Empty(second.Errors);
        Assert.Empty(third.Errors);
    }

    [Fact]
    public void Destroying_the_request_layer_fails_each_request_and_download_in_flight_or_waiting_once()
    {
        using var release = new ManualResetEventSlim();
        Server.Map(Path, async c => { await Task.Run(() => release.Wait(TimeSpan.FromSeconds(20))); c.Response.Close(); });
        // Two of each kind, so that the queue and the download queue each have one entry in flight
        // and one waiting when the object is destroyed.
        var requests = new[] { Queue(), Queue() };
        var downloadErrors = new[] { new List<string>(), new List<string>() };
        foreach (var errors in downloadErrors)
            Manager.DownloadFile(new WebRequestData(Manager.AccessAvatarDataUrl, Api, WEB_REQUEST_METHOD.Get, null, "",
                null, errors.Add, null, null, false, false, false, 5, "", 0, null, null));
        StepFor(0.1f);
        SceneObject.DestroyImmediate(ManagerObject);
        // The held answers are let go after the destruction, so a late answer that still reached a
        // caller would appear as a second entry.
        release.Set();
        StepFor(0.2f);
        Assert.All(requests, r => Assert.Equal([WebErrors.Aborted], r.Errors));
        Assert.All(downloadErrors, e => Assert.Equal([WebErrors.Aborted], e));
    }

    /// <summary>
    /// The answer is examined only when there is a success callback and the version is not ignored.
    /// If it is then refused, for its error or for version 99.0 against 9.0.41, the download
    /// callback still runs, but with a null transfer. Callbacks therefore have to check for null
    /// before they read the file.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":5}", true, false, true)]
    [InlineData("{\"error\":\"Invalid token\"}", true, false, false)] // released before the download callback
    [InlineData("{\"version\":\"99.0\",\"data\":5}", true, false, false)]
    [InlineData("{\"error\":\"Invalid token\"}", false, false, true)] // not examined without a success callback
    [InlineData("{\"error\":\"Invalid token\"}", true, true, true)] // nor when the envelope is not read
    public void The_download_callback_gets_the_transfer_after_a_success_and_nothing_after_a_refused_answer(string answer,
        bool withSuccess, bool ignoreVersion, bool handed)
    {
        Manager.SetAppVer("9.0.41");
        MapSequence(Path, (200, answer));
        // The text is read inside the callback, while the transfer is still there to be read; a
        // null transfer is recorded as null text.
        var landed = new List<(string? Text, string Path)>();
        CallbackDefs.StringDelegate? success = withSuccess ? _ => { } : null;
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, Api, WEB_REQUEST_METHOD.Get, null, "landing", success,
            _ => { }, (r, p) => landed.Add((r?.DownloadedText, p)), null, false, ignoreVersion, false, 5, "", 0, null, null);
        Manager.ExecuteWebRequest(data);
        StepUntil(() => landed.Count > 0, "the download callback");
        Assert.Equal((handed ? answer : null, "landing"), Assert.Single(landed));
    }

    [Fact]
    public void A_file_fetched_through_the_queue_may_be_larger_than_a_json_answer()
    {
        // The text is 1,024 characters over the JSON bound and takes one byte per character, so
        // its length can be compared directly with the bytes received.
        var big = new string('x', (int)WebRequestManager.JsonAnswerMaxBytes + 1024);
        MapSequence(Path, (200, big));
        var landed = new List<int>();
        var errors = new List<string>();
        // The record has a download callback and no success callback, so the answer is taken as a
        // file. A length of -1 would stand for a transfer without bytes.
        Manager.ExecuteWebRequest(new WebRequestData(Manager.AccessAvatarDataUrl, Api, WEB_REQUEST_METHOD.Get, null, "",
            null, errors.Add, (r, _) => landed.Add(r?.DownloadedBytes?.Length ?? -1), null, false, false, false, 10, "", 0,
            null, null));
        StepUntil(() => landed.Count + errors.Count > 0, "the answer");
        Assert.Empty(errors);
        Assert.Equal([big.Length], landed);
    }

    /// <summary>
    /// The whole text has to match, including its case: "INVALID TOKEN" passes unchanged while
    /// "Invalid token" becomes a key. Two service texts may share a key, as both wordings for an
    /// expired room do. Unknown texts come back as they are, and null becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData("Invalid token", "STRING_Web_Request_Error_Invalid_Token")]
    [InlineData("MeetingRoomExpired", "STRING_Web_Request_Error_MeetingRoom_Expired")]
    [InlineData("Request timeout", "STRING_Web_Request_Error_Request_Timeout")]
    [InlineData("The meeting room is expired", "STRING_Web_Request_Error_MeetingRoom_Expired")]
    [InlineData("Unable to find this annotation", "STRING_Web_Request_Error_Annotation_Not_Found")]
    [InlineData("Info Json file not found", "STRING_Web_Request_Error_File_Info_Not_Found")]
    [InlineData("The page index is invalid", "STRING_Web_Request_Error_Page_Index_Invalid")]
    [InlineData("Pdf page image not found", "STRING_Web_Request_Error_Pdf_Page_Image_Not_Found")]
    [InlineData("Unknown text", "Unknown text")]
    [InlineData("INVALID TOKEN", "INVALID TOKEN")]
    [InlineData(null, "")]
    public void Error_texts_map_to_localisation_keys(string? text, string key) =>
        Assert.Equal(key, Manager.GetErrorMsgL10nKey(text!));

    /// <summary>
    /// Failures of these APIs do not count towards the failure notice. An empty name is an ordinary
    /// one, so it is not exempt.
    /// </summary>
    [Theory]
    [InlineData("health/checkspeed", true)]
    [InlineData("Api/ContentRoom/SyncDraw3DData", true)]
    [InlineData("newgenavatar/getavatarlist", false)]
    [InlineData("", false)]
    public void Exclusive_apis_are_found_ignoring_case(string api, bool exclusive) =>
        Assert.Equal(exclusive, Manager.IsErrorMsgExculsiveApi(api));

    [Fact]
    public void An_inactive_request_layer_fails_every_kind_of_request_at_once()
    {
        ManagerObject.SetActive(false);
        var errors = new List<string>();
        var data = new WebRequestData(Manager.AccessAvatarDataUrl, Api, WEB_REQUEST_METHOD.Get, null, "", _ => { },
            errors.Add, null, null, false, false, false, 0, "", 0, null, null);
        Manager.ExecuteWebRequest(data);
        Manager.DownloadFile(data);
        Manager.UploadFile(data);
        // An immediate download hands back null when it cannot start, in addition to calling the
        // error callback.
        Assert.Null(Manager.DownloadFileImmediately(data, false));
        var sizes = new List<long>();
        Manager.GetContentLength(Manager.AccessAvatarDataUrl, sizes.Add);
        // Four calls, four errors, and no frame was stepped in between: the refusal reaches the
        // caller before the call returns.
        Assert.Equal(Enumerable.Repeat(WebErrors.Aborted, 4), errors);
        // The length query has no error callback, so it reports failure as -1.
        Assert.Equal([-1L], sizes);
        Assert.False(Manager.m_isExecuting);
        // Nothing was handed to the engine's routines, which refuse an inactive object.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);

        // Active again, the layer works: no refused request left a queue marked busy.
        ManagerObject.SetActive(true);
        MapSequence(Path, (200, "{\"data\":1}"));
        var answers = new List<string>();
        // Success, error and download callbacks all write to one list. The queued request adds "1"
        // and "file", the download adds only "file", which makes the three entries awaited below.
        data = new WebRequestData(Manager.AccessAvatarDataUrl, Api, WEB_REQUEST_METHOD.Get, null, "", answers.Add,
            answers.Add, (_, _) => answers.Add("file"), null, false, false, false, 5, "", 0, null, null);
        Manager.ExecuteWebRequest(data);
        Manager.DownloadFile(data);
        StepUntil(() => answers.Count == 3, "a queued request and a queued download");
        // Sorted before comparing, because the request queue and the download queue run side by
        // side and may finish in either order.
        Assert.Equal(["1", "file", "file"], answers.Order());
    }
}
