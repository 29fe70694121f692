/*
 * Stands in for the account handler and lets a test decide what each asynchronous operation
 * answers and when. Such an operation goes through Start, which records it and then either takes
 * the next result queued by Script or parks the callback until Answer is called. Script must
 * therefore run before the call it is meant for, since a parked call is released only by Answer.
 * Synchronous queries record themselves in Calls and reply from settable flags, a fixed value or
 * the base class.
 */
using CommonComponent;
using Conclave.Data;
using Engine;

namespace Accounts.Tests.Support;

/// <summary>
/// An account handler for tests: it records every call, and answers an asynchronous operation either from its script
/// (on the next frame, as the real handler answers on the main thread after its wait) or when the test says so.
/// </summary>
/// <remarks>Threads: main thread only, like the handlers it stands for.</remarks>
internal sealed class ScriptedAccountHandler : IAccountHandler, IRemoteConnectionSettingsTaker
{
    /// <summary>
    /// Keyed by method name, such as "SigninByMailAsync". Results for one operation are used up in
    /// the order they were queued.
    /// </summary>
    private readonly Dictionary<string, Queue<AccountBaseResult>> _script = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in call order, which lets Answer find the oldest waiting call of an operation.
    /// </summary>
    private readonly List<(string Operation, AccountHelperCallBack? Callback)> _pending = [];

    public List<string> Calls { get; } = [];

    /// <summary>Each asynchronous operation with the frame time at which it was called.</summary>
    public List<(string Operation, float Time)> Requests { get; } = [];

    public RemoteConnectionSettings? Settings { get; private set; }

    /// <summary>
    /// Stays null until Init runs, then holds the flag as it was at that moment, so a test can tell
    /// whether it was set before Init.
    /// </summary>
    public bool? SaveTokenExpireTimeAtInit { get; private set; }

    /// <summary>
    /// Can only force an expired answer in the overloads that return lists: they combine it with
    /// the base result by "or", so false leaves the base result standing.
    /// </summary>
    public bool LastLoginExpired { get; set; }

    public bool TokenExpired { get; set; }

    public bool LocalEnvironment { get; set; }

    /// <summary>What the three-result expiry check says about the platform client's user since the last run.</summary>
    public bool PlatformUserChanged { get; set; } = true;

    public (string Mail, string Password, bool Keep)? LastSignIn { get; private set; }

    public AccountProfile Profile => m_AccountProfile;

    /// <summary>Operations whose callback waits for <see cref="Answer"/>.</summary>
    public IReadOnlyList<string> Pending => _pending.Select(p => p.Operation).ToList();

    /// <summary>Queues the answer of the next call of <paramref name="operation"/>.</summary>
    public ScriptedAccountHandler Script(string operation, int code, object? payload = null, string? message = null, bool refusal = false)
    {
        // The first result for an operation creates its queue, and later ones join it, so chained
        // Script calls build up a sequence of answers.
        if (!_script.TryGetValue(operation, out var queue))
            _script[operation] = queue = new Queue<AccountBaseResult>();
        var result = Result(code, payload, message);
        result.IsRefusal = refusal;
        queue.Enqueue(result);
        return this;
    }

    /// <summary>Answers the oldest waiting call of <paramref name="operation"/> now.</summary>
    public void Answer(string operation, int code, object? payload = null, string? message = null)
    {
        var index = _pending.FindIndex(p => p.Operation == operation);
        Assert.True(index >= 0, operation + " has no waiting call");
        var callback = _pending[index].Callback;
        // Removed before the callback runs, because the callback may start the same operation
        // again and so change the list.
        _pending.RemoveAt(index);
        callback?.Invoke(Result(code, payload, message));
    }

    public void SetSettings(RemoteConnectionSettings settings)
    {
        // The server is part of the entry, for example "SetSettings Production", so the call list
        // shows which environment was chosen.
        Calls.Add("SetSettings " + settings.server);
        Settings = settings;
    }

    public override void Init()
    {
        Calls.Add("Init");
        SaveTokenExpireTimeAtInit = saveTokenExpireTime;
    }

    public override bool IsLocalEnvironment()
    {
        Calls.Add("IsLocalEnvironment");
        return LocalEnvironment;
    }

    public override void SigninByMailAsync(string mail, string pwd, AccountHelperCallBack? ahCallBack, bool bKeepAccount)
    {
        LastSignIn = (mail, pwd, bKeepAccount);
        Start(nameof(SigninByMailAsync), ahCallBack);
    }

    public override void SigninByBrellisUser(AccountHelperCallBack? ahCallBack) => Start(nameof(SigninByBrellisUser), ahCallBack);

    public override void GetPublicIdAsync(AccountHelperCallBack? ahCallBack) => Start(nameof(GetPublicIdAsync), ahCallBack);

    public override void RefreshAccessTokenAsync(AccountHelperCallBack? ahCallBack) => Start(nameof(RefreshAccessTokenAsync), ahCallBack);

    public override string GetAccessToken()
    {
        Calls.Add(nameof(GetAccessToken));
        // A fixed text, independent of the AccessToken held in Profile.
        return "held-token";
    }

    public override bool IsLastLoginExpired(out AccountProfile acProfile)
    {
        // The suffix is the number of out parameters, which tells the three overloads apart in
        // Calls.
        Calls.Add(nameof(IsLastLoginExpired) + "/1");
        acProfile = m_AccountProfile;
        return LastLoginExpired;
    }

    public override bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile)
    {
        Calls.Add(nameof(IsLastLoginExpired) + "/2");
        // The base call stands first so that it runs and fills both out parameters whatever the
        // flag says.
        return base.IsLastLoginExpired(out accProfiles, out brellisLoginUserProfile) || LastLoginExpired;
    }

    public override bool IsLastLoginExpired(out List<AccountProfile> accProfiles, out AccountProfile? brellisLoginUserProfile, out bool bBrellisUserChanged)
    {
        Calls.Add(nameof(IsLastLoginExpired) + "/3");
        // The base's own verdict on a changed platform user is discarded, and PlatformUserChanged
        // is reported in its place.
        var expired = base.IsLastLoginExpired(out accProfiles, out brellisLoginUserProfile, out _) || LastLoginExpired;
        bBrellisUserChanged = PlatformUserChanged;
        return expired;
    }

    public override bool IsTokenExpired()
    {
        Calls.Add(nameof(IsTokenExpired));
        return TokenExpired;
    }

    public override void SignOut() => Calls.Add(nameof(SignOut));

    public override List<EnterpriseOrgInfo>? GetUserOrgList()
    {
        Calls.Add(nameof(GetUserOrgList));
        return base.GetUserOrgList();
    }

    public override List<EnterpriseAppInfo>? GetUserAppList()
    {
        Calls.Add(nameof(GetUserAppList));
        return base.GetUserAppList();
    }

    private void Start(string operation, AccountHelperCallBack? callback)
    {
        // Recorded before the answer is chosen, so scripted and parked calls both appear in Calls
        // and Requests.
        Calls.Add(operation);
        Requests.Add((operation, Engine.Time.TimeSinceStart));
        if (_script.TryGetValue(operation, out var queue) && queue.Count > 0)
        {
            // Taken from the queue now rather than when the callback runs, so two calls made
            // before the next frame get two different results.
            var result = queue.Dequeue();
            EngineRuntime.RunOnMainThread(() => callback?.Invoke(result));
            return;
        }
        // A null callback is parked too, so the operation still shows in Pending and Answer can
        // still remove it.
        _pending.Add((operation, callback));
    }

    private static AccountBaseResult Result(int code, object? payload, string? message)
    {
        var result = new AccountBaseResult { nResultCode = code, szMsg = message };
        result.SetResultObj(payload);
        return result;
    }
}
