/*
 * Exposes the parts of a user-agent text through getters that do not return null: a hook that
 * gives null or throws is replaced by a fixed fallback, and a throw is also logged.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Net;

/// <summary>The SDK's user-agent text "{name}/{version} ({instance})". Threads: any.</summary>
public abstract class WebUserAgentV2
{
    private static Logger Log => Logger.GetInstance(typeof(WebUserAgentV2));

    public string GetModuleName() => Guard(OnGetModuleName, "Unknown", "GetModuleName");

    public string GetModuleVersion() => Guard(OnGetModuleVersion, "0.0.0.0", "GetModuleVersion");

    public string GetModuleInstanceName() => Guard(OnGetModuleInstanceName, "UnknownInstance", "GetModuleInstanceName");

    public override string ToString() => OnToString();

    private static string Guard(Func<string?> hook, string fallback, string tag)
    {
        try
        {
            return hook() ?? fallback;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), tag);
            return fallback;
        }
    }

    protected abstract string? OnGetModuleInstanceName();
    protected abstract string? OnGetModuleName();
    protected abstract string? OnGetModuleVersion();
    protected abstract string OnToString();
}
