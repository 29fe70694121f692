/*
 * Declares the native calls under the registry code, plus the default locale query and library
 * loading. The registry imports return their error code directly as an Error, so callers test the
 * result. Opening or creating a key fills an out SafeRegistryHandle, which later calls take and
 * whose release ends in RegCloseKey. Several imports share one entry point and differ in the
 * managed type of the data buffer.
 */
using System.Runtime.InteropServices;

namespace Orvo.Halyard.Apis.Interop;

/// <summary>
/// The Windows system functions the SDK calls. Each is bound when first called, so the SDK loads where these
/// libraries do not exist; there every call fails with the platform's library-not-found failure, which callers catch.
/// Threads: any; a registry handle passed in is kept from being released while the call runs.
/// </summary>
public static partial class Windows
{
    /// <summary>The Windows system default locale id. Fails where kernel32 does not exist.</summary>
    public static int GetSystemDefaultLCID() => GetSystemDefaultLCIDNative();

    /// <summary>
    /// ExactSpelling stops the runtime from trying names with an A or W suffix, so EntryPoint must
    /// be the exported name.
    /// </summary>
    [DllImport(Libraries.WindowsKernel32, EntryPoint = "GetSystemDefaultLCID", ExactSpelling = true, SetLastError = true)]
    private static extern int GetSystemDefaultLCIDNative();

    /// <summary>
    /// Zero means failure; SetLastError keeps the reason for Marshal.GetLastWin32Error.
    /// </summary>
    [DllImport(Libraries.WindowsKernel32, EntryPoint = "LoadLibraryW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern nint LoadLibraryW(string lpFileName);

    /// <summary>
    /// Takes the raw value, not a SafeRegistryHandle, because SafeRegistryHandle.ReleaseHandle
    /// reaches it while the handle is being released.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegCloseKey", ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegCloseKey(nint hKey);

    /// <summary>
    /// On success lpdwDisposition is 1 for a newly created key and 2 for one that already existed
    /// and was opened.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegCreateKeyExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegCreateKeyExW(SafeRegistryHandle hKey, string lpSubKey, nint reserved, string? lpClass, int dwOptions,
        RegistryKeyAccessRight samDesired, ref SecurityAttributes lpSecurityAttributes, out SafeRegistryHandle phkResult, out int lpdwDisposition);

    /// <summary>
    /// Here samDesired selects the 32-bit or 64-bit registry view. Windows refuses to delete a key
    /// that still has subkeys.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegDeleteKeyExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegDeleteKeyExW(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired, nint reserved);

    /// <summary>
    /// A null or empty name addresses the key's default value.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegDeleteValueW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegDeleteValueW(SafeRegistryHandle hKey, string? lpValueName);

    /// <summary>
    /// On the way in lpcbName counts characters with room for the terminating null; on the way out
    /// it leaves the null out. A loop must therefore set it again before each call.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegEnumKeyExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegEnumKeyExW(SafeRegistryHandle hKey, uint dwIndex, [Out] char[] lpName, ref int lpcbName, nint lpReserved,
        [Out] char[]? lpClass, ref uint lpcbClass, nint lpftLastWriteTime);

    /// <summary>
    /// Type and data are plain pointers, so a caller that wants just the name can pass zero for
    /// them.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegEnumValueW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegEnumValueW(SafeRegistryHandle hKey, uint dwIndex, [Out] char[] lpValueName, ref int lpcchValueName,
        nint lpReserved, nint lpType, nint lpData, nint lpcbData);

    /// <summary>
    /// The subkey path is relative to hKey, which may be an open key or a predefined hive.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegOpenKeyExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegOpenKeyExW(SafeRegistryHandle hKey, string? lpSubKey, int ulOptions, RegistryKeyAccessRight samDesired,
        out SafeRegistryHandle hkResult);

    /// <summary>
    /// The maximum name lengths are in characters without the terminating null, while
    /// lpcbMaxValueLen is in bytes.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegQueryInfoKeyW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegQueryInfoKeyW(SafeRegistryHandle hKey, [Out] char[]? lpClass, ref uint lpcchClass, nint lpReserved,
        out uint lpcSubKeys, out uint lpcbMaxSubKeyLen, out uint lpcbMaxClassLen, out uint lpcValues, out uint lpcbMaxValueNameLen,
        out uint lpcbMaxValueLen, nint lpcbSecurityDescriptor, nint lpftLastWriteTime);

    /// <summary>
    /// Sizes are in bytes. A null buffer yields the needed size; one that is too small gives
    /// MoreData.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegQueryValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegQueryValueExW(SafeRegistryHandle hKey, string? lpValueName, nint lpReserved, ref RegistryValueType lpType,
        [Out] byte[]? lpData, ref uint lpcbData);

    /// <summary>
    /// The size stays in bytes here too: a buffer of 10 characters is passed as 20.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegQueryValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegQueryValueExW(SafeRegistryHandle hKey, string? lpValueName, nint lpReserved, ref RegistryValueType lpType,
        [Out] char[] lpData, ref uint lpcbData);

    /// <summary>
    /// Reads a 32-bit value in place, so lpcbData must be 4 on entry.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegQueryValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegQueryValueExW(SafeRegistryHandle hKey, string? lpValueName, nint lpReserved, ref RegistryValueType lpType,
        ref int lpData, ref uint lpcbData);

    /// <summary>
    /// Reads a 64-bit value in place, so lpcbData must be 8 on entry.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegQueryValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegQueryValueExW(SafeRegistryHandle hKey, string? lpValueName, nint lpReserved, ref RegistryValueType lpType,
        ref long lpData, ref uint lpcbData);

    /// <summary>
    /// cbData is 4, the size of the int.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegSetValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegSetValueExW(SafeRegistryHandle hKey, string? lpValueName, int reserved, RegistryValueType dwType, ref int lpData, int cbData);

    /// <summary>
    /// cbData is 8, the size of the long.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegSetValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegSetValueExW(SafeRegistryHandle hKey, string? lpValueName, int reserved, RegistryValueType dwType, ref long lpData, int cbData);

    /// <summary>
    /// cbData is in bytes and includes the terminating null: "abc" takes (3 + 1) * 2 = 8.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegSetValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegSetValueExW(SafeRegistryHandle hKey, string? lpValueName, int reserved, RegistryValueType dwType, string lpData, int cbData);

    /// <summary>
    /// The bytes are stored as given, so text must already be UTF-16 with its terminating null.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegSetValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegSetValueExW(SafeRegistryHandle hKey, string? lpValueName, int reserved, RegistryValueType dwType, byte[] lpData, int cbData);

    /// <summary>
    /// cbData is twice the number of characters, terminating nulls included.
    /// </summary>
    [DllImport(Libraries.WindowsAdvapi32, EntryPoint = "RegSetValueExW", CharSet = CharSet.Unicode, ExactSpelling = true, SetLastError = true)]
    internal static extern Error RegSetValueExW(SafeRegistryHandle hKey, string? lpValueName, int reserved, RegistryValueType dwType, char[] lpData, int cbData);
}
