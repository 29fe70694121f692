using System.Net;
using Orvo.Halyard.Apis.Log;
using Convert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Net;

/// <summary>
/// Uses the system proxy when it is not set or answers a probe; otherwise requests go direct. A probe result is
/// reused for <see cref="CachePeriodInMilli"/>. Threads: any; <c>WebProxyStatusMapLock</c> guards the map, the probe runs outside it.
/// </summary>
public class DefaultWebProxyFactory : WebProxyFactory
{
    public const long CachePeriodInMilli = 5000;
    internal const int ProbeTimeoutInMilli = 2000;

    private static readonly Dictionary<string, (WebProxyStatus Status, long Time)> WebProxyStatusMap = new(StringComparer.Ordinal);
    private static readonly Lock WebProxyStatusMapLock = new();
    private static readonly IWebProxy EmptyProxy = new WebProxy();

    /// <summary>Test seam: no proxy verdicts remembered, the default test address and the system proxy.</summary>
    internal static void Reset()
    {
        lock (WebProxyStatusMapLock)
            WebProxyStatusMap.Clear();
        TestUrl = DefaultTestUrl;
        SystemProxy = () => HttpClient.DefaultProxy;
    }

    public const string DefaultTestUrl = "https://www.example.com/";

    /// <summary>A public HTTPS home page whose proxy the system is asked for (a setting).</summary>
    public static string TestUrl { get; set; } = DefaultTestUrl;

    /// <summary>Where the system proxy configuration comes from (a seam for tests).</summary>
    internal static Func<IWebProxy> SystemProxy { get; set; } = () => HttpClient.DefaultProxy;

    private static Logger Log => Logger.GetInstance(typeof(DefaultWebProxyFactory));

    protected override IWebProxy? OnGetWebProxy()
    {
        IWebProxy system = SystemProxy();
        WebProxyStatus status;
        try
        {
            status = OnGetWebProxyStatus(system);
        }
        catch (Exception e)
        {
            Log.Error("Can not get web proxy status. error: " + e.Message, "OnGetWebProxy");
            return EmptyProxy;
        }
        return status is WebProxyStatus.NotSet or WebProxyStatus.Working ? system : EmptyProxy;
    }

    protected override WebProxyStatus OnGetWebProxyStatus(IWebProxy proxy)
    {
        var testUri = new Uri(TestUrl);
        Uri? address = null;
        try
        {
            address = proxy.GetProxy(testUri);
        }
        catch (Exception e)
        {
            Log.Error("Can not get proxy uri. error: " + e.Message, "OnGetWebProxyStatus");
        }
        if (address == null)
        {
            // Where no proxy is configured at all (the usual Linux desktop) the system proxy names none: that is "not set".
            if (SafeIsBypassed(proxy, testUri))
                return WebProxyStatus.NotSet;
            Log.Error("Can not get proxy uri.", "OnGetWebProxyStatus");
            return WebProxyStatus.CannotTest;
        }

        string text = address.ToString();
        if (text.StartsWith(TestUrl, StringComparison.Ordinal))
            return WebProxyStatus.NotSet;

        long now = Convert.ToTimestampInMilli(DateTime.Now);
        lock (WebProxyStatusMapLock)
        {
            if (WebProxyStatusMap.TryGetValue(text, out var stored) && now - stored.Time > 0 && now - stored.Time < CachePeriodInMilli)
                return stored.Status;
        }

        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("Can not get web request to test proxy.", "OnGetWebProxyStatus");
            return WebProxyStatus.CannotTest;
        }

        WebProxyStatus status;
        try
        {
            var probe = new SdkHttpRequest(address) { Proxy = null, Timeout = ProbeTimeoutInMilli };
            probe.GetResponse().Dispose();
            status = WebProxyStatus.Working;
        }
        catch (Exception e)
        {
            Log.Warn("Can not process proxy test on uri: \"" + Redact(text) + "\", " + e.Message, "OnGetWebProxyStatus");
            status = WebProxyStatus.Unknown;
        }
        lock (WebProxyStatusMapLock)
            WebProxyStatusMap[text] = (status, now);
        return status;
    }

    private static bool SafeIsBypassed(IWebProxy proxy, Uri uri)
    {
        try
        {
            return proxy.IsBypassed(uri);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
