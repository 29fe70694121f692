using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Net;

/// <summary>Gives the SDK's user agent. Threads: any; <see cref="Name"/> is a plain start-up setting.</summary>
public abstract class WebUserAgentV2Factory
{
    public const string DefaultName = "Unknown";

    private static readonly InstanceRegistry<WebUserAgentV2Factory> Registry = new(
        typeof(DefaultWebUserAgentV2Factory), "Invalid arguments to get WebUserAgentV2Factory instance", new RegistryReporter(typeof(WebUserAgentV2Factory)));

    private static string _name = DefaultName;

    /// <summary>Test seam: the default agent name again.</summary>
    internal static void Reset()
    {
        _name = DefaultName;
    }

    protected WebUserAgentV2Factory()
    {
    }

    /// <summary>The name part of the user agent; a blank text leaves it unchanged.</summary>
    public static string Name
    {
        get => _name;
        set
        {
            if (!string.IsNullOrWhiteSpace(value))
                _name = value;
        }
    }

    public static WebUserAgentV2Factory GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static WebUserAgentV2Factory GetInstance<T>() => Registry.GetInstance(typeof(T));

    public static void Register<T>() => Registry.Register(typeof(T));

    public WebUserAgentV2? GetWebUserAgent()
    {
        try
        {
            return OnGetWebUserAgent();
        }
        catch (Exception e)
        {
            Logger.GetInstance(typeof(WebUserAgentV2Factory)).Error(e.ToString(), "GetWebUserAgent");
            return null;
        }
    }

    protected abstract WebUserAgentV2 OnGetWebUserAgent();
}
