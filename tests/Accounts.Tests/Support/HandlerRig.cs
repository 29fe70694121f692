using CommonComponent;
using Conclave.Data;
using Engine;
using LocalServices;
using TestSupport;

namespace Accounts.Tests.Support;

/// <summary>
/// A handler started as the social manager starts it (environment, expiry flag, Init), talking to a loopback server
/// that stands in for the account services, with a fake platform client. Every answer is recorded with the thread
/// it came on.
/// </summary>
internal sealed class HandlerRig : IDisposable
{
    public const string SignInPath = "/account/$SS$/Services/Accounts/v2/signin_with_email";
    public const string RefreshPath = "/account/SS/api/oauth/v2/token/refresh-token";
    public const string PublicIdPath = "/account/SS/api/user-identity/v1/user-id";
    public const string ProfilePath = "/profile/WS/Profiles/v3/Me";
    public const string OrgsPath = "/storeaccount/api/organization-relationship/v1/organizations";
    public const string AppsPath = "/enterprise/api/enterprisecontent/v1/contents/client";

    public HandlerRig(string? config = null, bool saveTokenExpireTime = true, bool start = true)
    {
        State = new AccountsState();
        Server = new LoopbackServer();
        ServiceHosts.Root = Server.Url("/");
        if (config != null)
            File.WriteAllText(State.PathOf(LumoAccountCfg._FileName), config);
        SaveTokenExpireTime = saveTokenExpireTime;
        if (start)
            Handler = Start();
    }

    public AccountsState State { get; }

    public LoopbackServer Server { get; }

    public FakeUserManager Platform { get; } = new();

    public LumoAccountHandler Handler { get; private set; } = null!;

    public bool SaveTokenExpireTime { get; set; }

    public RemoteConnectionSettings Settings { get; } = new();

    /// <summary>A new handler over the same data folder, as after a restart.</summary>
    /// <param name="created">Runs between the handler's creation and its settings.</param>
    public LumoAccountHandler Start(Action<LumoAccountHandler>? created = null)
    {
        var handler = new LumoAccountHandler(State.Clock, _ => Platform);
        created?.Invoke(handler);
        handler.SetSettings(Settings);
        handler.saveTokenExpireTime = SaveTokenExpireTime;
        State.OnMainThread(handler.Init);
        Handler = handler;
        return handler;
    }

    /// <summary>Runs an operation on the main thread and steps frames until it answered; checks it answered once, on the main thread.</summary>
    public AccountBaseResult Run(Action<AccountHelperCallBack> operation)
    {
        var results = new List<AccountBaseResult>();
        var onMain = true;
        State.OnMainThread(() => operation(r =>
        {
            onMain &= EngineRuntime.IsMainThread;
            results.Add(r);
        }));
        State.StepUntil(() => results.Count > 0);
        // A second answer would arrive within a few more frames.
        State.StepFor(20);
        Assert.Single(results);
        Assert.True(onMain, "The callback ran off the main thread.");
        return results[0];
    }

    public AccountBaseResult SignIn(string mail = "user@example.test", string password = "Secret-Pass1", bool keep = true) =>
        Run(cb => Handler.SigninByMailAsync(mail, password, cb, keep));

    /// <summary>Maps the sign-in, profile and public-id answers of a healthy service.</summary>
    public void HealthyService(string token = "access-token-1", string refresh = "refresh-token-1", long expiresIn = 86400)
    {
        Server.Map(SignInPath, 200, $"{{\"accessToken\":\"{token}\",\"refreshToken\":\"{refresh}\",\"expiresIn\":{expiresIn},\"account\":{{\"emailAddress\":\"user@example.test\"}}}}", "application/json");
        Server.Map(ProfilePath, 200, "{\"firstName\":\"U\",\"languageCode\":\"en\",\"location\":\"Here\",\"publicName\":\"User One (x)\"}", "application/json");
        Server.Map(PublicIdPath, 200, "{\"userId\":\"pid-1\"}", "application/json");
    }

    /// <summary>The local services on a free loopback port, on this rig's clock; the handler's hosts point at them.</summary>
    public LocalServer StartServices(TimeSpan? accessTokenLifetime = null)
    {
        var options = new LocalServerOptions { TestMode = true, Clock = State.Clock };
        if (accessTokenLifetime != null)
            options.AccessTokenLifetime = accessTokenLifetime.Value;
        Services = LocalServer.StartAsync(options).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        ServiceHosts.Root = Services.BaseUrl;
        return Services;
    }

    public LocalServer? Services { get; private set; }

    /// <summary>Requests the local services answered for <paramref name="path"/>.</summary>
    public int ServiceRequests(string path) => Services!.RequestLog.Entries.Count(e => e.Path.StartsWith(path, StringComparison.Ordinal));

    public int Requests(string path)
    {
        lock (Server.Received)
            return Server.Received.Count(r => r.Path == path);
    }

    public void Dispose()
    {
        Services?.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Server.Dispose();
        State.Dispose();
    }
}
