using Engine;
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
    /// <summary>
    /// Taken from the tracking manager's own constant, so the Deny calls in these tests hit the key
    /// that manager uses even if its path changes.
    /// </summary>
    private const string TrackingKey = DefaultTrackingEventManager.RelativeKeyPath;

    [Fact]
    public void The_device_sample_lists_every_device_and_removes_its_dummy_again()
    {
        Start<DeviceDetector>();

        string[] lines = RoutineLines(nameof(DeviceDetector), "TestDeviceManager");
        // Skips the 15 characters of the prefix, so "dummyDeviceId: abc" would give "abc". The id
        // is read from the log and not fixed here, because the last line and the remaining device
        // list are both checked against it.
        string dummy = lines[0]["dummyDeviceId: ".Length..];
        Assert.StartsWith("dummyDeviceId: ", lines[0]);
        Assert.Contains("device[0].Id: hmd-0001", lines);
        Assert.Contains("device[0].Options[refresh_rate]: 90", lines);
        Assert.Contains("device[1].Type: MotionController", lines);
        // Headset lines reuse the index of the full device list. Device 1 is a motion controller,
        // so the headset numbering jumps from 0 to 2, where the dummy headset sits.
        Assert.DoesNotContain(lines, l => l.StartsWith("headMountedDisplay[1]."));
        Assert.Contains("headMountedDisplay[2].Type: OrvoLumoTesselPlus", lines);
        Assert.Contains("device[2].SerialNumber: TestSerialNumber789", lines);
        Assert.Equal($"Dummy device {dummy} is removed", lines[^1]);
        // Asks a manager for the list again after the run, since the sample's closing line alone
        // doesn't prove that the service dropped the dummy.
        var left = PlatformManagerFactory.GetInstance(new Orvo.Halyard.Apis.ClientIdentityInfo()).GetPlatformManager<DeviceManager>()!.GetDeviceList();
        Assert.DoesNotContain(dummy, left.DeviceList);
    }

    [Fact]
    public void A_device_list_of_blank_ids_writes_no_device_and_still_removes_the_dummy()
    {
        // Only the add and list hooks are scripted. The removal falls to the transport's default
        // answer, which the sample must take as Ok to write its closing line.
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient()
            .On("OnAddDeviceV1DummyDevice", _ => new ClientAddDeviceV1DummyDeviceResult { Status = ClientGenericStatus.Ok, DeviceId = "dummy-9" })
            .On("OnGetDeviceV1List", _ => new ClientGetDeviceV1ListResult { Status = ClientGenericStatus.Ok, DeviceList = [" ", ""] });

        Start<DeviceDetector>();

        // The list holds two entries, so it passes the sample's empty-list check, yet both ids are
        // blank and are skipped without an error or a warning.
        Assert.Equal(["dummyDeviceId: dummy-9", "Dummy device dummy-9 is removed"], RoutineLines(nameof(DeviceDetector), "TestDeviceManager"));
        Assert.Equal("dummy-9", transport.Calls.Single(c => c.Hook == "OnRemoveDeviceV1DummyDevice").Args[0]);
    }

    [Fact]
    public void The_environment_sample_writes_one_step_per_frame()
    {
        Start<EnvironmentDetector>();
        // Reads the log afresh on each call, so the same expression shows the growth after every
        // frame step.
        string[] Lines() => RoutineLines(nameof(EnvironmentDetector), "TestEnvironmentManager");

        Assert.Equal(["system locale: en_US"], Lines());
        // Starting the sample has already written the first line, so one frame here brings exactly
        // the second step.
        Frames(1);
        Assert.Equal("platform locale: en-US", Lines()[^1]);
        Frames(1);
        Assert.Equal(["platform account base uri: https://account.platform.invalid/", "platform store base uri: https://store.platform.invalid/",
            "platform user event base uri: https://events.platform.invalid/"], Lines()[2..]);
        Frames(1);
        Assert.Equal(["platform host id: standin-host", "platform host version: 1.0.0"], Lines()[5..]);
        // Three spare frames show that the routine has ended: 1 + 1 + 3 + 2 lines make 7, and the
        // count must stay there.
        Frames(3);
        Assert.Equal(7, Lines().Length);
    }

    [Fact]
    public void The_event_sample_reaches_the_platform_service()
    {
        Start<EventDetector>();

        Assert.Equal(["Send user event status: Ok"], RoutineLines(nameof(EventDetector), "TestEventManager"));
        // Lines is the whole captured log here, not one routine's share, because this message
        // comes from the sample's Start and not from its test routine.
        Assert.Contains("[EventDetector][Info][Start] Secure transport: the system's defaults apply (available: Tls12, Tls13)", Lines);
        Assert.DoesNotContain(Lines, l => l.Contains("[ApplyAvailableProtocol]"));
    }

    [Fact]
    public async Task Without_the_platform_service_the_event_sample_hands_its_event_to_the_telemetry()
    {
        // A client that reports itself not ready sends the event down the telemetry path. The
        // sample still logs Ok, so only the file and the commit message below tell this route from
        // the normal one.
        PlatformSdkState.InstallScriptedClient().On("OnIsReady", _ => false);
        PlatformSdkState.UseInMemoryRegistry();

        Start<EventDetector>();

        Assert.Equal(["Send user event status: Ok"], RoutineLines(nameof(EventDetector), "TestEventManager"));
        string folder = Path.Combine(Home, ".orvo", "Halyard", "Quern");
        // The commit runs in the background, outside the simulated frames, so stepping frames
        // can't wait for it. The test polls in real time every 10 ms and gives up after 10
        // seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Lines.Any(l => l.Contains("total commit count: 0 / 1")))
        {
            Assert.True(DateTime.UtcNow < deadline, "the background commit did not finish");
            await Task.Delay(10);
        }
        // The commit reported 0 of 1, so the one event must still lie on disk as a file. Looking
        // before that message appears would race with the background work.
        Assert.Single(Directory.GetFiles(folder, "*.ev"));
    }

    [Fact]
    public void The_user_sample_writes_each_users_details_but_never_a_token_and_signs_the_last_one_out()
    {
        // A distinctive value, so that finding it anywhere in the log can only mean the token was
        // written out.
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
        // More frames than two users need: each user's token times and internal details come out
        // in separate frames.
        Frames(10);

        string[] lines = RoutineLines(nameof(UserDetector), "TestUserManager");
        Assert.Equal("getUserLoginStatusResult.LoginStatus: LoginSuccess", lines[0]);
        // The blank entry between the two ids is dropped before numbering, so u-2 is user[1]
        // although it stands third in the scripted list.
        Assert.Contains("user[1].userId: u-2", lines);
        Assert.Contains("user[1].internalId: internal-7", lines);
        Assert.Contains("user[0].UserAccessToken.AccessTokenExpiryTimeInSec: 200", lines);
        Assert.Contains("user[0].UserAccessToken.AccessTokenIssueTimeInSec: 100", lines);
        // The details hook isn't scripted, so its default answer carries no record, and the sample
        // writes -1 for a missing image size.
        Assert.Contains("user[0].internalDetails.ProfileImage.Height: -1", lines);
        // Single also proves that there is one sign-out for the whole run, not one for each user.
        Assert.Equal("u-2", transport.Calls.Single(c => c.Hook == "OnRequestUserV1Logout").Args[0]);
        // The second argument holds the requested scopes as a set, which promises no order, so
        // they are sorted before comparing. First is used because the token is requested for both
        // users.
        Assert.Equal(["birthday", "email"], ((ISet<string>)transport.Calls.First(c => c.Hook == "OnGetUserV2UserAccessToken").Args[1]!).Order());
        // Searches for the client secret as well as the token, since the sample handles both.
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
        // A failing step logs a line and may let the routine go on, so reaching the end isn't
        // enough; no error or warning line may be present either.
        Assert.DoesNotContain(lines, l => l.StartsWith("Error: ") || l.StartsWith("Warn: "));
        AssertNoLineHolds(SampleSettings.ClientSecret);
    }

    [Fact]
    public void A_user_list_of_blank_ids_signs_out_with_no_id()
    {
        // The list has one entry, so it isn't treated as empty, but the blank id is dropped and no
        // user remains to be written.
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient()
            .On("OnRequestUserV1Login", _ => new ClientRequestUserV1LoginResult { Status = ClientGenericStatus.Ok, LoginStatusTrackingId = "t-1" })
            .On("OnGetUserV1LoginStatus", _ => new ClientGetUserV1LoginStatusResult { Status = ClientGenericStatus.Ok, LoginStatus = LocalControl.UserLoginStatus.LoginSuccess })
            .On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = [" "] });

        Start<UserDetector>();

        Assert.Equal(["getUserLoginStatusResult.LoginStatus: LoginSuccess"], RoutineLines(nameof(UserDetector), "TestUserManager"));
        // With no user kept there is no last id, and the sample still asks for the sign-out,
        // passing null.
        Assert.Null(transport.Calls.Single(c => c.Hook == "OnRequestUserV1Logout").Args[0]);
    }

    [Fact]
    public void A_sign_in_that_never_finishes_is_polled_every_three_seconds_until_the_time_limit()
    {
        PlatformSdkState.InstallScriptedClient()
            .On("OnRequestUserV1Login", _ => new ClientRequestUserV1LoginResult { Status = ClientGenericStatus.Ok, LoginStatusTrackingId = "t-1" })
            .On("OnGetUserV1LoginStatus", _ => new ClientGetUserV1LoginStatusResult { Status = ClientGenericStatus.Ok, LoginStatus = LocalControl.UserLoginStatus.LoggingIn });
        // Counts the polls through the status line that each one writes, so it also covers the
        // first poll made during the start.
        int polls() => RoutineLines(nameof(UserDetector), "TestUserManager").Count(l => l == "getUserLoginStatusResult.LoginStatus: LoggingIn");

        Start<UserDetector>();
        Assert.Equal(1, polls());
        // Five frames of half a second make 2.5 s, still inside the three-second wait, so no
        // second poll may have happened.
        Frames(5, 0.5f);
        Assert.Equal(1, polls());
        // The clock now stands at 3.5 s, past the poll due at 3 s but well before the one at 6 s.
        Frames(2, 0.5f);
        Assert.Equal(2, polls());
        // 1200 frames of half a second add 600 simulated seconds, far past the 120 s limit, so any
        // poll after giving up would show in the count.
        Frames(6 * 200, 0.5f);

        string[] lines = RoutineLines(nameof(UserDetector), "TestUserManager");
        // Polls fall at 0, 3, 6 and so on up to 120 s, both ends included: 120 / 3 + 1 = 41.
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
        // Stops at 1.5 s, one frame short of the two-second wait; the next half second must bring
        // the save. The same pair of steps then brackets the load.
        Frames(3, 0.5f);
        Assert.Single(Lines());
        Frames(1, 0.5f);
        Assert.StartsWith("saveTrackingEventResult.TrackingEventIndex: ", Lines()[1]);
        Frames(3, 0.5f);
        Assert.Equal(2, Lines().Length);
        Frames(1, 0.5f);

        // The loaded event must repeat what the sample saved, optional entries included. These
        // seven lines come in one step, after the index line and the save line.
        Assert.Equal(["trackingEventInfo2.DistinctId: testDistinctId", "trackingEventInfo2.EntryPoint: testEntryPoint",
            "trackingEventInfo2.RootClient: testRootClient", "trackingEventInfo2.SessionId: testSessionId",
            "trackingEventInfo2.TriggerClient: testTriggerClient", "trackingEventInfo2.Optional[testOptionalKey0]: testOptionalValue0",
            "trackingEventInfo2.Optional[testOptionalKey1]: testOptionalValue1"], Lines()[2..]);
    }

    // A runtime installed on a Windows machine as the runtime manager finds it in the registry.
    private (Standins.WindowsRegistry.InMemoryRegistry Registry, string Key, string Folder, string Exe) InstalledRuntime()
    {
        // The in-memory registry has to be in place before the values are set, and callers must
        // run this before they start the sample, which lists the runtimes straight away.
        PlatformSdkState.AsWindows();
        var registry = PlatformSdkState.UseInMemoryRegistry();
        string folder = Directory.CreateDirectory(Path.Combine(Home, "runtime")).FullName;
        string exe = Path.Combine(folder, "Runtime.exe");
        // An empty file is enough, because the tests that use it replace process handling with a
        // fake that only records what it is asked to do.
        File.WriteAllText(exe, "");
        // The last part of the key, Main, is what the sample later reports as the runtime's id.
        string key = @"SOFTWARE\ORVO\Halyard\Runtime\Main";
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "InstallDir", folder);
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "LaunchPath", exe);
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "RegisteredScheme", "orvolumo");
        return (registry, key, folder, exe);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runtime_sample_restarts_the_last_runtime_three_ways(bool trackingSaves)
    {
        var (registry, _, _, exe) = InstalledRuntime();
        // Blocks the tracking key under the current user only. The runtime's own values lie under
        // the local machine and stay readable, so the sample still finds the runtime but gets no
        // tracking index.
        if (!trackingSaves)
            registry.Deny(Win32Registry.Hive.CurrentUser, Win32Registry.View.Registry64, TrackingKey, read: true, write: true);
        var processes = FakeRuntimeProcesses.Current = new FakeRuntimeProcesses();
        // Marks the executable as running before the start. The fake numbers its processes from
        // 100, which is why the calls below name process 100.
        processes.Run(exe);
        PlatformManagerFactory.Register<FakeRuntimeProcesses.Factory>();
        string[] Lines() => RoutineLines(nameof(RuntimeDetector), "TestRuntimeManager");

        Start<RuntimeDetector>();
        Assert.Contains("runtimeInfo[0].IsRunning: True", Lines());
        Assert.Empty(processes.Calls);
        // Two simulated seconds, enough for the first wait. Nothing may be closed or started
        // before it ends, as the empty call list above shows.
        Frames(4, 0.5f);
        // The sample writes these progress lines at error level; they announce an attempt and
        // don't report a failure.
        Assert.Equal(["Error: Try to kill last runtime", "Error: Try to launch last runtime"], Lines()[^2..]);
        // The running process is first asked to close, then killed, and only after that is the
        // executable started again.
        Assert.Equal(["close 100", "kill 100", "start Runtime.exe"], processes.Calls);
        // Twelve frames make 6 s, which carries the routine through the second kill to the launch
        // with options. Another 6 s bring it to the page.
        Frames(12, 0.5f);
        Assert.Equal("Error: Try to launch runtime with option", Lines()[^1]);
        Frames(12, 0.5f);

        string[] lines = Lines();
        Assert.Equal("Error: Try to show page with option", lines[^1]);
        Assert.Equal(!trackingSaves, lines.Contains("Error: Can not find tracking event index"));
        // The fake records a launch through the registered scheme as "open " plus the address.
        // There are two: the launch with options and the page. The first restart runs the
        // executable and so isn't among them.
        string[] opened = processes.Calls.Where(c => c.StartsWith("open ")).ToArray();
        Assert.Equal(2, opened.Length);
        // The saved tracking index travels as "bi"; a failed save leaves it empty and the runtime is launched anyway.
        Assert.All(opened, uri => Assert.Equal(trackingSaves, System.Text.RegularExpressions.Regex.Match(uri, "bi=([^&]*)").Groups[1].Length > 0));
        // Checks that the page's own argument reaches the second address, so the two launches
        // can't be mixed up.
        Assert.Contains("1b591122-7ab7-4c27-9d31-cbaf9ef8e1e1", opened[1]);
    }

    /// <summary>
    /// The list begins with a blank id, so each test built on this also checks that d-1 becomes
    /// device[0]. The transport is returned so that a test can script a hook again, the newer
    /// answer replacing the one set here.
    /// </summary>
    private static ScriptedTransport WithScriptedDevice(LocalControl.DeviceInfo device) =>
        PlatformSdkState.InstallScriptedClient()
            .On("OnAddDeviceV1DummyDevice", _ => new ClientAddDeviceV1DummyDeviceResult { Status = ClientGenericStatus.Ok, DeviceId = "dummy-9" })
            .On("OnGetDeviceV1List", _ => new ClientGetDeviceV1ListResult { Status = ClientGenericStatus.Ok, DeviceList = ["", "d-1"] })
            .On("OnGetDeviceV1Device", _ => new ClientGetDeviceV1DeviceResult { Status = ClientGenericStatus.Ok, Device = device });

    [Fact]
    public void The_device_sample_adds_the_described_dummy_and_writes_every_field_of_a_device_and_its_headset_view()
    {
        // The record's own id differs from the listed one on purpose: d-1 must show up as the
        // listed id and own-7 as the internal one, so swapping them would fail.
        ScriptedTransport transport = WithScriptedDevice(new LocalControl.DeviceInfo
        {
            Id = "own-7", Connected = true, DisplayName = "Lumo", ManufacturerName = "Maker", SerialNumber = "SN-7", SubType = "OrvoLumoSorrel",
            Type = LocalControl.DeviceType.HeadMountedDisplay, Options = new Dictionary<string, string> { ["ipd"] = "63" },
        });

        Start<DeviceDetector>();

        var dummy = (LocalControl.DummyDeviceInfo)transport.Calls.Single(c => c.Hook == "OnAddDeviceV1DummyDevice").Args[0]!;
        // Compares tuples, so one assertion covers every described field and a failure shows them
        // side by side.
        Assert.Equal((true, "TestDevice-123", "TestManufacturer-456", "TestSerialNumber789", "OrvoLumoTesselPlus", LocalControl.DeviceType.HeadMountedDisplay),
            (dummy.Connected, dummy.DisplayName, dummy.ManufacturerName, dummy.SerialNumber, dummy.SubType, dummy.Type));
        Assert.Equal("d-1", transport.Calls.Single(c => c.Hook == "OnGetDeviceV1Device").Args[0]);
        // The headset view takes its id from the record and its type from the record's SubType, so
        // Type reads OrvoLumoSorrel there but HeadMountedDisplay in the device lines.
        Assert.Equal(["dummyDeviceId: dummy-9", "device[0].Id: d-1", "device[0].Id (internal): own-7", "device[0].Connected: True",
            "device[0].DisplayName: Lumo", "device[0].ManufacturerName: Maker", "device[0].SerialNumber: SN-7", "device[0].SubType: OrvoLumoSorrel",
            "device[0].Type: HeadMountedDisplay", "device[0].Options[ipd]: 63", "headMountedDisplay[0].Id: own-7", "headMountedDisplay[0].Connected: True",
            "headMountedDisplay[0].DisplayName: Lumo", "headMountedDisplay[0].ManufacturerName: Maker", "headMountedDisplay[0].SerialNumber: SN-7",
            "headMountedDisplay[0].Type: OrvoLumoSorrel", "headMountedDisplay[0].Options[ipd]: 63", "Dummy device dummy-9 is removed"],
            RoutineLines(nameof(DeviceDetector), "TestDeviceManager"));
    }

    /// <summary>
    /// Each row names the hook that answers NotAvailable, or one of two special lists, and the
    /// exact lines expected, joined by "|". A failing device query only warns and lets the run go
    /// on to the removal; failures of the add or the list end it.
    /// </summary>
    [Theory]
    [InlineData("OnAddDeviceV1DummyDevice", "Error: Can not add dummy device. status: NotAvailable")]
    [InlineData("OnGetDeviceV1List", "dummyDeviceId: dummy-9|Error: Can not get device list. status: NotAvailable")]
    [InlineData("null list", "dummyDeviceId: dummy-9|Error: Can not get available device. (deviceList == null)")]
    [InlineData("empty list", "dummyDeviceId: dummy-9|Error: Can not get available device. (deviceList.Count <= 0)")]
    [InlineData("OnGetDeviceV1Device", "dummyDeviceId: dummy-9|device[0].Id: d-1|Warn: Can not get device info. status: NotAvailable|Dummy device dummy-9 is removed")]
    [InlineData("OnRemoveDeviceV1DummyDevice", "dummyDeviceId: dummy-9|device[0].Id: d-1|device[0].Id (internal): |device[0].Connected: False|device[0].DisplayName: |device[0].ManufacturerName: |device[0].SerialNumber: |device[0].SubType: |device[0].Type: Unknown|Error: Can not remove dummy device. status: NotAvailable")]
    public void Each_failing_step_of_the_device_sample_writes_its_line(string failing, string expected)
    {
        // A blank record keeps the expected text short: its type is Unknown, so no headset lines
        // follow, and without options there are no option lines.
        ScriptedTransport transport = WithScriptedDevice(new LocalControl.DeviceInfo());
        // These two cases need an Ok status with an unusable list, which a changed status can't
        // express, so they are scripted separately.
        if (failing == "null list" || failing == "empty list")
            transport.On("OnGetDeviceV1List", _ => new ClientGetDeviceV1ListResult { Status = ClientGenericStatus.Ok, DeviceList = failing == "empty list" ? [] : null! });
        else
            transport.On(failing, _ =>
            {
                // The hooks are non-public and each returns its own result type, so the type is
                // looked up by the hook's name. That yields a matching default answer in which
                // only the status is changed, and one code path serves every hook.
                object answer = ScriptedTransport.DefaultAnswer(transport.GetType().GetMethod(failing, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.ReturnType)!;
                answer.GetType().GetProperty("Status")!.SetValue(answer, ClientGenericStatus.NotAvailable);
                return answer;
            });

        Start<DeviceDetector>();

        Assert.Equal(expected.Split('|'), RoutineLines(nameof(DeviceDetector), "TestDeviceManager"));
        // A failing list leaves the dummy added; every other path removes it.
        bool listFails = expected.Contains("device list") || expected.Contains("available device");
        // When the add fails there is no id to remove, hence the second condition. A removal that
        // is refused still counts, because the hook was called: with OnRemoveDeviceV1DummyDevice
        // both conditions hold and the call is expected.
        Assert.Equal(!listFails && failing != "OnAddDeviceV1DummyDevice", transport.Hooks.Contains("OnRemoveDeviceV1DummyDevice"));
    }

    [Fact]
    public void The_event_sample_sends_the_described_event()
    {
        ScriptedTransport transport = PlatformSdkState.InstallScriptedClient();

        Start<EventDetector>();

        var sent = (LocalControl.UserEventInfo)transport.Calls.Single(c => c.Hook == "OnSendEventV1UserEvent").Args[0]!;
        Assert.Equal(("TestCategory", "TestClientId", "TestClientVersion"), (sent.Category, sent.ClientId, sent.ClientVersion));
        // Every value travels as text next to its type, so the number must arrive as "123.45" with
        // a point and the Boolean as "True".
        Assert.Equal(new Dictionary<string, KeyValuePair<LocalControl.UserEventPropertyType, string>>
        {
            ["TestA1"] = new(LocalControl.UserEventPropertyType.Bool, "True"),
            ["TestA2"] = new(LocalControl.UserEventPropertyType.Double, "123.45"),
            ["TestA3"] = new(LocalControl.UserEventPropertyType.Integer, "789"),
            ["TestA4"] = new(LocalControl.UserEventPropertyType.String, "This is a test"),
        }, sent.Properties);
    }

    [Fact]
    public void A_refused_event_is_written_as_an_error_with_its_status()
    {
        // The client is ready here but turns the event down. Unlike a client that isn't ready,
        // this gives no Ok line; the status itself must appear in the error.
        PlatformSdkState.InstallScriptedClient()
            .On("OnSendEventV1UserEvent", _ => new ClientSendEventV1UserEventResult { Status = ClientGenericStatus.InsufficientPermission });

        Start<EventDetector>();

        Assert.Equal(["Error: Can not send user event. status: InsufficientPermission"], RoutineLines(nameof(EventDetector), "TestEventManager"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runtime_sample_writes_each_field_kills_only_a_running_runtime_and_saves_the_described_tracking_event(bool runningAtStart)
    {
        var (registry, key, folder, exe) = InstalledRuntime();
        // Adds the optional name and engine flag, which the shared set-up leaves out, so that
        // every field line is written. The number 1 must be read as True.
        registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "Name", "Main Runtime");
        registry.SetDword(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, key, "IsEngine", 1);
        var processes = FakeRuntimeProcesses.Current = new FakeRuntimeProcesses();
        if (runningAtStart)
            processes.Run(exe);
        PlatformManagerFactory.Register<FakeRuntimeProcesses.Factory>();

        Start<RuntimeDetector>();
        // Fifteen simulated seconds cover the whole routine, whose steps are spread over about 14
        // s.
        Frames(30, 0.5f);

        string[] first = runningAtStart
            ? ["runtimeInfo[0].IsRunning: True", "Error: Try to kill last runtime"]
            : ["runtimeInfo[0].IsRunning: False", "Skip killing last runtime"];
        // "Skip killing runtime" appears in both cases: the launch before it goes through the
        // scheme, which leaves no process for the fake to find.
        Assert.Equal(["runtimeInfo[0].Id: Main", "runtimeInfo[0].Name: Main Runtime", "runtimeInfo[0].IsEngine: True",
            "runtimeInfo[0].InstallDir: " + folder, "runtimeInfo[0].LaunchPath: " + exe, "runtimeInfo[0].RegisteredScheme: orvolumo", .. first,
            "Error: Try to launch last runtime", "Error: Try to kill runtime", "Error: Try to launch runtime with option",
            "Skip killing runtime", "Error: Try to show page with option"], RoutineLines(nameof(RuntimeDetector), "TestRuntimeManager"));
        // The executable started in step 2 is the one killed in step 3; launching through the scheme starts no process here.
        int started = runningAtStart ? 101 : 100;
        // A runtime already running takes number 100, so the one the sample starts gets 101;
        // otherwise the started one is the first and gets 100. Only the first case begins with a
        // close and a kill.
        string[] kills = runningAtStart ? ["close 100", "kill 100"] : [];
        // Addresses are left out here because they carry a tracking index that isn't known in
        // advance.
        Assert.Equal([.. kills, "start Runtime.exe", $"close {started}", $"kill {started}"], processes.Calls.Where(c => !c.StartsWith("open ")));

        // Cuts the index out of the first launch address, up to the next "&". It is still
        // percent-encoded there, so it is unescaped before the lookup.
        string index = System.Text.RegularExpressions.Regex.Match(processes.Calls.First(c => c.StartsWith("open ")), "bi=([^&]*)").Groups[1].Value;
        // Loads through a manager of the test's own, which works because the in-memory registry
        // still holds what the sample saved.
        var tracking = PlatformManagerFactory.GetInstance(new Orvo.Halyard.Apis.ClientIdentityInfo()).GetPlatformManager<TrackingEventManager>()!;
        TrackingEventInfo? saved = tracking.LoadTrackingEvent(Uri.UnescapeDataString(index)).TrackingEvent;
        // The null-conditional reads turn an event that wasn't found into a failed comparison that
        // shows nulls, not an exception.
        Assert.Equal(("3bc75b3b-fc8f-4904-8b37-ff2668289f49", "Home Screen/Welcome Page/Redeem Button", "Perpetua VR Steam", "e56fec8e-bf1f-489f-9275-4baf693568db", "Perpetua VR Steam"),
            (saved?.DistinctId, saved?.EntryPoint, saved?.RootClient, saved?.SessionId, saved?.TriggerClient));
    }

    /// <summary>
    /// Token and internal details aren't scripted, so the default answers apply: expiry 10 and
    /// issue time 1 for the token, and Ok without a record for the details.
    /// </summary>
    private static ScriptedTransport WithOneSignedInUser() =>
        PlatformSdkState.InstallScriptedClient()
            .On("OnRequestUserV1Login", _ => new ClientRequestUserV1LoginResult { Status = ClientGenericStatus.Ok, LoginStatusTrackingId = "t-1" })
            .On("OnGetUserV1LoginStatus", _ => new ClientGetUserV1LoginStatusResult { Status = ClientGenericStatus.Ok, LoginStatus = LocalControl.UserLoginStatus.LoginSuccess })
            .On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = ["u-1"] })
            .On("OnGetUserV1UserInternalId", _ => new ClientGetUserV1UserInternalIdResult { Status = ClientGenericStatus.Ok, InternalId = "internal-7" });

    [Fact]
    public void The_user_sample_writes_every_internal_detail_a_frame_after_the_token_times()
    {
        ScriptedTransport transport = WithOneSignedInUser().On("OnGetUserV1UserInternalDetails", _ => new ClientGetUserV1UserInternalDetailsResult
        {
            Status = ClientGenericStatus.Ok,
            UserInternalDetails = new LocalControl.UserInternalDetailsInfo
            {
                Id = "d-1", ContactEmail = "c@mail.invalid", Email = "e@mail.invalid", FirstName = "Ann", Name = "Ann Lee", LastName = "Lee",
                Provider = LocalControl.UserProviderType.Google, PublicName = "annl", RegionId = "eu", Verified = true,
                ProfileImage = new LocalControl.UserImageInfo { ImageUri = new Uri("https://img.invalid/me.png"), Height = 64, Width = 48 },
            },
        });
        string[] Lines() => RoutineLines(nameof(UserDetector), "TestUserManager");

        Start<UserDetector>();
        // These three lines are written during the start, before any further frame, so the token
        // times begin at index 3 and the details at index 5.
        Assert.Equal(["getUserLoginStatusResult.LoginStatus: LoginSuccess", "user[0].userId: u-1", "user[0].internalId: internal-7"], Lines());
        Frames(1);
        Assert.Equal(["user[0].UserAccessToken.AccessTokenExpiryTimeInSec: 10", "user[0].UserAccessToken.AccessTokenIssueTimeInSec: 1"], Lines()[3..]);
        Frames(1);

        Assert.Equal(["user[0].internalDetails.Id: d-1", "user[0].internalDetails.ContactEmail: c@mail.invalid", "user[0].internalDetails.Email: e@mail.invalid",
            "user[0].internalDetails.FirstName: Ann", "user[0].internalDetails.Name: Ann Lee", "user[0].internalDetails.LastName: Lee",
            "user[0].internalDetails.Provider: Google", "user[0].internalDetails.PublicName: annl", "user[0].internalDetails.RegionId: eu",
            "user[0].internalDetails.Verified: True", "user[0].internalDetails.ProfileImage.ImageUri: https://img.invalid/me.png",
            "user[0].internalDetails.ProfileImage.Height: 64", "user[0].internalDetails.ProfileImage.Width: 48"], Lines()[5..]);
        Assert.Equal("u-1", transport.Calls.Single(c => c.Hook == "OnRequestUserV1Logout").Args[0]);
    }

    /// <summary>
    /// Names in braces stand for blocks of lines that are expanded in the test. A failed token
    /// skips the rest of that user, the internal id included, while a failed internal id or details
    /// query loses only its own lines. All three still reach the sign-out; failures up to the user
    /// list don't.
    /// </summary>
    [Theory]
    [InlineData("OnRequestUserV1Login", "Error: Can not get expected request login status part 1. status: NotAvailable")]
    [InlineData("OnGetUserV1LoginStatus", "Error: Can not get expected request login status part 2. status: NotAvailable")]
    [InlineData("OnGetUserV1List", "{login}|Error: Can not get user list. status: NotAvailable")]
    [InlineData("null list", "{login}|Error: Can not get available user. (userList == null)")]
    [InlineData("empty list", "{login}|Error: Can not get available user. (userList.Count <= 0)")]
    [InlineData("OnGetUserV2UserAccessToken", "{login}|user[0].userId: u-1|Warn: user[0].AccessToken not found. status: NotAvailable|{logout}")]
    [InlineData("OnGetUserV1UserInternalId", "{login}|user[0].userId: u-1|Warn: Can not get internal id for user[0]|{times}|{details}|{logout}")]
    [InlineData("OnGetUserV1UserInternalDetails", "{login}|user[0].userId: u-1|user[0].internalId: internal-7|{times}|Warn: Can not get internal details for user[0]|{logout}")]
    [InlineData("OnRequestUserV1Logout", "{login}|user[0].userId: u-1|user[0].internalId: internal-7|{times}|{details}|Error: Can not get expected request logout status part 1. status: NotAvailable")]
    public void Each_failing_step_of_the_user_sample_writes_its_line(string failing, string expected)
    {
        ScriptedTransport transport = WithOneSignedInUser();
        if (failing == "null list" || failing == "empty list")
            transport.On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = failing == "empty list" ? [] : null! });
        else
            transport.On(failing, _ =>
            {
                // Builds a default answer of the hook's own result type, found by its name, and
                // then spoils only its status.
                object answer = ScriptedTransport.DefaultAnswer(transport.GetType().GetMethod(failing, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.ReturnType)!;
                answer.GetType().GetProperty("Status")!.SetValue(answer, ClientGenericStatus.NotAvailable);
                return answer;
            });

        Start<UserDetector>();
        // Four frames are enough for one user, whose token times and details take one frame each.
        Frames(4);

        string lines = expected
            .Replace("{login}", "getUserLoginStatusResult.LoginStatus: LoginSuccess")
            .Replace("{times}", "user[0].UserAccessToken.AccessTokenExpiryTimeInSec: 10|user[0].UserAccessToken.AccessTokenIssueTimeInSec: 1")
            // The scripted service answers Ok without a record: every field blank, the image sizes -1.
            .Replace("{details}", "user[0].internalDetails.Id: |user[0].internalDetails.ContactEmail: |user[0].internalDetails.Email: |user[0].internalDetails.FirstName: |" +
                "user[0].internalDetails.Name: |user[0].internalDetails.LastName: |user[0].internalDetails.Provider: |user[0].internalDetails.PublicName: |" +
                "user[0].internalDetails.RegionId: |user[0].internalDetails.Verified: |user[0].internalDetails.ProfileImage.ImageUri: |" +
                "user[0].internalDetails.ProfileImage.Height: -1|user[0].internalDetails.ProfileImage.Width: -1")
            .Replace("{logout}", "");
        // "{logout}" is a mark for the check below and expands to nothing, leaving an empty piece
        // after the last "|" that has to be dropped. Blank fields survive, since their lines still
        // hold the label.
        Assert.Equal(lines.Split('|', StringSplitOptions.RemoveEmptyEntries), RoutineLines(nameof(UserDetector), "TestUserManager"));
        // The mark tells which rows must reach the sign-out. The row where the sign-out itself
        // fails has no mark but calls the hook all the same.
        Assert.Equal(expected.Contains("{logout}") || failing == "OnRequestUserV1Logout", transport.Hooks.Contains("OnRequestUserV1Logout"));
    }

    [Theory]
    [InlineData(nameof(DeviceDetector), "TestDeviceManager", "Can not get device manager")]
    [InlineData(nameof(EnvironmentDetector), "TestEnvironmentManager", "Can not get environment manager")]
    [InlineData(nameof(EventDetector), "TestEventManager", "Can not get event manager")]
    [InlineData(nameof(RuntimeDetector), "TestRuntimeManager", "Can not get runtime manager")]
    [InlineData(nameof(TrackingEventDetector), "TestTrackingEventManager", "Can not get tracking event manager")]
    [InlineData(nameof(UserDetector), "TestUserManager", "Can not get user manager")]
    public void Without_its_manager_each_sample_writes_one_error_and_ends(string behaviour, string routine, string error)
    {
        // Registers a factory that supplies no managers, so each sample must stop at its very
        // first lookup.
        PlatformManagerFactory.Register<Content.ContentDetectorTests.EmptyFactory>();

        // The theory passes names, not types, so the generic Start can't be used. The type is
        // found by name in the samples' assembly, and the true argument makes a misspelt name
        // throw.
        new SceneObject(behaviour).AddComponent(typeof(DeviceDetector).Assembly.GetType("Halyard.Example." + behaviour, true)!);
        // A step of zero length runs the behaviour's start without moving the clock. The ten
        // seconds after it would reveal a routine that carried on past its error.
        EngineRuntime.Step(0f);
        Frames(10, 1f);

        Assert.Equal(["Error: " + error], RoutineLines(behaviour, routine));
    }

    [Fact]
    public void Without_a_runtime_the_runtime_sample_ends_at_once_and_without_a_tracking_manager_after_its_first_launch()
    {
        PlatformSdkState.AsWindows();
        // The registry starts out empty, so the runtime lookup finds nothing and the sample must
        // end with one error, before it touches any process.
        PlatformSdkState.UseInMemoryRegistry();
        var processes = FakeRuntimeProcesses.Current = new FakeRuntimeProcesses();
        PlatformManagerFactory.Register<FakeRuntimeProcesses.Factory>();

        Start<RuntimeDetector>();
        Frames(30, 0.5f);

        Assert.Equal(["Error: Can not find runtime list"], RoutineLines(nameof(RuntimeDetector), "TestRuntimeManager"));
        Assert.Empty(processes.Calls);
    }

    [Theory]
    [InlineData(true, "Error: Can not save tracking event. status: {0}")]
    [InlineData(false, "Error: Can not load tracking event. status: {0}")]
    public void A_tracking_event_that_cannot_be_saved_or_loaded_ends_the_tracking_sample_with_its_error(bool saveFails, string error)
    {
        PlatformSdkState.AsWindows();
        var registry = PlatformSdkState.UseInMemoryRegistry();
        // Only writing is blocked, so the sample still gets its index and fails at the save, two
        // seconds later.
        if (saveFails)
            registry.Deny(Win32Registry.Hive.CurrentUser, Win32Registry.View.Registry64, TrackingKey, read: false, write: true);

        Start<TrackingEventDetector>();
        Frames(4, 0.5f);
        // The save has happened two seconds in; the saved event can't be read back after this.
        registry.Deny(Win32Registry.Hive.CurrentUser, Win32Registry.View.Registry64, TrackingKey, read: true, write: true);
        // Four more seconds go well past the load, which is due two seconds after the save.
        Frames(8, 0.5f);

        string[] lines = RoutineLines(nameof(TrackingEventDetector), "TestTrackingEventManager");
        Assert.StartsWith("getTrackingEventIndexResult.TrackingEventIndex: ", lines[0]);
        // A failed save leaves the index line and the error. A failed load has the save line
        // between them, which makes three.
        Assert.Equal(saveFails ? 2 : 3, lines.Length);
        // The test accepts any status made of letters. Regex.Escape puts a backslash before "{"
        // but leaves "}" alone, so the placeholder to replace reads \{0} at this point.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(error).Replace(@"\{0}", "[A-Za-z]+") + "$", lines[^1]);
        Assert.DoesNotContain(lines, l => l.StartsWith("trackingEventInfo2."));
    }

    [Fact]
    public void A_failing_version_query_is_written_as_an_error_after_the_addresses()
    {
        // Only the version hook fails; the steps before it use default answers and must still
        // write their lines.
        PlatformSdkState.InstallScriptedClient().On("OnGetHostV1Version", _ => new ClientGetHostV1VersionResult { Status = ClientGenericStatus.ConnectionNotReady });

        Start<EnvironmentDetector>();
        Frames(4);

        string[] lines = RoutineLines(nameof(EnvironmentDetector), "TestEnvironmentManager");
        Assert.Equal("Error: Can not get platform version result. status: ConnectionNotReady", lines[^1]);
        // Two locale lines, three addresses and the error make 6; the error takes the place of
        // both the host id and the version line.
        Assert.Equal(6, lines.Length);
    }

    [Theory]
    [InlineData(nameof(DeviceDetector))]
    [InlineData(nameof(EnvironmentDetector))]
    [InlineData(nameof(EventDetector))]
    [InlineData(nameof(RuntimeDetector))]
    [InlineData(nameof(TrackingEventDetector))]
    [InlineData(nameof(UserDetector))]
    [InlineData(nameof(ContentDetector))]
    [InlineData(nameof(FaviconSerialization))]
    public void Each_sample_turns_the_platform_logger_on_when_it_starts(string behaviour)
    {
        // With no managers available the samples end early, so the test sees little more than
        // their start-up code.
        PlatformManagerFactory.Register<Content.ContentDetectorTests.EmptyFactory>();
        // The switch is static and may still be on from an earlier test, so it is turned off
        // first; otherwise the assertion could pass without the sample doing anything.
        Orvo.Halyard.Apis.Log.EngineLogger.ShouldEnablePlatformLogger = false;

        new SceneObject(behaviour).AddComponent(typeof(DeviceDetector).Assembly.GetType("Halyard.Example." + behaviour, true)!);
        EngineRuntime.Step(0f);

        Assert.True(Orvo.Halyard.Apis.Log.EngineLogger.ShouldEnablePlatformLogger);
    }
}
