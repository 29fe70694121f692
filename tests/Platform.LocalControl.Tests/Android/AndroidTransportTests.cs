using Engine.JavaBridge;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Android;
using LocalControlTests.Client;
using LocalControlTests.Support;
using Standins.AndroidLocalControl;
using ClientIdentityInfo = Orvo.Halyard.Apis.Console.LocalControl.ClientIdentityInfo;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Android;

[Collection(ProcessState.Name)]
public sealed class AndroidTransportTests
{
    private const string AppName = "avatar-app";
    private readonly FakePlatformService _platform = new();
    private readonly StandinJavaBridge _bridge = new();
    private readonly ClientIdentityInfo _identity;

    public AndroidTransportTests()
    {
        ProcessState.Reset();
        _platform.SignedInUsers.Add(new("user-a", "internal-a"));
        _platform.SignedInUsers.Add(new("user-b", "internal-b"));
        _identity = new ClientIdentityInfo { ClientId = _platform.AcceptedClientId, ClientSecret = _platform.AcceptedClientSecret };
        LocalControlClient.Install(_platform);
        JavaRuntime.Bridge = _bridge;
    }

    private static DefaultLocalControl.DefaultClient NewClient(string name = AppName) => new(name, new InternalClientImpl(name));

    private LocalControl.Client SignedIn(string name = AppName)
    {
        var client = NewClient(name).SetClientIdentity(_identity);
        Assert.True(client.IsReady());
        return client;
    }

    [Fact]
    public void Signed_in_users_arrive_in_order_without_blank_ids()
    {
        _platform.StrayUserListEntries.AddRange(["", "  ", null]);

        var result = SignedIn().GetUserV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        Assert.Equal(["user-a", "user-b"], result.UserList);
    }

    [Theory]
    [InlineData("ConnectionNotReady", ClientGenericStatus.ConnectionNotReady)]
    [InlineData("InsufficientBuffer", ClientGenericStatus.InsufficientBuffer)]
    [InlineData("OK", ClientGenericStatus.Unknown)]
    [InlineData("ok", ClientGenericStatus.Unknown)]
    [InlineData("", ClientGenericStatus.Unknown)]
    public void Platform_status_texts_decode_by_exact_member_name(string text, ClientGenericStatus expected)
    {
        var client = SignedIn();
        _platform.StatusTextOverride = text;

        var users = client.GetUserV1List();
        var internalId = client.GetUserV1UserInternalId("user-a");

        Assert.Equal(expected, users.Status);
        Assert.Empty(users.UserList);
        Assert.Equal(expected, internalId.Status);
        Assert.Equal("", internalId.InternalId);
    }

    [Fact]
    public void Internal_ids_come_from_the_platform()
    {
        var client = SignedIn();

        var known = client.GetUserV1UserInternalId("user-b");
        var unknown = client.GetUserV1UserInternalId("nobody");

        Assert.Equal((ClientGenericStatus.Ok, "internal-b"), (known.Status, known.InternalId));
        Assert.Equal((ClientGenericStatus.InvalidData, ""), (unknown.Status, unknown.InternalId));
    }

    [Fact]
    public void A_scoped_token_arrives_from_the_platforms_own_thread()
    {
        var client = SignedIn();
        var scopes = new SortedSet<string>(StringComparer.Ordinal) { "user.read", "avatar.write" };

        var result = client.GetUserV2UserAccessToken("user-a", scopes, "account-client");

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        Assert.Equal(UserAccessTokenStatus.Ok, result.InternalStatus);
        var token = Assert.IsType<UserAccessTokenInfo>(result.UserAccessToken);
        Assert.Equal("tok-user-a-avatar.write+user.read-1", token.AccessToken);
        Assert.Equal(1_700_000_000, token.AccessTokenIssueTimeInSec);
        Assert.Equal(1_700_000_000 + 3600, token.AccessTokenExpiryTimeInSec);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _platform.TokenIssuingThreadId);
        var request = Assert.Single(_platform.TokenRequests);
        Assert.Equal("user-a", request.UserId);
        Assert.Equal(["avatar.write", "user.read"], request.Scopes);
        Assert.Equal("account-client", request.InternalAccountClientId);
    }

    [Fact]
    public void No_scopes_and_no_account_client_reach_the_library_as_null()
    {
        SignedIn().GetUserV2UserAccessToken("user-b");

        Assert.Equal(new TokenRequest("user-b", null, null), Assert.Single(_platform.TokenRequests));
    }

    [Fact]
    public void A_refused_scope_carries_the_platforms_reason()
    {
        var result = SignedIn().GetUserV2UserAccessToken("user-a", new HashSet<string> { "admin" });

        Assert.Equal(ClientGenericStatus.InvalidData, result.Status);
        Assert.Equal(UserAccessTokenStatus.InvalidScope, result.InternalStatus);
        Assert.Null(result.UserAccessToken);
    }

    [Fact]
    public void An_ok_token_reply_without_a_token_is_an_invalid_response()
    {
        _platform.DropIssuedToken = true;

        var result = SignedIn().GetUserV2UserAccessToken("user-a");

        Assert.Equal(ClientGenericStatus.InvalidResponse, result.Status);
        Assert.Equal(UserAccessTokenStatus.Ok, result.InternalStatus);
        Assert.Null(result.UserAccessToken);
    }

    [Fact]
    public void Each_java_client_is_made_with_its_own_clients_name()
    {
        // The scoped token carries no name step: the Java client must still get this client's name.
        NewClient("first-app").GetUserV2UserAccessToken("user-a");
        SignedIn("second-app").GetUserV1List();
        NewClient("first-app").GetUserV1List();

        Assert.Equal(["first-app", "second-app"], LocalControlClient.GetInstanceCalls.Select(c => c.Name));
    }

    [Fact]
    public void The_identity_is_built_before_the_java_client_is_fetched_and_handed_over()
    {
        NewClient().SetClientIdentity(_identity);

        Assert.Equal(
        [
            $"class {Standins.AndroidLocalControl.ClientIdentityInfo.JavaName}",
            $"new {Standins.AndroidLocalControl.ClientIdentityInfo.JavaName}",
            "call setClientId",
            "call setClientSecret",
            $"class {LocalControlClient.JavaName}",
            $"class {InternalClientImpl.AndroidEnginePlayerClassFullName}",
            "field currentActivity",
            "class android.app.ActivityThread",
            "static currentApplication",
            "static getInstance",
            "call setIdentity",
        ], _bridge.Calls);
    }

    [Fact]
    public void Concurrent_first_use_fetches_one_java_client()
    {
        var clients = Enumerable.Range(0, 8).Select(_ => NewClient()).ToArray();
        using var start = new Barrier(clients.Length);
        var threads = clients.Select(c => new Thread(() => { start.SignalAndWait(TimeSpan.FromSeconds(20)); c.SetClientIdentity(_identity); })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "a thread did not end");

        Assert.Single(LocalControlClient.GetInstanceCalls);
        Assert.All(clients, c => Assert.True(c.IsReady()));
    }

    public static TheoryData<string> NotCarried()
    {
        var carried = new[] { "OnGetUserV1List", "OnGetUserV1UserInternalId", "OnGetUserV2UserAccessToken" };
        var data = new TheoryData<string>();
        foreach (var operation in OperationTable.All.Where(o => !carried.Contains(o.Hook))) data.Add(operation.Case);
        return data;
    }

    [Theory]
    [MemberData(nameof(NotCarried))]
    public void Every_other_operation_is_not_available_without_touching_java(string name)
    {
        JavaRuntime.Reset();

        var result = OperationTable.Get(name).Call(NewClient());

        RecordAssert.HasDefaults(result, ClientGenericStatus.NotAvailable);
        Assert.Empty(ProcessState.LogLines);
    }

    [Fact]
    public void Only_the_context_and_the_java_client_outlive_an_operation()
    {
        var client = SignedIn();
        client.GetUserV1List();
        client.GetUserV1UserInternalId("user-a");
        client.GetUserV2UserAccessToken("user-a", new HashSet<string> { "user.read", "avatar.write" }, "account-client");
        client.GetUserV2UserAccessToken("user-a", new HashSet<string> { "refused" });

        Assert.Equal(2, _bridge.LiveReferenceCount);
    }

    [Fact]
    public void The_activity_is_the_context_when_the_engine_has_one()
    {
        _bridge.CurrentActivity = "activity context";

        NewClient().IsReady();

        Assert.Equal("activity context", LocalControlClient.GetInstanceCalls.Single().Context);
    }

    [Fact]
    public void Without_an_activity_the_application_is_the_context_silently()
    {
        NewClient().IsReady();

        Assert.Equal("application context", LocalControlClient.GetInstanceCalls.Single().Context);
        Assert.Empty(ProcessState.LogLines);
    }

    [Fact]
    public void A_failing_activity_lookup_warns_and_falls_back_to_the_application()
    {
        _bridge.CurrentActivityFailure = new LibraryException("player gone");

        NewClient().IsReady();

        Assert.Equal("application context", LocalControlClient.GetInstanceCalls.Single().Context);
        Assert.StartsWith("[InternalClientImpl][Warn][GetContextFromEnginePlayer] Can not get context from EnginePlayer: ", Assert.Single(ProcessState.LogLines));
    }

    [Fact]
    public void A_failed_java_client_fetch_is_retried_by_the_next_call()
    {
        LocalControlClient.GetInstanceFailure = new LibraryException("library missing");
        var client = NewClient();

        Assert.False(client.IsReady());
        var lines = ProcessState.LogLines;
        Assert.StartsWith("[InternalClientImpl][Error][GetClient] Can not get Android client: ", lines[0]);
        Assert.Contains("library missing", lines[0]);
        Assert.StartsWith("[Client][Error][IsReady] ", lines[1]);

        LocalControlClient.GetInstanceFailure = null;
        Assert.True(client.SetClientIdentity(_identity).IsReady());
        Assert.Equal(2, LocalControlClient.GetInstanceCalls.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_identity_never_leaks_the_secret(bool libraryQuotesIt)
    {
        _platform.QuoteRefusedIdentity = libraryQuotesIt;
        const string wrongSecret = "wrong-secret-1234";
        var client = NewClient();

        Assert.Same(client, client.SetClientIdentity(new ClientIdentityInfo { ClientId = _identity.ClientId, ClientSecret = wrongSecret }));
        Assert.False(client.IsReady());
        Assert.Equal(ClientGenericStatus.InsufficientPermission, client.GetUserV1List().Status);

        var line = Assert.Single(ProcessState.LogLines);
        Assert.StartsWith(libraryQuotesIt ? "[Client][Error][SetClientIdentity] " : "[DefaultClient][Warn][SetClientIdentity] ", line);
        Assert.DoesNotContain(wrongSecret, line);
    }

    [Fact]
    public void A_blank_name_is_refused_and_changes_nothing()
    {
        var transport = new InternalClientImpl("kept-name");
        var client = new DefaultLocalControl.DefaultClient("", transport);

        client.GetUserV1List();

        Assert.Equal("kept-name", LocalControlClient.GetInstanceCalls.Single().Name);
    }

    [Fact]
    public void Off_android_a_default_client_takes_the_other_transport()
    {
        Assert.False(Orvo.Halyard.Apis.Runtime.Platform.IsAndroid);
        var client = new DefaultLocalControl.DefaultClient(AppName);

        client.SetClientIdentity(_identity);
        client.GetUserV1List();

        Assert.Empty(_bridge.Calls);
    }
}
