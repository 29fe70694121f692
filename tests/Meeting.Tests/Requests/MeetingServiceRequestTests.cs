/*
 * Sends avatar list requests through the request queue to a local meeting service and checks
 * retries, time-outs, error keys and the failure notice. A test sets a fault rule for the list
 * path, calls List, which queues the requests and steps frames until all are answered, and then
 * compares the callbacks with the service's request log. Tests that count calls clear that log
 * first.
 */
using CommonComponent;
using Conclave;
using LocalServices.Faults;

namespace Meeting.Tests.Requests;

/// <summary>The request queue against the local meeting service, with its faults injected.</summary>
public sealed class MeetingServiceRequestTests : MeetingServiceTest
{
    public MeetingServiceRequestTests(MeetingServiceFixture service) : base(service) { }

    /// <summary>
    /// Queues the same GET the given number of times and returns once each has ended in a success
    /// or an error; retries do not count as answers. Notices keep their result only, not their
    /// text.
    /// </summary>
    private (List<string> Ok, List<string> Errors, List<WebRequestManager.RequestResult> Notices) List(int retry,
        int timeOut = 0, int times = 1)
    {
        var ok = new List<string>();
        var errors = new List<string>();
        var notices = new List<WebRequestManager.RequestResult>();
        for (var i = 0; i < times; i++)
            Manager.ExecuteWebRequest(new WebRequestData(Manager.AccessAvatarDataUrl, "newgenavatar/getavatarlist",
                WEB_REQUEST_METHOD.Get, null, "", ok.Add, errors.Add, null, null, false, false, false, timeOut, Token,
                retry, null, null), (r, _) => notices.Add(r));
        StepUntil(() => ok.Count + errors.Count == times, "the answers", frame: 0.05f);
        return (ok, errors, notices);
    }

    private int Calls() => Service.Server.RequestLog.Entries.Count(e => e.Path == ListPath);

    /// <summary>
    /// With three failing calls, three retries reach a good fourth call, while two retries stop
    /// after the third. Zero is passed on as null, which puts no limit on the failures, so the
    /// single call of the last row fails.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, 4)]
    [InlineData(3, 2, false, 3)]
    [InlineData(0, 0, false, 1)]
    public void The_service_failing_the_first_calls_is_retried_as_the_record_allows(int failFirst, int retry, bool succeeds, int calls)
    {
        Service.Server.RequestLog.Clear();
        Fault(new FaultRule { Path = ListPath, Status = 502, FailFirst = failFirst == 0 ? null : failFirst });
        var (ok, errors, _) = List(retry);
        Assert.Equal(calls, Calls());
        if (succeeds)
            Assert.Empty(Conclave.Data.ServerAvatarListData.FromJson(Assert.Single(ok))!.Avatars!);
        else
            Assert.StartsWith("HTTP/1.1 502", Assert.Single(errors));
    }

    [Fact]
    public void A_slow_service_times_out_once_without_retry()
    {
        Service.Server.RequestLog.Clear();
        Fault(new FaultRule { Path = ListPath, DelayMs = 3000 });
        var (_, errors, _) = List(retry: 4, timeOut: 1);
        Assert.Equal("STRING_Web_Request_Error_Request_Timeout", Assert.Single(errors));
        // A failed request would be retried after half a second; these extra frames let such a
        // call show in the log, although four retries were allowed.
        StepFor(0.5f);
        Assert.Equal(1, Calls());
    }

    [Theory]
    [InlineData("Invalid token", "STRING_Web_Request_Error_Invalid_Token")]
    [InlineData("MeetingRoomNotStart", "STRING_Web_Request_Error_MeetingRoom_NotStart")]
    [InlineData("Quota exceeded", "Quota exceeded")]
    public void Service_error_texts_arrive_as_their_keys(string text, string key)
    {
        Fault(new FaultRule { Path = ListPath, Error = text });
        var (_, errors, _) = List(retry: 0);
        Assert.Equal(key, Assert.Single(errors));
    }

    [Fact]
    public void A_wrong_token_is_the_services_invalid_token_key()
    {
        // The list helper takes no token argument, so the wrong token has to come from the
        // sign-in.
        SignIn("not-a-token");
        var errors = new List<string>();
        new ConclaveWebServiceHelper().GetAvatarListRequest(_ => { }, errors.Add);
        StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal("STRING_Web_Request_Error_Invalid_Token", errors.Single());
    }

    [Fact]
    public void The_third_consecutive_failure_raises_the_notice()
    {
        Fault(new FaultRule { Path = ListPath, Status = 500 });
        var (_, errors, notices) = List(retry: 0, times: 3);
        Assert.Equal(3, errors.Count);
        // Three failures give exactly one notice: the first two stay silent and the third raises
        // it.
        Assert.Equal([WebRequestManager.RequestResult.GeneralError], notices);
    }
}
