/*
 * Builds an unsent GET request for an absolute http or https address, taking the proxy from
 * WebProxyFactory and the agent text and 20-second limit from virtual getters that a subclass can
 * override.
 */
using System.Net;

namespace Orvo.Halyard.Apis.Net;

public class DefaultWebRequestFactory : WebRequestFactory
{
    public const int TimeoutInMilli = 20000;

    protected override SdkHttpRequest? OnGetHttpWebRequest(Uri address)
    {
        // Uri.Scheme throws on a relative address, so IsAbsoluteUri has to be tested first.
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return null;
        return new SdkHttpRequest(address)
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            Proxy = WebProxyFactory.GetInstance().GetWebProxy(),
            ExpectContinue = false,
            Timeout = GetTimeoutInMilli(),
            UserAgent = GetUserAgentString(),
        };
    }

    protected virtual string GetUserAgentString() => WebUserAgentV2Factory.GetInstance().GetWebUserAgent()!.ToString();

    protected virtual int GetTimeoutInMilli() => TimeoutInMilli;
}
