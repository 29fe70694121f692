/*
 * Adapts the raw imports in Windows to IRegistryFunctions by filling in the reserved, class and
 * option arguments that the interface leaves out. Error codes and handles pass through unchanged,
 * so failures arrive as return values, apart from a missing library or entry point, which throws.
 */
using static Orvo.Halyard.Apis.Interop.Windows;

namespace Orvo.Halyard.Apis.Interop;

/// <summary>The registry functions of Windows itself. Stateless; any thread.</summary>
internal sealed class WindowsRegistryFunctions : IRegistryFunctions
{
    /// <summary>
    /// The constructor is private, so callers share this instance; SafeRegistryHandle closes
    /// through it unless given other functions.
    /// </summary>
    public static readonly WindowsRegistryFunctions Instance = new();

    private WindowsRegistryFunctions()
    {
    }

    /// <summary>
    /// The qualifier matters: a bare RegCloseKey would bind to this method and recurse without end.
    /// </summary>
    public Error RegCloseKey(nint hKey) => Windows.RegCloseKey(hKey);

    public Error RegCreateKeyEx(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired, out SafeRegistryHandle phkResult, out int lpdwDisposition)
    {
        // Windows expects the struct's native size in nLength, 24 bytes in a 64-bit process. The
        // other fields stay zero: default security and a handle that child processes do not
        // inherit.
        var attributes = new SecurityAttributes { nLength = System.Runtime.InteropServices.Marshal.SizeOf<SecurityAttributes>() };
        return RegCreateKeyExW(hKey, lpSubKey, 0, null, 0, samDesired, ref attributes, out phkResult, out lpdwDisposition);
    }

    public Error RegDeleteKeyEx(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired) => RegDeleteKeyExW(hKey, lpSubKey, samDesired, 0);

    public Error RegDeleteValue(SafeRegistryHandle hKey, string? lpValueName) => RegDeleteValueW(hKey, lpValueName);

    public Error RegEnumKeyEx(SafeRegistryHandle hKey, uint dwIndex, char[] lpName, ref int lpcbName)
    {
        // No class name is wanted, so the buffer is null and its length 0.
        uint classLength = 0;
        return RegEnumKeyExW(hKey, dwIndex, lpName, ref lpcbName, 0, null, ref classLength, 0);
    }

    public Error RegEnumValue(SafeRegistryHandle hKey, uint dwIndex, char[] lpValueName, ref int lpcchValueName) =>
        RegEnumValueW(hKey, dwIndex, lpValueName, ref lpcchValueName, 0, 0, 0, 0);

    public Error RegOpenKeyEx(SafeRegistryHandle hKey, string? lpSubKey, RegistryKeyAccessRight samDesired, out SafeRegistryHandle hkResult) =>
        RegOpenKeyExW(hKey, lpSubKey, 0, samDesired, out hkResult);

    public Error RegQueryInfoKey(SafeRegistryHandle hKey, out uint lpcSubKeys, out uint lpcValues)
    {
        uint classLength = 0;
        // The discarded outputs are the maximum lengths; just the two counts are kept.
        return RegQueryInfoKeyW(hKey, null, ref classLength, 0, out lpcSubKeys, out _, out _, out lpcValues, out _, out _, 0, 0);
    }

    public Error RegQueryValueEx(SafeRegistryHandle hKey, string? lpValueName, out RegistryValueType lpType, byte[]? lpData, ref uint lpcbData)
    {
        // A ref argument must be assigned before the call.
        lpType = RegistryValueType.None;
        return RegQueryValueExW(hKey, lpValueName, 0, ref lpType, lpData, ref lpcbData);
    }

    public Error RegSetValueEx(SafeRegistryHandle hKey, string? lpValueName, RegistryValueType dwType, byte[] lpData, int cbData) =>
        RegSetValueExW(hKey, lpValueName, 0, dwType, lpData, cbData);
}
