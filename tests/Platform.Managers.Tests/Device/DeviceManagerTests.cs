/*
 * Covers DeviceManager and the extension method that turns a device record into a headset record.
 * The headset theory works on plain records, while the manager tests run against a scripted client
 * and check rejected arguments, a connection that is not ready, and conversion in both directions.
 * The last test uses the test platform's default devices and joins both halves: it lists ids,
 * fetches each device and converts the headset.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Util;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace ManagersTests.Device;

public sealed class DeviceManagerTests : ManagerTest
{
    private static DeviceManager NewManager() => PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<DeviceManager>()!;

    /// <summary>
    /// The sub-type must equal a member name exactly, including case. The rows with 3 and with two
    /// names joined by a comma matter because Enum.TryParse accepts such text; here both give
    /// Unknown. A null expectation means that there is no headset record at all, which is the
    /// answer for other device types even when the sub-type names a headset.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.HeadMountedDisplay, "OrvoLumoNimbraElite", HeadMountedDisplayType.OrvoLumoNimbraElite)]
    [InlineData(DeviceType.HeadMountedDisplay, "ValveIndex", HeadMountedDisplayType.ValveIndex)]
    [InlineData(DeviceType.HeadMountedDisplay, "orvolumonimbraelite", HeadMountedDisplayType.Unknown)]
    [InlineData(DeviceType.HeadMountedDisplay, "3", HeadMountedDisplayType.Unknown)]
    [InlineData(DeviceType.HeadMountedDisplay, "OrvoLumo, OrvoLumoNimbra", HeadMountedDisplayType.Unknown)]
    [InlineData(DeviceType.HeadMountedDisplay, "  ", HeadMountedDisplayType.Unknown)]
    [InlineData(DeviceType.HeadMountedDisplay, null, HeadMountedDisplayType.Unknown)]
    [InlineData(DeviceType.MotionController, "OrvoLumo", null)]
    [InlineData(DeviceType.Unknown, "OrvoLumo", null)]
    public void A_headsets_sub_type_names_its_model_exactly(DeviceType type, string? subType, HeadMountedDisplayType? expected)
    {
        var options = new Dictionary<string, string> { ["ipd"] = "63" };
        var device = new DeviceInfo
        {
            Connected = true, Id = "hmd-1", DisplayName = "Headset", ManufacturerName = "Orvo", SerialNumber = "SN1",
            SubType = subType, Type = type, Options = options,
        };

        var headset = device.ToHeadMountedDisplay();

        // The conditional access keeps two outcomes apart: null for a device that is no headset,
        // and Unknown for a headset whose model is not recognised.
        Assert.Equal(expected, headset?.Type);
        if (headset != null)
        {
            Assert.Equal((true, "hmd-1", "Headset", "Orvo", "SN1"), (headset.Connected, headset.Id, headset.DisplayName, headset.ManufacturerName, headset.SerialNumber));
            // The options dictionary is shared with the device record and not copied, so an edit
            // to one shows in the other.
            Assert.Same(options, headset.Options);
        }
    }

    /// <summary>
    /// Called on a null receiver, which works because this is an extension method; the null comes
    /// back as null and does not throw.
    /// </summary>
    [Fact]
    public void No_device_record_has_no_headset_record() => Assert.Null(((DeviceInfo?)null).ToHeadMountedDisplay());

    [Fact]
    public void Bad_arguments_are_invalid_data_without_reaching_the_client()
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var manager = NewManager();
        // Drops whatever was logged while the manager was being set up, so that the final
        // assertion concerns the four rejected calls alone.
        PlatformSdkState.ClearLog();

        Assert.Equal(GenericStatus.InvalidData, manager.GetDevice("  ").Status);
        Assert.Equal(GenericStatus.InvalidData, manager.GetDevice(null).Status);
        Assert.Equal(GenericStatus.InvalidData, manager.AddDummyDevice(null).Status);
        Assert.Equal(GenericStatus.InvalidData, manager.RemoveDummyDevice("").Status);
        // No call at all is allowed, not even for identity or readiness, so the arguments are
        // checked before the connection is.
        Assert.Empty(transport.Calls);
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Callers may loop over DeviceList without looking at Status first, because a failed call
    /// still supplies a list.
    /// </summary>
    [Fact]
    public void A_device_list_while_not_ready_is_empty_and_not_null()
    {
        PlatformSdkState.InstallScriptedClient().On("OnIsReady", _ => false);

        var result = NewManager().GetDeviceList();

        Assert.Equal(GenericStatus.ConnectionNotReady, result.Status);
        Assert.NotNull(result.DeviceList);
        Assert.Empty(result.DeviceList);
    }

    /// <summary>
    /// Reading turns a LocalControl record into a public one, and adding a dummy device goes the
    /// other way. Both directions hand on the caller's or client's own options dictionary.
    /// </summary>
    [Fact]
    public void Devices_and_dummy_devices_are_converted_both_ways()
    {
        var localOptions = new Dictionary<string, string> { ["refresh"] = "90" };
        var transport = PlatformSdkState.InstallScriptedClient()
            .On("OnGetDeviceV1Device", _ => new Local.ClientGetDeviceV1DeviceResult
            {
                Status = Local.ClientGenericStatus.Ok,
                Device = new Local.DeviceInfo { Id = "d1", Type = Local.DeviceType.MotionController, SubType = "left", Options = localOptions, Connected = true },
            })
            .On("OnAddDeviceV1DummyDevice", _ => new Local.ClientAddDeviceV1DummyDeviceResult { Status = Local.ClientGenericStatus.Ok, DeviceId = "dummy-3" })
            .On("OnRemoveDeviceV1DummyDevice", _ => new Local.ClientRemoveDeviceV1DummyDeviceResult { Status = Local.ClientGenericStatus.NotAvailable });
        var manager = NewManager();
        var options = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };

        var device = manager.GetDevice("d1");
        var added = manager.AddDummyDevice(new DummyDeviceInfo { DisplayName = "Fake HMD", Type = DeviceType.HeadMountedDisplay, SubType = "OrvoLumo", Options = options });
        var removed = manager.RemoveDummyDevice("dummy-3");

        Assert.Equal((GenericStatus.Ok, "d1", DeviceType.MotionController, "left", true), (device.Status, device.Device!.Id, device.Device.Type, device.Device.SubType, device.Device.Connected));
        Assert.Same(localOptions, device.Device.Options);
        Assert.Equal((GenericStatus.Ok, "dummy-3"), (added.Status, added.DeviceId));
        // The recorded argument is the record after conversion, so the assertions below see what
        // the client would receive and not what the caller built.
        var sent = (Local.DummyDeviceInfo)transport.Calls.Single(c => c.Hook == "OnAddDeviceV1DummyDevice").Args[0]!;
        Assert.Same(options, sent.Options);
        Assert.Equal(("Fake HMD", Local.DeviceType.HeadMountedDisplay, "OrvoLumo"), (sent.DisplayName, sent.Type, sent.SubType));
        // A refusal by the client is passed on under the same status name and does not become an
        // exception or Unknown.
        Assert.Equal(GenericStatus.NotAvailable, removed.Status);
    }

    [Fact]
    public void The_stand_ins_headset_and_controller_are_listed_and_the_headset_is_typed()
    {
        var manager = NewManager();

        var list = manager.GetDeviceList();

        Assert.Equal(GenericStatus.Ok, list.Status);
        Assert.Equal(2, list.DeviceList.Count);
        // The list holds ids only, so each device takes a second call. A device that could not be
        // fetched would be null here and make the checks below throw.
        var devices = list.DeviceList.Select(id => manager.GetDevice(id).Device!).ToArray();
        Assert.Contains(devices, d => d.Type == DeviceType.MotionController);
        var headset = Assert.Single(devices, d => d.Type == DeviceType.HeadMountedDisplay);
        // Shows only that the device counts as a headset; its model could still be Unknown.
        Assert.NotNull(headset.ToHeadMountedDisplay());
    }
}
