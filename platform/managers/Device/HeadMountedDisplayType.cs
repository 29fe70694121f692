namespace Orvo.Halyard.Apis;

/// <summary>Headset models, named as the platform writes them in a device's sub-type.</summary>
public enum HeadMountedDisplayType
{
    Unknown = 0,
    OrvoLumo = 1,
    OrvoLumoNimbra = 2,
    OrvoLumoNimbraElite = 3,
    OrvoLumoTessel = 4,
    OrvoLumoTesselPlus = 5,
    OrvoLumoSorrel = 6,
    OrvoLumoSorrelEye = 7,
    OculusQuest = 8,
    OculusRift = 9,
    OculusRiftS = 10,
    Pimax4K = 11,
    SamsungOdyssey = 12,
    SamsungOdysseyPlus = 13,
    ValveIndex = 14,
    WindowsMixedReality = 15,
}
