/*
 * Exercises the device manager in one pass without giving up a frame. The base class builds the
 * identity and starts Test, which calls TestDeviceManager for the add, list and remove sequence.
 * WriteDevice logs each listed device, first in its general form and then as a headset if it
 * converts to one. The id returned by the add call ties the sequence together, as the removal
 * needs it.
 */
using System.Collections;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Util;

namespace Halyard.Example;

/// <summary>Adds a dummy headset, lists every device with its fields, and removes the dummy again.</summary>
public sealed class DeviceDetector : DetectorBehaviour
{
    private const string RoutineTag = "TestDeviceManager";

    protected override IEnumerator Test(ClientIdentityInfo identity)
    {
        // The whole sequence runs during the routine's first step; the yield break after it only
        // makes this method an iterator, which the base class requires.
        TestDeviceManager(identity);
        yield break;
    }

    private void TestDeviceManager(ClientIdentityInfo identity)
    {
        DeviceManager? manager = Manager<DeviceManager>(identity);
        if (manager == null)
        {
            Log.Error("Can not get device manager", RoutineTag);
            return;
        }

        // SubType is text, so nameof ties it to the enum member: renaming the member changes the
        // string or breaks the build instead of leaving a stale name.
        var added = manager.AddDummyDevice(new DummyDeviceInfo
        {
            Connected = true,
            DisplayName = "TestDevice-123",
            ManufacturerName = "TestManufacturer-456",
            SerialNumber = "TestSerialNumber789",
            SubType = nameof(HeadMountedDisplayType.OrvoLumoTesselPlus),
            Type = DeviceType.HeadMountedDisplay,
        });
        if (added.Status != GenericStatus.Ok)
        {
            Log.Error("Can not add dummy device. status: " + added.Status, RoutineTag);
            return;
        }
        // Kept for the removal at the end, which must name this device and not one found in the
        // list.
        string? dummyDeviceId = added.DeviceId;
        Log.Info("dummyDeviceId: " + dummyDeviceId, RoutineTag);

        var list = manager.GetDeviceList();
        if (list.Status != GenericStatus.Ok)
        {
            Log.Error("Can not get device list. status: " + list.Status, RoutineTag);
            return;
        }
        if (list.DeviceList == null)
        {
            Log.Error("Can not get available device. (deviceList == null)", RoutineTag);
            return;
        }
        if (list.DeviceList.Count <= 0)
        {
            Log.Error("Can not get available device. (deviceList.Count <= 0)", RoutineTag);
            return;
        }

        int index = 0;
        // Blank ids are filtered out before numbering, so the indices in the log stay consecutive.
        foreach (string id in list.DeviceList.Where(id => !string.IsNullOrWhiteSpace(id)))
        {
            WriteDevice(manager, index, id);
            index++;
        }

        // Comes after the listing, so the dummy can still appear among the logged devices.
        var removed = manager.RemoveDummyDevice(dummyDeviceId);
        if (removed.Status == GenericStatus.Ok)
            Log.Info("Dummy device " + dummyDeviceId + " is removed", RoutineTag);
        else
            Log.Error("Can not remove dummy device. status: " + removed.Status, RoutineTag);
    }

    /// <summary>
    /// A failed lookup is logged as a warning and ends only this device's output; the caller goes
    /// on with the next id.
    /// </summary>
    private void WriteDevice(DeviceManager manager, int index, string id)
    {
        Log.Info($"device[{index}].Id: {id}", RoutineTag);
        var result = manager.GetDevice(id);
        if (result.Status != GenericStatus.Ok)
        {
            Log.Warn("Can not get device info. status: " + result.Status, RoutineTag);
            return;
        }
        // May be null even under an Ok status. The lines below then print nothing after the colon,
        // and the options loop runs over an empty dictionary.
        DeviceInfo? device = result.Device;
        Log.Info($"device[{index}].Id (internal): {device?.Id}", RoutineTag);
        Log.Info($"device[{index}].Connected: {device?.Connected}", RoutineTag);
        Log.Info($"device[{index}].DisplayName: {device?.DisplayName}", RoutineTag);
        Log.Info($"device[{index}].ManufacturerName: {device?.ManufacturerName}", RoutineTag);
        Log.Info($"device[{index}].SerialNumber: {device?.SerialNumber}", RoutineTag);
        Log.Info($"device[{index}].SubType: {device?.SubType}", RoutineTag);
        Log.Info($"device[{index}].Type: {device?.Type}", RoutineTag);
        foreach ((string key, string value) in device?.Options ?? new Dictionary<string, string>())
            Log.Info($"device[{index}].Options[{key}]: {value}", RoutineTag);

        // The conversion decides which devices count as headsets: a null result ends the output
        // here, otherwise the fields are logged again from the converted object, which shows
        // whether they survived.
        HeadMountedDisplayInfo? headset = device.ToHeadMountedDisplay();
        if (headset == null)
            return;
        Log.Info($"headMountedDisplay[{index}].Id: {headset.Id}", RoutineTag);
        Log.Info($"headMountedDisplay[{index}].Connected: {headset.Connected}", RoutineTag);
        Log.Info($"headMountedDisplay[{index}].DisplayName: {headset.DisplayName}", RoutineTag);
        Log.Info($"headMountedDisplay[{index}].ManufacturerName: {headset.ManufacturerName}", RoutineTag);
        Log.Info($"headMountedDisplay[{index}].SerialNumber: {headset.SerialNumber}", RoutineTag);
        Log.Info($"headMountedDisplay[{index}].Type: {headset.Type}", RoutineTag);
        foreach ((string key, string value) in headset.Options ?? new Dictionary<string, string>())
            Log.Info($"headMountedDisplay[{index}].Options[{key}]: {value}", RoutineTag);
    }
}
