/*
 * Runs the real client against ConsoleLibraryStandin, a platform service that keeps its state in a
 * JSON file, so calls, replies and persistence are tested together. Each test has its own folder;
 * NewClient builds a client over the state file in it, and EditState changes that file from
 * outside. The fixture does not create the file: the service writes its seeded state when a client
 * first uses it, so a client call has to come before EditState. The log and the data path belong
 * to the process, hence the ProcessState collection.
 */
using System.Text.Json.Nodes;
using Engine;
using LocalControlTests.Support;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Windows;
using Standins.PlatformService;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Windows;

/// <summary>The whole client, through the console-library transport, over our own platform service and its state file.</summary>
[Collection(ProcessState.Name)]
public sealed class StandinServiceTests : IDisposable
{
    /// <summary>
    /// Must equal the id of the signed-in user in the service's seeded state, because the tests
    /// look that user up by this text.
    /// </summary>
    private const string TestUser = "test-user-0001";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"platform-service-{Guid.NewGuid():N}");
    private readonly string _stateFile;

    public StandinServiceTests()
    {
        ProcessState.Reset();
        Directory.CreateDirectory(_folder);
        // The name has to be the service's own, since the last test gives the default client only
        // the folder and expects it to find this same file.
        _stateFile = Path.Combine(_folder, ConsoleLibraryStandin.StateFileName);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private LocalControl.Client NewClient() =>
        new DefaultLocalControl.DefaultClient("desktop", new InternalClientImpl(new ConsoleLibraryStandin(_stateFile)));

    /// <summary>
    /// Throws if the file does not exist yet. It reads, edits and writes back the whole file, so
    /// changes that clients made earlier are kept.
    /// </summary>
    private void EditState(Action<JsonObject> edit)
    {
        var state = JsonNode.Parse(File.ReadAllText(_stateFile))!.AsObject();
        edit(state);
        File.WriteAllText(_stateFile, state.ToJsonString());
    }

    [Fact]
    public void SignedInTestUserHasAnInternalIdAndAScopedToken()
    {
        var client = NewClient().SetClientIdentity(new ClientIdentityInfo { ClientId = "avatar-creator", ClientSecret = "app-secret" });

        var users = client.GetUserV1List();
        var internalId = client.GetUserV1UserInternalId(TestUser);
        var token = client.GetUserV2UserAccessToken(TestUser, new HashSet<string> { "profile", "avatar" }, "meeting");

        Assert.True(client.IsReady());
        Assert.Equal((ClientGenericStatus.Ok, TestUser), (users.Status, Assert.Single(users.UserList)));
        Assert.Equal((ClientGenericStatus.Ok, "internal-0001"), (internalId.Status, internalId.InternalId));
        Assert.Equal((ClientGenericStatus.Ok, UserAccessTokenStatus.Ok), (token.Status, token.InternalStatus));
        var info = token.UserAccessToken!;
        Assert.StartsWith("standin.", info.AccessToken);
        // Both times depend on the clock, so the test checks their difference: a token lasts 3600
        // seconds from issue to expiry.
        Assert.Equal(3600, info.AccessTokenExpiryTimeInSec - info.AccessTokenIssueTimeInSec);
        // Tokens are minted per request: none is kept in the state file, none reaches the log.
        Assert.DoesNotContain(info.AccessToken, File.ReadAllText(_stateFile));
        Assert.DoesNotContain(ProcessState.LogLines, l => l.Contains(info.AccessToken));
        Assert.NotEqual(info.AccessToken, client.GetUserV2UserAccessToken(TestUser).UserAccessToken!.AccessToken);
    }

    [Fact]
    public void EveryOtherFamilyAnswersFromTheSeededState()
    {
        var client = NewClient();

        var contents = client.GetContentV1List();
        var details = client.GetContentV1ContentDetails("sample.gallery", null);
        var devices = client.GetDeviceV1List();
        var headset = client.GetDeviceV1Device("hmd-0001");
        var launch = client.LaunchContentV1(TestUser, "sample.gallery");
        // A launch returns only a tracking id, and its outcome is a second question asked with
        // that id.
        var launchStatus = client.GetContentV1LaunchStatus(launch.LaunchStatusTrackingId);
        // Asked after the launch above, since the test expects the content to be running once it
        // has been launched.
        var running = client.GetContentV1ContentRunningStatus("sample.gallery", ContentSourceType.Brellis);
        var locale = client.GetHostV1Locale();
        var config = client.GetHostV1ServiceConfig();

        Assert.Equal(["sample.gallery", "sample.arcade"], contents.ContentList.Select(c => c.Id));
        Assert.Equal((ContentInstallStatus.Installed, ContentSourceType.Steam), (contents.ContentList[0].InstallStatus, contents.ContentList[1].SourceType));
        Assert.Equal(("Sample Gallery", "live"), (details.ContentDetails!.Title, details.ContentDetails.Branch));
        Assert.Equal(["hmd-0001", "ctl-0001"], devices.DeviceList);
        Assert.Equal((DeviceType.HeadMountedDisplay, "90"), (headset.Device!.Type, headset.Device.Options["refresh_rate"]));
        Assert.Equal(ContentLaunchStatus.LaunchSuccess, launchStatus.LaunchStatus);
        Assert.Equal(ContentRunningStatus.Running, running.RunningInfo!.RunningStatus);
        Assert.Equal("en-US", locale.Locale);
        Assert.Equal(new Uri("https://account.platform.invalid/"), config.AccountDefaultBaseUri);
    }

    [Fact]
    public void ChangesPersistAndEditsToTheFileAreReported()
    {
        var client = NewClient();
        var added = client.AddDeviceV1DummyDevice(new DummyDeviceInfo { DisplayName = "Bench rig", Type = DeviceType.MotionController });
        client.SetContentV1ContentInstallAction("sample.arcade", null, ContentInstallActionType.Install);
        EditState(state =>
        {
            state["host"]!["locale"] = "de-DE";
            // Leaves the user with the profile scope alone, so the later request for profile and
            // admin is refused as a whole and not granted in part.
            state["users"]![0]!["scopes"] = new JsonArray("profile");
            // Ids run from extra-user-0000 to extra-user-0019. At 15 characters each the twenty
            // take 300, well past the first buffer of 128, so the client has to enlarge it and
            // read again.
            for (int i = 0; i < 20; i++)
                state["users"]!.AsArray().Add(new JsonObject { ["id"] = $"extra-user-{i:D4}", ["signed_in"] = true });
        });

        var again = NewClient();

        Assert.Equal(ClientGenericStatus.Ok, added.Status);
        Assert.Equal("Bench rig", again.GetDeviceV1Device(added.DeviceId).Device!.DisplayName);
        Assert.Equal(ContentInstallStatus.Installed, again.GetContentV1ContentInstallStatus("sample.arcade", null, null).InstallStatus);
        Assert.Equal("de-DE", again.GetHostV1Locale().Locale);
        var refused = again.GetUserV2UserAccessToken(TestUser, new HashSet<string> { "profile", "admin" });
        Assert.Equal((ClientGenericStatus.InvalidData, UserAccessTokenStatus.InvalidScope), (refused.Status, refused.InternalStatus));
        // 21 users no longer fit the user list's first buffer of 128.
        Assert.Equal(21, again.GetUserV1List().UserList.Count);
        Assert.Contains(ProcessState.LogLines, l => l.StartsWith("[InternalClientImpl][Info][OnGetUserV1List] Enlarge buffer size from 128 to "));
    }

    [Fact]
    public void SignedOutUserLeavesTheListUntilTheNextSignIn()
    {
        var client = NewClient();

        var logout = client.RequestUserV1Logout(TestUser);
        var afterLogout = client.GetUserV1List();
        // Asked between logout and login, while the user is signed out, which is why a token is
        // refused with InvalidData.
        var token = client.GetUserV1UserAccessToken(TestUser);
        var login = client.RequestUserV1Login();

        // The logout is looked up only after the login has been made, so a tracking id must
        // outlive later requests.
        Assert.Equal(UserLogoutStatus.LogoutSuccess, client.GetUserV1LogoutStatus(logout.LogoutStatusTrackingId).LogoutStatus);
        Assert.Empty(afterLogout.UserList);
        Assert.Equal(ClientGenericStatus.InvalidData, token.Status);
        Assert.Equal(UserLoginStatus.LoginSuccess, client.GetUserV1LoginStatus(login.LoginStatusTrackingId).LoginStatus);
        Assert.Equal([TestUser], client.GetUserV1List().UserList);
    }

    [Fact]
    public void UnreadableStateFileIsLeftAloneAndTheServiceIsNotConnected()
    {
        const string broken = """{"users": [ {"id": "half""";
        File.WriteAllText(_stateFile, broken);
        var client = NewClient();

        Assert.False(client.IsReady());
        Assert.Equal(ClientGenericStatus.ConnectionNotReady, client.GetUserV1List().Status);
        // The text must be unchanged: replacing an unreadable file with fresh seeded state would
        // destroy what someone was editing by hand.
        Assert.Equal(broken, File.ReadAllText(_stateFile));
    }

    [Fact]
    public void NotReadyServiceAnswersConnectionNotReady()
    {
        // Made only so that the service writes its state file, which EditState needs; the answer
        // is not used.
        NewClient().GetHostV1Version();
        EditState(state => state["ready"] = false);
        var client = NewClient();

        Assert.False(client.IsReady());
        RecordAssert.HasDefaults(client.GetHostV1Version(), ClientGenericStatus.ConnectionNotReady);
    }

    [SkippableFact]
    public void DefaultClientOnThisDesktopReachesTheServiceInTheDataFolder()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsAndroid(), "the default client takes the platform's own library here");
        // The data path is shared by the process, so it is put back in the finally block even if
        // an assertion fails. Otherwise later tests would work in a folder that Dispose has
        // deleted.
        string kept = AppPaths.PersistentDataPath;
        AppPaths.Override(_folder, null);
        try
        {
            // GetInstance must come after the override, because the default client is given no
            // path and finds the state file through the data folder.
            var users = LocalControl.Client.GetInstance().GetUserV1List();

            Assert.Equal([TestUser], users.UserList);
            Assert.True(File.Exists(_stateFile));
        }
        finally
        {
            AppPaths.Override(kept, null);
        }
    }
}
