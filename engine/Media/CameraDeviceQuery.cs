namespace Engine.Media;

/// <summary>The devices that meet a set of criteria, and the one currently chosen among them.</summary>
public sealed class CameraDeviceQuery
{
    public CameraDeviceQuery(IReadOnlyList<CameraDevice> devices, CameraFacing? facing)
    {
        Facing = facing;
        Devices = facing == null ? devices : devices.Where(d => d.Facing == facing).ToArray();
    }

    public CameraFacing? Facing { get; }
    public IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>The first matching device; null when none matches.</summary>
    public CameraDevice? CurrentDevice => Devices.Count > 0 ? Devices[0] : null;
}
