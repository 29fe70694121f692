/*
 * Checks what callers may rely on from an account handler: an operation answers its callback once,
 * after the call has returned, on the main thread, and turns an exception into a failed result.
 * SteamAccountHandler serves as the stub whose operations all fail after a wait, and
 * FailingHandler runs a throwing body through the same StartOperation. Most operation tests start
 * the work on the main thread, step the state until the callback has run, then step further so
 * that a second answer would show up.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.Handlers;

[Collection(AccountsCollection.Name)]
public class HandlerContractTests
{
    /// <summary>
    /// Derives from the stub to reach StartOperation with a body of its own.
    /// </summary>
    private sealed class FailingHandler : SteamAccountHandler
    {
        public FailingHandler(TimeProvider time) : base(time)
        {
        }

        public void Boom(AccountHelperCallBack callback) =>
            StartOperation("[FailingHandler:Boom]", callback, "Could not do it, please try later.", "", async _ =>
            {
                // Waiting first makes the exception arise after StartOperation has returned to its
                // caller, not during the call.
                await Wait(m_nAsyncDelay);
                throw new FormatException("malformed service data");
            });
    }

    [Fact]
    public void A_fresh_result_reads_code_0_and_nothing_else()
    {
        var result = new AccountBaseResult();

        // A sign-in that worked reads 1 in these tests, so an unfilled result can't pass for a
        // success.
        Assert.Equal(0, result.nResultCode);
        Assert.Null(result.szMsg);
        Assert.Null(result.GetResultObject());
    }

    [Fact]
    public void The_stub_handler_fails_every_operation_after_the_wait()
    {
        using var state = new AccountsState();
        var handler = new SteamAccountHandler(state.Clock);
        var results = new List<(AccountBaseResult Result, long At)>();
        var start = state.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Stores the fake clock's time with each answer, so the wait can be measured below.
        void Record(AccountBaseResult r) => results.Add((r, state.Clock.GetUtcNow().ToUnixTimeMilliseconds()));

        state.OnMainThread(() =>
        {
            handler.SigninByMailAsync("a@b.c", "pw", Record, true);
            handler.SigninByBrellisUser(Record);
            handler.GetPublicIdAsync(Record);
            handler.RefreshAccessTokenAsync(Record);
            // A missing callback must be tolerated. It adds no result, which is why five
            // operations give four answers.
            handler.GetPublicIdAsync(null);
            // Checked while still inside the main thread call: nothing may answer before the
            // starting code has finished.
            Assert.Empty(results);
        });
        state.StepUntil(() => results.Count == 4);
        // Keeps stepping after the fourth answer, so a surplus one would break the count.
        state.StepFor(20);

        Assert.Equal(4, results.Count);
        Assert.All(results, r =>
        {
            Assert.Equal((int)SocialResult.Fail, r.Result.nResultCode);
            Assert.Null(r.Result.szMsg);
            Assert.Equal("", r.Result.GetResultObject());
            Assert.True(r.At - start >= 5, "answered before the 5 ms wait");
        });
    }

    [Fact]
    public void An_unexpected_failure_answers_once_with_the_default_message()
    {
        using var state = new AccountsState();
        var handler = new FailingHandler(state.Clock);
        var results = new List<AccountBaseResult>();

        state.OnMainThread(() => handler.Boom(results.Add));
        state.StepUntil(() => results.Count > 0);
        state.StepFor(20);

        var result = Assert.Single(results);
        Assert.Equal((int)SocialResult.Fail, result.nResultCode);
        // The caller gets the text given to StartOperation, not the exception's own message; the
        // exception type goes to the log.
        Assert.Equal("Could not do it, please try later.", result.szMsg);
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "[FailingHandler:Boom] stopped by an unexpected FormatException"));
    }

    [Fact]
    public void A_callback_that_throws_is_not_called_again()
    {
        using var state = new AccountsState();
        var handler = new SteamAccountHandler(state.Clock);
        var calls = 0;

        state.OnMainThread(() => handler.GetPublicIdAsync(_ =>
        {
            // Counted before throwing. If the operation handled this exception like a failure of
            // its own body, it would call back again and the count would reach 2.
            calls++;
            throw new InvalidOperationException("caller's fault");
        }));
        state.StepUntil(() => calls > 0);
        state.StepFor(20);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Base_answers_of_the_plain_queries()
    {
        using var state = new AccountsState();
        var handler = new SteamAccountHandler(state.Clock);

        Assert.False(handler.IsLastLoginExpired(out AccountProfile profile));
        Assert.Same(handler.m_AccountProfile, profile);
        Assert.False(handler.IsLastLoginExpired(out var profiles, out var platformUser, out var changed));
        Assert.Same(profile, Assert.Single(profiles));
        Assert.Null(platformUser);
        // Having no platform user at all still reports the platform user as changed.
        Assert.True(changed);
        Assert.False(handler.IsLastLoginExpired(out var both, out var none));
        Assert.Same(profile, Assert.Single(both));
        Assert.Null(none);
        Assert.False(handler.IsTokenExpired());
        Assert.False(handler.IsLocalEnvironment());
        Assert.Equal("", handler.GetAccessToken());
        Assert.Null(handler.GetUserOrgList());
    }

    [Fact]
    public void An_operation_answers_once_however_often_it_replies()
    {
        var results = new List<AccountBaseResult>();
        var reply = new IAccountHandler.OperationReply(results.Add);

        // The first Send wins; the second is dropped together with its code, message and object.
        reply.Send(SocialResult.Success, "first", "p");
        reply.Send(SocialResult.Fail, "second", null);

        Assert.Equal(("first", "p"), (Assert.Single(results).szMsg, results[0].GetResultObject()));
        Assert.True(reply.Answered);
    }

    [Fact]
    public void An_operation_started_outside_a_frame_still_answers_on_the_main_thread()
    {
        using var state = new AccountsState();
        var handler = new SteamAccountHandler(state.Clock);
        var onMain = new List<bool>();
        var testContext = SynchronizationContext.Current;
        // With no context set, a plain await would resume on a pool thread, so the handler has to
        // find its own way back to the main thread.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            handler.GetPublicIdAsync(_ => onMain.Add(EngineRuntime.IsMainThread));
            // Starting the operation must not leave a context behind on the caller's thread.
            Assert.Null(SynchronizationContext.Current);
        }
        finally
        {
            // Put back even when an assertion fails, and before the stepping below.
            SynchronizationContext.SetSynchronizationContext(testContext);
        }

        state.StepUntil(() => onMain.Count > 0);
        Assert.Equal([true], onMain);
    }
}
