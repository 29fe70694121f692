/*
 * Finds the runtimes installed on this machine and starts, ends or opens them. Listing reads two
 * registry keys under LocalMachine in both views and keeps an entry only if its folder and
 * executable exist and the executable lies inside the folder. The RuntimeInfo records it returns
 * feed the other operations: LaunchPath decides which processes count as running, get closed or
 * get started, and RegisteredScheme decides which URI is opened. Each protected On… override
 * forwards to a virtual OnOverride… hook, and process work goes through the injected process
 * service. Most failures end as a log record and false, but a refused URI scheme throws.
 */
using System.ComponentModel;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Runtime;
using Orvo.Halyard.Apis.Util;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The runtime manager over the Windows registry and the system's processes; each <c>OnOverride…</c> hook is an
/// extension point. It never talks to the platform service.
/// </summary>
/// <remarks>Threads: the caller's; no state of its own beyond the identity and the process service it was built with.</remarks>
public class DefaultRuntimeManager : RuntimeManager
{
    private const string RuntimeKeyPath = @"SOFTWARE\ORVO\Halyard\Runtime";
    private const string ClientProductKeyPath = @"SOFTWARE\ORVO\Brellis\ClientProduct";
    private const string StoreClientId = "BrellisDesktop";
    private const string StoreScheme = "brellis";
    private const string ShowPageScheme = "orvolumo";
    /// <summary>
    /// Applied twice per process when ending a runtime, after the close request and again after the
    /// kill, so one stubborn process can block the caller for about 10 seconds.
    /// </summary>
    private const int ExitWaitMs = 5000;

    // Only the runtimes' own schemes are opened: a scheme read from the registry could name any program's handler.
    private static readonly HashSet<string> KnownSchemes = new(StringComparer.Ordinal) { StoreScheme, ShowPageScheme };

    private readonly IProcessService _processes;
    /// <summary>
    /// Null until an identity is set. The reference is kept as given, not copied.
    /// </summary>
    private ClientIdentityInfo? _clientIdentity;

    /// <summary>
    /// DefaultPlatformManagerFactory looks up a public parameterless constructor by reflection and
    /// hands out null when there is none, so this one must keep its shape.
    /// </summary>
    public DefaultRuntimeManager() : this(SystemProcessService.Instance)
    {
    }

    internal DefaultRuntimeManager(IProcessService processes)
    {
        _processes = processes;
    }

    private static Logger Log => Logger.GetInstance(typeof(DefaultRuntimeManager));

    /// <summary>The identity this manager was given; the runtimes it drives don't need one.</summary>
    protected ClientIdentityInfo? ClientIdentity => _clientIdentity;

    /// <summary>
    /// A subclass changes behaviour by overriding the OnOverride… hook, while this layer only
    /// passes arguments and results through unchanged.
    /// </summary>
    protected override IList<RuntimeInfo>? OnGetRuntimeList() => OnOverrideGetRuntimeList();
    protected override bool OnIsRuntimeRunning(RuntimeInfo? runtimeInfo) => OnOverrideIsRuntimeRunning(runtimeInfo);
    protected override bool OnKillRuntime(RuntimeInfo? runtimeInfo) => OnOverrideKillRuntime(runtimeInfo);
    protected override bool OnLaunchRuntime(RuntimeInfo? runtimeInfo) => OnOverrideLaunchRuntime(runtimeInfo);

    protected override RuntimeManager? OnSetClientIdentity(ClientIdentityInfo clientIdentity)
    {
        _clientIdentity = clientIdentity;
        return this;
    }

    protected override bool OnLaunchRuntimeByUriOption(RuntimeInfo? runtimeInfo, UriLaunchRuntimeOption? uriLaunchRuntimeOption) =>
        OnOverrideLaunchRuntimeByUriOption(runtimeInfo, uriLaunchRuntimeOption);

    protected override bool OnShowPageByUriOption(RuntimeInfo? runtimeInfo, UriShowPageOption? uriShowPageOption) =>
        OnOverrideShowPageByUriOption(runtimeInfo, uriShowPageOption);

    /// <summary>The runtimes of the 32-bit view, then those of the 64-bit view; one installation folder is listed once.</summary>
    protected virtual IList<RuntimeInfo>? OnOverrideGetRuntimeList()
    {
        // One set serves both passes, so the first entry found for a folder wins: a runtime listed
        // in both views keeps its 32-bit record, and the later one is dropped whole, not merged.
        var seen = new HashSet<string>(FolderComparer);
        var list = new List<RuntimeInfo>();
        GetRuntimeListFrom(Win32Registry.View.Registry32, seen, list);
        GetRuntimeListFrom(Win32Registry.View.Registry64, seen, list);
        return list;
    }

    /// <summary>
    /// A non-null process name proves that runtimeInfo and its LaunchPath are non-null, which is
    /// what makes the null-forgiving operators valid here and in the kill hook.
    /// </summary>
    protected virtual bool OnOverrideIsRuntimeRunning(RuntimeInfo? runtimeInfo) =>
        ProcessNameOf(runtimeInfo) is { } name && _processes.FindProcesses(name, runtimeInfo!.LaunchPath!.FullName).Count > 0;

    protected virtual bool OnOverrideKillRuntime(RuntimeInfo? runtimeInfo)
    {
        if (ProcessNameOf(runtimeInfo) is not { } name)
            return false;
        // Stays true when no process matches, so ending a runtime that isn't running counts as
        // success; only a missing executable name gives false up front.
        bool result = true;
        // Matched by the executable's path, so a program that only shares the name is never ended.
        foreach (int processId in _processes.FindProcesses(name, runtimeInfo!.LaunchPath!.FullName))
        {
            // The try sits inside the loop, so a failure abandons the remaining steps for that
            // process only and the other processes still get their turn.
            try
            {
                // A runtime that closes when asked is not killed: it may still be saving.
                _processes.CloseMainWindow(processId);
                if (!_processes.WaitForExit(processId, ExitWaitMs))
                {
                    _processes.Kill(processId);
                    _processes.WaitForExit(processId, ExitWaitMs);
                }
            }
            catch (Win32Exception e)
            {
                // A native code of 0 carries no system error, so it is neither logged nor counted
                // against the result.
                if (e.NativeErrorCode == 0)
                    continue;
                Log.Error($"Can not kill process. nativeErrorCode: {e.NativeErrorCode}, message: {e.Message}", nameof(OnOverrideKillRuntime));
                result = false;
            }
            catch (Exception e)
            {
                Log.Error("Can not kill process: " + e.Message, nameof(OnOverrideKillRuntime));
                result = false;
            }
        }
        return result;
    }

    protected virtual bool OnOverrideLaunchRuntime(RuntimeInfo? runtimeInfo)
    {
        FileInfo? executable = runtimeInfo?.LaunchPath;
        if (executable == null)
            return false;
        // FileInfo caches what it last read from disk, and this record may date from an earlier
        // listing. Without the refresh, an executable removed since then could still seem to
        // exist.
        executable.Refresh();
        if (!executable.Exists)
            return false;
        try
        {
            Log.Info($"Try to launch runtime via executable: \"{executable.FullName}\"", nameof(OnOverrideLaunchRuntime));
            _processes.Start(executable.FullName);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Can not launch runtime: " + e.Message, nameof(OnOverrideLaunchRuntime));
            return false;
        }
    }

    protected virtual bool OnOverrideLaunchRuntimeByUriOption(RuntimeInfo? runtimeInfo, UriLaunchRuntimeOption? uriLaunchRuntimeOption)
    {
        if (uriLaunchRuntimeOption == null || string.IsNullOrWhiteSpace(runtimeInfo?.RegisteredScheme))
            return false;
        // Built before Open's try block, so an unknown or malformed scheme leaves this hook as an
        // ArgumentException instead of false. The show-page hook behaves the same way.
        string uri = BuildLaunchUri(runtimeInfo.RegisteredScheme, uriLaunchRuntimeOption);
        return Open(uri, "Try to launch runtime via URI: ", "Can not launch runtime via URI: ", nameof(OnOverrideLaunchRuntimeByUriOption));
    }

    protected virtual bool OnOverrideShowPageByUriOption(RuntimeInfo? runtimeInfo, UriShowPageOption? uriShowPageOption)
    {
        if (uriShowPageOption == null || string.IsNullOrWhiteSpace(runtimeInfo?.RegisteredScheme))
            return false;
        string uri = BuildShowPageUri(runtimeInfo.RegisteredScheme, uriShowPageOption);
        return Open(uri, "Try to show page via URI: ", "Can not show page via URI: ", nameof(OnOverrideShowPageByUriOption));
    }

    internal static string BuildLaunchUri(string registeredScheme, UriLaunchRuntimeOption option)
    {
        string scheme = SchemeOf(registeredScheme);
        // HardwareSetup is tested first, so it overrides the host that the scheme would otherwise
        // select.
        string host = option.HardwareSetup ? "setuphw" : registeredScheme == StoreScheme ? "launchbrellis" : "launchengine";
        var query = new Dictionary<string, string> { ["bi"] = option.InternalData ?? "" };
        if (option.SilentStart)
            query["silent"] = "1";
        // At most one login flag is added; any other entry value adds none.
        switch (option.LoginEntry)
        {
            case LoginEntryType.SignIn: query["signin"] = "1"; break;
            case LoginEntryType.SignUp: query["signup"] = "1"; break;
            case LoginEntryType.Redeem: query["redeem"] = "1"; break;
        }
        return scheme + "://" + host + "/" + QueryPart(query);
    }

    internal static string BuildShowPageUri(string registeredScheme, UriShowPageOption option)
    {
        string scheme = registeredScheme == StoreScheme ? ShowPageScheme : SchemeOf(registeredScheme);
        string bi = option.InternalData ?? "";
        string data = option.Data ?? "";
        (string host, string path, Dictionary<string, string> query) = option.Page switch
        {
            PageType.AccountProfile => ("showpage", "accountprofile", new Dictionary<string, string> { ["bi"] = bi }),
            PageType.Perpetua => ("showpage", "perpetua", new Dictionary<string, string> { ["bi"] = bi }),
            PageType.MyPayment => ("showpage", "mypayment", new Dictionary<string, string> { ["bi"] = bi }),
            PageType.StoreAppDetail => ("store", "detail", new Dictionary<string, string> { ["appid"] = data, ["bi"] = bi }),
            PageType.SubscriptionHome => ("subscription", "home", new Dictionary<string, string> { ["bi"] = bi }),
            PageType.SubscriptionPay => ("subscription", "subspay", new Dictionary<string, string> { ["bi"] = bi, ["product"] = data }),
            PageType.Wallet => ("showpage", "wallet", new Dictionary<string, string> { ["bi"] = bi }),
            PageType.Redeem => ("showpage", "redeem", new Dictionary<string, string> { ["bi"] = bi }),
            _ => ("showpage", "store", new Dictionary<string, string>()),
        };
        return scheme + "://" + host + "/" + path + QueryPart(query);
    }

    private bool Open(string uri, string tryText, string failText, string tag)
    {
        try
        {
            Log.Info(tryText + "\"" + uri + "\"", tag);
            // The Uri is parsed inside the try, so text that isn't a valid absolute URI is logged
            // and returned as false, just like a failed open.
            _processes.OpenUri(new Uri(uri, UriKind.Absolute));
            return true;
        }
        catch (Exception e)
        {
            Log.Error(failText + e.Message, tag);
            return false;
        }
    }

    /// <summary>
    /// The "?" is added only when there is query text, so an empty dictionary leaves the URI
    /// without a dangling separator.
    /// </summary>
    private static string QueryPart(Dictionary<string, string> query) =>
        query.ToEncodedUriQueryParameters() is { Length: > 0 } text ? "?" + text : "";

    /// <summary>The registered scheme up to its first ":", in lower case; only a known runtime scheme passes.</summary>
    private static string SchemeOf(string registeredScheme)
    {
        // Tolerates a value that carries more than the name: "Brellis:open" becomes "brellis".
        // Lower-casing has to come before the lookup, because KnownSchemes compares ordinally.
        int colon = registeredScheme.IndexOf(':');
        string scheme = (colon >= 0 ? registeredScheme[..colon] : registeredScheme).ToLowerInvariant();
        // Also stops an empty name, which is what a value starting with ":" is cut down to.
        if (!Uri.CheckSchemeName(scheme))
            throw new ArgumentException($"\"{scheme}\" is not a valid URI scheme name.");
        if (!KnownSchemes.Contains(scheme))
            throw new ArgumentException($"\"{scheme}\" is not the URI scheme of one of the maker's runtimes.");
        return scheme;
    }

    /// <summary>
    /// Gives the name the process lookup takes, "Engine" for "Engine.exe". Null means there is no
    /// usable LaunchPath, and callers then answer false without searching.
    /// </summary>
    private static string? ProcessNameOf(RuntimeInfo? runtimeInfo)
    {
        string? fileName = runtimeInfo?.LaunchPath?.Name;
        if (string.IsNullOrWhiteSpace(fileName))
            return null;
        return fileName.EndsWith(".exe", StringComparison.Ordinal) ? fileName[..^4] : fileName;
    }

    private static void GetRuntimeListFrom(Win32Registry.View view, HashSet<string> seen, List<RuntimeInfo> list)
    {
        IEnumerable<string> subKeys = [RuntimeKeyPath, ClientProductKeyPath];
        if (Platform.IsCrossPlatformRuntime)
        {
            // Without registry views the 32-bit keys live under WOW6432Node of the one view there is.
            bool redirect = view == Win32Registry.View.Registry32 && IntPtr.Size == 8;
            // The 9 is the length of "SOFTWARE\", so SOFTWARE\ORVO\Halyard\Runtime becomes
            // SOFTWARE\WOW6432Node\ORVO\Halyard\Runtime. In a 32-bit process nothing is rewritten:
            // both passes read the same keys and the seen set drops the repeats.
            subKeys = subKeys.Where(k => !string.IsNullOrWhiteSpace(k))
                .Select(k => redirect && k.StartsWith(@"SOFTWARE\", StringComparison.OrdinalIgnoreCase) ? @"SOFTWARE\WOW6432Node\" + k[9..] : k)
                .ToArray();
            // Must follow the redirect test above, which still needs the view that was asked for.
            view = Win32Registry.View.Default;
        }

        using var hive = Win32Registry.Key.OpenBaseKey(Win32Registry.Hive.LocalMachine, view);
        foreach (string subKey in subKeys)
        {
            if (string.IsNullOrWhiteSpace(subKey))
                continue;
            using var products = hive.OpenSubKey(subKey);
            // An absent key is normal, as when no such product is installed, and just adds
            // nothing.
            if (products == null)
                continue;
            foreach (string id in products.GetSubKeyNames())
            {
                if (string.IsNullOrWhiteSpace(id))
                    continue;
                RuntimeInfo info = ReadRuntime(products, id);
                if (info.InstallDir == null || info.LaunchPath == null || !Inside(info.LaunchPath, info.InstallDir))
                    continue;
                // Comes after the validity check, so a broken entry can't claim a folder and hide
                // a good entry for it found later.
                if (!seen.Add(info.InstallDir.FullName))
                    continue;
                // The store client may be registered without a scheme. Without this default, both
                // URI hooks would refuse it.
                if (id == StoreClientId && string.IsNullOrWhiteSpace(info.RegisteredScheme))
                    info.RegisteredScheme = StoreScheme;
                list.Add(info);
            }
        }
    }

    /// <summary>
    /// Leaves a property at its default when its value is missing, of the wrong kind, or names a
    /// path that doesn't exist. The caller then drops records lacking a folder or an executable,
    /// including the bare one returned when the key can't be opened.
    /// </summary>
    private static RuntimeInfo ReadRuntime(Win32Registry.Key products, string id)
    {
        var info = new RuntimeInfo { Id = id };
        using var key = products.OpenSubKey(id);
        if (key == null)
            return info;
        foreach (string name in key.GetValueNames())
        {
            if (string.IsNullOrWhiteSpace(name))
                continue;
            switch (name)
            {
                case "InstallDir" when Text(key, name) is { } folder && Directory.Exists(folder):
                    info.InstallDir = new DirectoryInfo(folder);
                    break;
                // Only a DWord counts, and only a positive number means true.
                case "IsEngine" when key.GetValueKind(name) == Win32Registry.ValueKind.DWord && key.GetValue(name) is int flag:
                    info.IsEngine = flag > 0;
                    break;
                case "LaunchPath" when Text(key, name) is { } file && File.Exists(file):
                    info.LaunchPath = new FileInfo(file);
                    break;
                case "Name" when Text(key, name) is { } display:
                    info.Name = display;
                    break;
                case "RegisteredScheme" when Text(key, name) is { } scheme:
                    info.RegisteredScheme = scheme;
                    break;
            }
        }
        return info;
    }

    /// <summary>
    /// The kind is checked first, so values of other kinds, such as expandable strings, read as
    /// null, and so does blank text.
    /// </summary>
    private static string? Text(Win32Registry.Key key, string name) =>
        key.GetValueKind(name) == Win32Registry.ValueKind.String && key.GetValue(name) is string { } text && !string.IsNullOrWhiteSpace(text) ? text : null;

    // The executable a runtime's key names must be one of its own files, never a program elsewhere on the machine.
    private static bool Inside(FileInfo file, DirectoryInfo folder)
    {
        return Engine.SafePath.IsInside(file.FullName, folder.FullName);
    }

    /// <summary>
    /// On Windows, folders that differ only in case are one installation; elsewhere they are
    /// distinct.
    /// </summary>
    private static StringComparer FolderComparer => OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
}
