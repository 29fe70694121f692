using System.ComponentModel;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Util;

namespace Orvo.Halyard.Apis.Runtime;

/// <summary>
/// Where the SDK runs, the machine id and native library loading. The flags are computed once, when the class is
/// first used, and only read afterwards (tests may override them through <see cref="OverrideForTests"/>).
/// Threads: any.
/// </summary>
public static partial class Platform
{
    private const string EngineLogTypeName = "Engine.EngineLog, Engine";
    private const string MachineIdKeyPath = @"SOFTWARE\Microsoft\Cryptography";

    private static readonly (bool Android, bool Mono, bool EngineHost, bool Windows) Detected = Detect();
    private static (bool? Android, bool? Mono, bool? EngineHost, bool? Windows) _overrides;

    /// <summary>Test seam: the detected platform flags again.</summary>
    internal static void Reset()
    {
        _overrides = default;
    }

    /// <summary>Fixed by the build: true only in an Android build.</summary>
    public static bool IsAndroid => _overrides.Android ?? Detected.Android;

    public static bool IsMono => _overrides.Mono ?? Detected.Mono;

    /// <summary>True when the engine's debug log resolves, that is, when the SDK runs inside the engine.</summary>
    public static bool IsEngineHost => _overrides.EngineHost ?? Detected.EngineHost;

    public static bool IsWindows => _overrides.Windows ?? Detected.Windows;

    /// <summary>True when the registry access has no separate 32-bit and 64-bit views: everywhere but Windows.</summary>
    public static bool IsCrossPlatformRuntime => !IsWindows;

    private static Logger Log => Logger.GetInstance(typeof(Platform));

    /// <summary>Test seam: replaces the detected flags (null keeps a flag as detected).</summary>
    internal static void OverrideForTests(bool? android = null, bool? mono = null, bool? engineHost = null, bool? windows = null) =>
        _overrides = (android, mono, engineHost, windows);

    private static (bool, bool, bool, bool) Detect() =>
        (OperatingSystem.IsAndroid(), CheckIsMono(), CheckIsEngineHost(), CheckIsWindows(Environment.GetEnvironmentVariable("windir")));

    private static bool CheckIsMono()
    {
        try
        {
            return typeof(Platform).Assembly.GetType("Mono.Runtime") != null || Type.GetType("Mono.Runtime") != null;
        }
        catch (Exception e)
        {
            Log.Error("Can not detect if process is running on Mono runtime: " + e.Message, "CheckIsMono");
            return false;
        }
    }

    private static bool CheckIsEngineHost()
    {
        try
        {
            return typeof(Platform).Assembly.GetType(EngineLogTypeName) != null || Type.GetType(EngineLogTypeName) != null;
        }
        catch (Exception e)
        {
            Log.Error("Can not detect if process is running inside the engine host: " + e.Message, "CheckIsEngineHost");
            return false;
        }
    }

    internal static bool CheckIsWindows(string? windir) =>
        !string.IsNullOrEmpty(windir) && windir.Contains('\\') && Directory.Exists(windir);

    /// <summary>The Windows machine id from the registry (64-bit view, then 32-bit); the empty text where it can not be read.</summary>
    public static string GetMachineId()
    {
        string? id = Win32Registry.GetStringValue(Win32Registry.Hive.LocalMachine, MachineIdKeyPath, "MachineGuid", string.Empty);
        return string.IsNullOrWhiteSpace(id) ? string.Empty : id;
    }

    /// <summary>
    /// Loads a native library from the app's own folder by full path (a relative path is taken from that folder;
    /// anything outside it is refused), never through the loader's search path. Never fails: see the result.
    /// </summary>
    public static NativeLibInfo LoadNativeLib(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            TraceInternal("Native library path is empty.");
            return new NativeLibInfo(0, new ArgumentNullException(nameof(path)));
        }
        if (!IsWindows)
        {
            TraceInternal("Do not support loading native library for this platform.");
            return new NativeLibInfo(0, new PlatformNotSupportedException("Loading a native library is supported on Windows only."));
        }
        try
        {
            string fullPath = InAppFolder(path);
            nint handle = Interop.Windows.LoadLibraryW(fullPath);
            if (handle == 0)
            {
                TraceInternal("Load Windows native library error.");
                return new NativeLibInfo(0, new Win32Exception(System.Runtime.InteropServices.Marshal.GetLastPInvokeError()));
            }
            return new NativeLibInfo(handle, null);
        }
        catch (Exception e)
        {
            TraceInternal("Load Windows native library error.");
            return new NativeLibInfo(0, e);
        }
    }

    /// <summary>The full path of a library in the app's folder; a path that leaves the folder is refused.</summary>
    internal static string InAppFolder(string path)
    {
        string folder = Path.GetFullPath(AppContext.BaseDirectory);
        string full = Path.GetFullPath(Path.Combine(folder, path));
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            throw new ArgumentException("A native library is loaded only from the app's folder: " + path, nameof(path));
        return full;
    }

    // Diagnostic hook; writes nothing.
    internal static void TraceInternal(string message)
    {
    }
}
