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
    public void SignedInUsersArriveInOrderWithoutBlankIds()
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
    public void PlatformStatusTextsDecodeByExactMemberName(string text, ClientGenericStatus expected)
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
    public void InternalIdsComeFromThePlatform()
    {
        var client = SignedIn();

        var known = client.GetUserV1UserInternalId("user-b");
        var unknown = client.GetUserV1UserInternalId("nobody");

        Assert.Equal((ClientGenericStatus.Ok, "internal-b"), (known.Status, known.InternalId));
        Assert.Equal((ClientGenericStatus.InvalidData, ""), (unknown.Status, unknown.InternalId));
    }

    [Fact]
    public void AScopedTokenArrivesFromThePlatformsOwnThread()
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
    public void NoScopesAndNoAccountClientReachTheLibraryAsNull()
    {
        SignedIn().GetUserV2UserAccessToken("user-b");

        Assert.Equal(new TokenRequest("user-b", null, null), Assert.Single(_platform.TokenRequests));
    }

    [Fact]
    public void ARefusedScopeCarriesThePlatformsReason()
    {
        var result = SignedIn().GetUserV2UserAccessToken("user-a", new HashSet<string> { "admin" });

        Assert.Equal(ClientGenericStatus.InvalidData, result.Status);
        Assert.Equal(UserAccessTokenStatus.InvalidScope, result.InternalStatus);
        Assert.Null(result.UserAccessToken);
    }

    [Fact]
    public void AnOkTokenReplyWithoutATokenIsAnInvalidResponse()
    {
        _platform.DropIssuedToken = true;

        var result = SignedIn().GetUserV2UserAccessToken("user-a");

        Assert.Equal(ClientGenericStatus.InvalidResponse, result.Status);
        Assert.Equal(UserAccessTokenStatus.Ok, result.InternalStatus);
        Assert.Null(result.UserAccessToken);
    }

    [Fact]
    public void EachJavaClientIsMadeWithItsOwnClientsName()
    {
        // The scoped token carries no name step: the Java client must still get this client's name.
        NewClient("first-app").GetUserV2UserAccessToken("user-a");
        SignedIn("second-app").GetUserV1List();
        NewClient("first-app").GetUserV1List();

        Assert.Equal(["first-app", "second-app"], LocalControlClient.GetInstanceCalls.Select(c => c.Name));
    }

    [Fact]
    public void TheIdentityIsBuiltBeforeTheJavaClientIsFetchedAndHandedOver()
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
    public void ConcurrentFirstUseFetchesOneJavaClient()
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
    public void EveryOtherOperationIsNotAvailableWithoutTouchingJava(string name)
    {
        JavaRuntime.Reset();

        var result = OperationTable.Get(name).Call(NewClient());

        RecordAssert.HasDefaults(result, ClientGenericStatus.NotAvailable);
        Assert.Empty(ProcessState.LogLines);
    }

    [Fact]
    public void OnlyTheContextAndTheJavaClientOutliveAnOperation()
    {
        var client = SignedIn();
        client.GetUserV1List();
        client.GetUserV1UserInternalId("user-a");
        client.GetUserV2UserAccessToken("user-a", new HashSet<string> { "user.read", "avatar.write" }, "account-client");
        client.GetUserV2UserAccessToken("user-a", new HashSet<string> { "refused" });

        Assert.Equal(2, _bridge.LiveReferenceCount);
    }

    [Fact]
    public void TheActivityIsTheContextWhenTheEngineHasOne()
    {
        _bridge.CurrentActivity = "activity context";

        NewClient().IsReady();

        Assert.Equal("activity context", LocalControlClient.GetInstanceCalls.Single().Context);
    }

    [Fact]
    public void WithoutAnActivityTheApplicationIsTheContextSilently()
    {
        NewClient().IsReady();

        Assert.Equal("application context", LocalControlClient.GetInstanceCalls.Single().Context);
        Assert.Empty(ProcessState.LogLines);
    }

    [Fact]
    public void AFailingActivityLookupWarnsAndFallsBackToTheApplication()
    {
        _bridge.CurrentActivityFailure = new LibraryException("player gone");

        NewClient().IsReady();

        Assert.Equal("application context", LocalControlClient.GetInstanceCalls.Single().Context);
        Assert.StartsWith("[InternalClientImpl][Warn][GetContextFromEnginePlayer] Can not get context from EnginePlayer: ", Assert.Single(ProcessState.LogLines));
    }

    [Fact]
    public void AFailedJavaClientFetchIsRetriedByTheNextCall()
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
    public void ARefusedIdentityNeverLeaksTheSecret(bool libraryQuotesIt)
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
    public void ABlankNameIsRefusedAndChangesNothing()
    {
        var transport = new InternalClientImpl("kept-name");
        var client = new DefaultLocalControl.DefaultClient("", transport);

        client.GetUserV1List();

        Assert.Equal("kept-name", LocalControlClient.GetInstanceCalls.Single().Name);
    }

    [Fact]
    public void OffAndroidADefaultClientTakesTheOtherTransport()
    {
        Assert.False(Orvo.Halyard.Apis.Runtime.Platform.IsAndroid);
        var client = new DefaultLocalControl.DefaultClient(AppName);

        client.SetClientIdentity(_identity);
        client.GetUserV1List();

        Assert.Empty(_bridge.Calls);
    }
}
