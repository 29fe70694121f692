namespace Orvo.Halyard.Apis.Interop;

/// <summary>
/// Which registry functions the SDK's registry key calls: Windows' own unless a test installs the in-memory stand-in.
/// Threads: a start-up setting, read with a volatile read.
/// </summary>
internal static class RegistryFunctions
{
    private static volatile IRegistryFunctions _current = WindowsRegistryFunctions.Instance;

    /// <summary>Test seam: Windows' own registry functions again.</summary>
    internal static void Reset()
    {
        _current = WindowsRegistryFunctions.Instance;
    }

    public static IRegistryFunctions Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
