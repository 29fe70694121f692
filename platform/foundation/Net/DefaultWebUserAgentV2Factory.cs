/*
 * Supplies a user agent that describes the running program by a configured name, a version and the
 * file name of its host module. The version and the host name each try several sources in order,
 * and the first text found is kept in a static field shared by all instances. When no source
 * answers, the hook returns null and nothing is stored, so the base class puts in its fallback
 * text and a later call searches again. The full text is formatted anew on each call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Orvo.Halyard.Apis.Runtime;

namespace Orvo.Halyard.Apis.Net;

public class DefaultWebUserAgentV2Factory : WebUserAgentV2Factory
{
    protected override WebUserAgentV2 OnGetWebUserAgent() => new DefaultWebUserAgentV2();

    /// <summary>
    /// The default user agent; its version and instance name are computed once they yield a text and then kept.
    /// Threads: any; two threads computing at once store the same texts.
    /// </summary>
    internal sealed class DefaultWebUserAgentV2 : WebUserAgentV2
    {
        // The module an app's own scripts live in: it says nothing about which app this is.
        internal const string EngineDefaultScriptModuleName = "App.dll";

        /// <summary>
        /// GetEntryAssembly can return null, for example when native code hosts the runtime; the
        /// assembly holding this class then stands in.
        /// </summary>
        internal static readonly Assembly? ModuleAssembly = Assembly.GetEntryAssembly() ?? typeof(DefaultWebUserAgentV2).Assembly;

        private static string? _moduleVersion;
        private static string? _moduleInstanceName;

        /// <summary>
        /// Reads the static setting of the enclosing factory on each call, so a changed name shows
        /// up at once, unlike the two cached parts.
        /// </summary>
        protected override string? OnGetModuleName() => Name;

        protected override string? OnGetModuleVersion()
        {
            if (_moduleVersion != null)
                return _moduleVersion;
            string? version = AssemblyVersion() ?? MainModuleFileVersion() ?? ProcessFileVersion();
            if (version != null)
                _moduleVersion = version;
            return version;
        }

        protected override string? OnGetModuleInstanceName()
        {
            if (_moduleInstanceName != null)
                return _moduleInstanceName;
            string? name = HostModuleFileName() ?? MainModule()?.ModuleName;
            if (name != null)
                _moduleInstanceName = name;
            return name;
        }

        protected override string OnToString() => OnOverrideToString();

        // A user agent is one header line: line breaks in any part would split it.
        private string OnOverrideToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0}/{1} ({2})", GetModuleName(), GetModuleVersion(), GetModuleInstanceName())
                .Replace('\r', ' ').Replace('\n', ' ');

        private static string? AssemblyVersion()
        {
            Version? version = ModuleAssembly?.GetName().Version;
            if (version == null)
                return null;
            string text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", version.Major, version.Minor,
                Math.Max(version.Build, 0), Math.Max(version.Revision, 0));
            // An all-zero version counts as none, which lets OnGetModuleVersion go on to the file
            // versions.
            return text == "0.0.0.0" ? null : text;
        }

        private static ProcessModule? MainModule()
        {
            try
            {
                using Process process = Process.GetCurrentProcess();
                return process.MainModule;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }

        private static string? MainModuleFileVersion() => Blank(MainModule()?.FileVersionInfo.FileVersion);

        private static string? ProcessFileVersion()
        {
            try
            {
                using Process process = Process.GetCurrentProcess();
                string path = Path.Combine(AppContext.BaseDirectory, process.ProcessName);
                // GetVersionInfo throws for a missing file, hence the check before it.
                return File.Exists(path) ? Blank(FileVersionInfo.GetVersionInfo(path).FileVersion) : null;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or NotSupportedException)
            {
                return null;
            }
        }

        private static string? HostModuleFileName()
        {
            string? location = ModuleAssembly?.Location;
            // Location is empty for an assembly loaded from memory or bundled into a single file;
            // null sends the caller on to the main module's name.
            if (string.IsNullOrWhiteSpace(location))
                return null;
            string name = Path.GetFileName(location);
            if (string.IsNullOrWhiteSpace(name))
                return null;
            // In an engine host "App.dll", in any letter case, gives null and the main module's
            // name is used; elsewhere that same name is returned.
            return Platform.IsEngineHost && string.Equals(name, EngineDefaultScriptModuleName, StringComparison.OrdinalIgnoreCase) ? null : name;
        }

        /// <summary>
        /// Makes blank text null, because the ?? chain in OnGetModuleVersion skips only null.
        /// </summary>
        private static string? Blank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

        // Test seam: the module facts are read again.
        internal static void Reset()
        {
            _moduleVersion = null;
            _moduleInstanceName = null;
        }
    }
}
