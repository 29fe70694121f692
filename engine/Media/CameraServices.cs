namespace Engine.Media;

/// <summary>The camera service the app uses. Set once at start-up (main thread); tests replace it.</summary>
public static class CameraServices
{
    private static ICameraDeviceService? _current;

    public static ICameraDeviceService Current
    {
        get => _current ?? throw new InvalidOperationException("No camera service was set up.");
        set => _current = value;
    }

    public static bool IsSet => _current != null;

    public static CameraDeviceQuery Query(CameraFacing? facing) => new(Current.Devices, facing);

    internal static void Reset() => _current = null;
}
