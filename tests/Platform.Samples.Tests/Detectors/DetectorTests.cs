using Halyard.Example;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Util;
using TestSupport.PlatformSdk;
using Orvo.Halyard.Apis.Console;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace Platform.Samples.Tests.Detectors;

/// <summary>The SDK samples on a headless frame loop, against the platform service stand-in or a scripted client.</summary>
public sealed class DetectorTests : SampleTest
{
    private const string TrackingKey = DefaultTrackingEventManager.RelativeKeyPath;

    [Fact]
    public void The_device_sample_lists_every_device_and_removes_its_dummy_again()
    {
        Start<DeviceDetector>();

        string[] lines = RoutineLines(nameof(DeviceDetector), "TestDeviceManager");
        string dummy = lines[0]["dummyDeviceId: ".Length..];
        Assert.StartsWith("dummyDeviceId: ", lines[0]);
        Assert.Contains("device[0].Id: hmd-0001", lines);
        Assert.Contains("device[0].Options[refresh_rate]: 90", lines);
        Assert.Contains("device[1].Type: MotionController", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("headMountedDisplay[1]."));
        Assert.Contains("headMountedDisplay[2].Type: OrvoLumoTesselPlus", lines);
        Assert.Contains("device[2].SerialNumber: TestSerialNumber789", lines);
        Assert.Equal($"Dummy device {dummy} is removed", lines[^1]);
        var left = PlatformManagerFactory.GetInstance(new Orvo.Halyard.Apis.ClientIdentityInfo()).GetPlatformManager<DeviceManager>()!.GetDeviceList();
        Assert.DoesNotContain(dummy, left.DeviceList);
    }

    [Fact]
    public void A_device_list_of_blank_ids_writes_no_device_and_still_removes_the_dummy()
    {
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient()
            .On("OnAddDeviceV1DummyDevice", _ => new ClientAddDeviceV1DummyDeviceResult { Status = ClientGenericStatus.Ok, DeviceId = "dummy-9" })
            .On("OnGetDeviceV1List", _ => new ClientGetDeviceV1ListResult { Status = ClientGenericStatus.Ok, DeviceList = [" ", ""] });

        Start<DeviceDetector>();

        Assert.Equal(["dummyDeviceId: dummy-9", "Dummy device dummy-9 is removed"], RoutineLines(nameof(DeviceDetector), "TestDeviceManager"));
        Assert.Equal("dummy-9", transport.Calls.Single(c => c.Hook == "OnRemoveDeviceV1DummyDevice").Args[0]);
    }

    [Fact]
    public void The_environment_sample_writes_one_step_per_frame()
    {
        Start<EnvironmentDetector>();
        string[] Lines() => RoutineLines(nameof(EnvironmentDetector), "TestEnvironmentManager");

        Assert.Equal(["system locale: en_US"], Lines());
        Frames(1);
        Assert.Equal("platform locale: en-US", Lines()[^1]);
        Frames(1);
        Assert.Equal(["platform account base uri: https://account.platform.invalid/", "platform store base uri: https://store.platform.invalid/",
            "platform user event base uri: https://events.platform.invalid/"], Lines()[2..]);
        Frames(1);
        Assert.Equal(["platform host id: standin-host", "platform host version: 1.0.0"], Lines()[5..]);
        Frames(3);
        Assert.Equal(7, Lines().Length);
    }

    [Fact]
    public void The_event_sample_reaches_the_platform_service()
    {
        Start<EventDetector>();

        Assert.Equal(["Send user event status: Ok"], RoutineLines(nameof(EventDetector), "TestEventManager"));
        Assert.Contains("[EventDetector][Info][Start] Secure transport: the system's defaults apply (available: Tls12, Tls13)", Lines);
        Assert.DoesNotContain(Lines, l => l.Contains("[ApplyAvailableProtocol]"));
    }

    [Fact]
    public async Task Without_the_platform_service_the_event_sample_hands_its_event_to_the_telemetry()
    {
        PlatformSdkState.InstallScriptedClient().On("OnIsReady", _ => false);
        PlatformSdkState.UseInMemoryRegistry();

        Start<EventDetector>();

        Assert.Equal(["Send user event status: Ok"], RoutineLines(nameof(EventDetector), "TestEventManager"));
        string folder = Path.Combine(Home, ".orvo", "Halyard", "Quern");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Lines.Any(l => l.Contains("total commit count: 0 / 1")))
        {
            Assert.True(DateTime.UtcNow < deadline, "the background commit did not finish");
            await Task.Delay(10);
        }
        Assert.Single(Directory.GetFiles(folder, "*.ev"));
    }

    [Fact]
    public void The_user_sample_writes_each_users_details_but_never_a_token_and_signs_the_last_one_out()
    {
        const string token = "tok-3f9a1c77d2e84b5a";
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient()
            .On("OnRequestUserV1Login", _ => new ClientRequestUserV1LoginResult { Status = ClientGenericStatus.Ok, LoginStatusTrackingId = "t-1" })
            .On("OnGetUserV1LoginStatus", _ => new ClientGetUserV1LoginStatusResult { Status = ClientGenericStatus.Ok, LoginStatus = LocalControl.UserLoginStatus.LoginSuccess })
            .On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = ["u-1", " ", "u-2"] })
            .On("OnGetUserV2UserAccessToken", _ => new ClientGetUserV2UserAccessTokenResult
            {
                Status = ClientGenericStatus.Ok,
                UserAccessToken = new LocalControl.UserAccessTokenInfo { AccessToken = token, AccessTokenExpiryTimeInSec = 200, AccessTokenIssueTimeInSec = 100 },
            })
            .On("OnGetUserV1UserInternalId", _ => new ClientGetUserV1UserInternalIdResult { Status = ClientGenericStatus.Ok, InternalId = "internal-7" });

        Start<UserDetector>();
        Frames(10);

        string[] lines = RoutineLines(nameof(UserDetector), "TestUserManager");
        Assert.Equal("getUserLoginStatusResult.LoginStatus: LoginSuccess", lines[0]);
        Assert.Contains("user[1].userId: u-2", lines);
        Assert.Contains("user[1].internalId: internal-7", lines);
        Assert.Contains("user[0].UserAccessToken.AccessTokenExpiryTimeInSec: 200", lines);
        Assert.Contains("user[0].UserAccessToken.AccessTokenIssueTimeInSec: 100", lines);
        Assert.Contains("user[0].internalDetails.ProfileImage.Height: -1", lines);
        Assert.Equal("u-2", transport.Calls.Single(c => c.Hook == "OnRequestUserV1Logout").Args[0]);
        Assert.Equal(["birthday", "email"], ((ISet<string>)transport.Calls.First(c => c.Hook == "OnGetUserV2UserAccessToken").Args[1]!).Order());
        AssertNoLineHolds(token, SampleSettings.ClientSecret);
    }

    [Fact]
    public void The_user_sample_against_the_stand_in_runs_to_its_end()
    {
        Start<UserDetector>();
        Frames(6);

        string[] lines = RoutineLines(nameof(UserDetector), "TestUserManager");
        Assert.Contains("user[0].userId: test-user-0001", lines);
        Assert.Contains("user[0].internalDetails.Verified: True", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Error: ") || l.StartsWith("Warn: "));
        AssertNoLineHolds(SampleSettings.ClientSecret);
    }

    [Fact]
    public void A_user_list_of_blank_ids_signs_out_with_no_id()
    {
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient()
            .On("OnRequestUserV1Login", _ => new ClientRequestUserV1LoginResult { Status = ClientGenericStatus.Ok, LoginStatusTrackingId = "t-1" })
            .On("OnGetUserV1LoginStatus", _ => new ClientGetUserV1LoginStatusResult { Status = ClientGenericStatus.Ok, LoginStatus = LocalControl.UserLoginStatus.LoginSuccess })
            .On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = [" "] });

        Start<UserDetector>();

        Assert.Equal(["getUserLoginStatusResult.LoginStatus: LoginSuccess"], RoutineLines(nameof(UserDetector), "TestUserManager"));
        Assert.Null(transport.Calls.Single(c => c.Hook == "OnRequestUserV1Logout").Args[0]);
    }

    [Fact]
    public void A_sign_in_that_never_finishes_is_polled_every_three_seconds_until_the_time_limit()
    {
        PlatformSdkState.InstallScriptedClient()
            .On("OnRequestUserV1Login", _ => new ClientRequestUserV1LoginResult { Status = ClientGenericStatus.Ok, LoginStatusTrackingId = "t-1" })
            .On("OnGetUserV1LoginStatus", _ => new ClientGetUserV1LoginStatusResult { Status = ClientGenericStatus.Ok, LoginStatus = LocalControl.UserLoginStatus.LoggingIn });
        int polls() => RoutineLines(nameof(UserDetector), "TestUserManager").Count(l => l == "getUserLoginStatusResult.LoginStatus: LoggingIn");

        Start<UserDetector>();
        Assert.Equal(1, polls());
        Frames(5, 0.5f);
        Assert.Equal(1, polls());
        Frames(2, 0.5f);
        Assert.Equal(2, polls());
        Frames(6 * 200, 0.5f);

        string[] lines = RoutineLines(nameof(UserDetector), "TestUserManager");
        Assert.Equal(41, polls());
        Assert.Equal("Error: The sign-in did not finish within 120 s; giving up.", lines[^1]);
    }

    [Fact]
    public void The_tracking_sample_indexes_saves_and_loads_two_seconds_apart()
    {
        PlatformSdkState.AsWindows();
        PlatformSdkState.UseInMemoryRegistry();
        string[] Lines() => RoutineLines(nameof(TrackingEventDetector), "TestTrackingEventManager");

        Start<TrackingEventDetector>();
        Assert.Single(Lines());
        Assert.StartsWith("getTrackingEventIndexResult.TrackingEventIndex: ", Lines()[0]);
        Frames(3, 0.5f);
        Assert.Single(Lines());
        Frames(1, 0.5f);
        Assert.StartsWith("saveTrackingEventResult.TrackingEventIndex: ", Lines()[1]);
        Frames(3, 0.5f);
        Assert.Equal(2, Lines().Length);
        Frames(1, 0.5f);

        Assert.Equal(["trackingEventInfo2.DistinctId: testDistinctId", "trackingEventInfo2.EntryPoint: testEntryPoint",
            "trackingEventInfo2.RootClient: testRootClient", "trackingEventInfo2.SessionId: testSessionId",
            "trackingEventInfo2.TriggerClient: testTriggerClient", "trackingEventInfo2.Optional[testOptionalKey0]: testOptionalValue0",
            "trackingEventInfo2.Optional[testOptionalKey1]: testOptionalValue1"], Lines()[2..]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runtime_sample_restarts_the_last_runtime_three_ways(bool trackingSaves)
    {
        PlatformSdkState.AsWindows();
        var registry = PlatformSdkState.UseInMemoryRegistry();
        string folder = Directory.CreateDirectory(Path.Combine(Home, "runtime")).FullName;
        string exe = Path.Combine(folder, "Runtime.exe");
        File.WriteAllText(exe, "");
        string key = @"SOFTWARE\ORVO\Halyard\Runtime\Main";
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "InstallDir", folder);
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "LaunchPath", exe);
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "RegisteredScheme", "orvolumo");
        if (!trackingSaves)
            registry.Deny(Win32Registry.Hive.CurrentUser, Win32Registry.View.Registry64, TrackingKey, read: true, write: true);
        var processes = FakeRuntimeProcesses.Current = new FakeRuntimeProcesses();
        processes.Run(exe);
        PlatformManagerFactory.Register<FakeRuntimeProcesses.Factory>();
        string[] Lines() => RoutineLines(nameof(RuntimeDetector), "TestRuntimeManager");

        Start<RuntimeDetector>();
        Assert.Contains("runtimeInfo[0].IsRunning: True", Lines());
        Assert.Empty(processes.Calls);
        Frames(4, 0.5f);
        Assert.Equal(["Error: Try to kill last runtime", "Error: Try to launch last runtime"], Lines()[^2..]);
        Assert.Equal(["close 100", "kill 100", "start Runtime.exe"], processes.Calls);
        Frames(12, 0.5f);
        Assert.Equal("Error: Try to launch runtime with option", Lines()[^1]);
        Frames(12, 0.5f);

        string[] lines = Lines();
        Assert.Equal("Error: Try to show page with option", lines[^1]);
        Assert.Equal(!trackingSaves, lines.Contains("Error: Can not find tracking event index"));
        string[] opened = processes.Calls.Where(c => c.StartsWith("open ")).ToArray();
        Assert.Equal(2, opened.Length);
        // The saved tracking index travels as "bi"; a failed save leaves it empty and the runtime is launched anyway.
        Assert.All(opened, uri => Assert.Equal(trackingSaves, System.Text.RegularExpressions.Regex.Match(uri, "bi=([^&]*)").Groups[1].Length > 0));
        Assert.Contains("1b591122-7ab7-4c27-9d31-cbaf9ef8e1e1", opened[1]);
    }
}
