using static Orvo.Halyard.Apis.Interop.Windows;

namespace Orvo.Halyard.Apis.Interop;

/// <summary>
/// The registry functions behind <see cref="Util.Win32Registry.Key"/>, so its logic also runs against a registry
/// of our own (the in-memory stand-in) where Windows is absent. Codes and buffers follow the Windows functions.
/// Implementations must be callable from any thread.
/// </summary>
internal interface IRegistryFunctions
{
    Error RegCloseKey(nint hKey);

    Error RegCreateKeyEx(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired, out SafeRegistryHandle phkResult, out int lpdwDisposition);

    Error RegDeleteKeyEx(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired);

    Error RegDeleteValue(SafeRegistryHandle hKey, string? lpValueName);

    /// <summary>lpcbName: the buffer's length in units on the way in, the name's length on success.</summary>
    Error RegEnumKeyEx(SafeRegistryHandle hKey, uint dwIndex, char[] lpName, ref int lpcbName);

    Error RegEnumValue(SafeRegistryHandle hKey, uint dwIndex, char[] lpValueName, ref int lpcchValueName);

    Error RegOpenKeyEx(SafeRegistryHandle hKey, string? lpSubKey, RegistryKeyAccessRight samDesired, out SafeRegistryHandle hkResult);

    Error RegQueryInfoKey(SafeRegistryHandle hKey, out uint lpcSubKeys, out uint lpcValues);

    /// <summary>With no buffer: type and size only. lpcbData: the buffer's size on the way in, the data's size on the way out.</summary>
    Error RegQueryValueEx(SafeRegistryHandle hKey, string? lpValueName, out RegistryValueType lpType, byte[]? lpData, ref uint lpcbData);

    Error RegSetValueEx(SafeRegistryHandle hKey, string? lpValueName, RegistryValueType dwType, byte[] lpData, int cbData);
}
