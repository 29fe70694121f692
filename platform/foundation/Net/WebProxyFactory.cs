/*
 * Puts a guarded public surface over two hooks in which a subclass decides on the proxy and its
 * status. Callers take a factory from the registry, whose default type is DefaultWebProxyFactory,
 * and ask it for a proxy. An exception from a hook is logged and becomes a usable answer: null,
 * meaning direct, or the status Unknown.
 */
using System.Net;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Net;

/// <summary>Decides whether the system proxy is usable or requests go direct. Threads: any.</summary>
public abstract class WebProxyFactory
{
    /// <summary>
    /// DefaultWebProxyFactory keeps the system proxy for NotSet and Working and goes direct for the
    /// other two. Unknown is the zero value, so a status nobody assigned does not count as usable.
    /// </summary>
    public enum WebProxyStatus
    {
        Unknown = 0,
        NotSet = 1,
        Working = 2,
        CannotTest = 3,
    }

    private static readonly InstanceRegistry<WebProxyFactory> Registry = new(
        typeof(DefaultWebProxyFactory), "Invalid arguments to get WebProxyFactory instance", new RegistryReporter(typeof(WebProxyFactory)));

    protected WebProxyFactory()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(WebProxyFactory));

    public static WebProxyFactory GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static WebProxyFactory GetInstance<T>() => Registry.GetInstance(typeof(T));

    public static void Register<T>() => Registry.Register(typeof(T));

    /// <summary>The proxy to use; null means a direct connection.</summary>
    public IWebProxy? GetWebProxy()
    {
        try
        {
            return OnGetWebProxy();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "GetWebProxy");
            return null;
        }
    }

    public WebProxyStatus GetWebProxyStatus(IWebProxy? proxy)
    {
        // Answered here so that the hook can rely on a proxy object being present.
        if (proxy == null)
            return WebProxyStatus.NotSet;
        try
        {
            return OnGetWebProxyStatus(proxy);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "GetWebProxyStatus");
            return WebProxyStatus.Unknown;
        }
    }

    /// <summary>
    /// Blank text gives null without a log entry; text that cannot be parsed also gives null but is
    /// logged, after Redact has taken out any credentials.
    /// </summary>
    protected static Uri? ParseWebProxyUri(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (Util.AbsoluteUri.TryParse(text, out Uri? uri))
            return uri;
        Log.Error("Cannot parse web proxy uri: " + Redact(text), "ParseWebProxyUri");
        return null;
    }

    /// <summary>A proxy address for a log line: credentials in it are left out.</summary>
    internal static string Redact(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.UserInfo.Length > 0
            ? uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped)
            : address.Contains('@') ? "(an address with credentials)" : address;

    protected abstract IWebProxy? OnGetWebProxy();
    protected abstract WebProxyStatus OnGetWebProxyStatus(IWebProxy proxy);
}
