/*
 * Screens the address and lets a factory from the registry build the request, with
 * DefaultWebRequestFactory as the default type. Null stands for every kind of refusal, so callers
 * must test the result before using it.
 */
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Net;

/// <summary>Makes the SDK's configured HTTP requests. Threads: any.</summary>
public abstract class WebRequestFactory
{
    private static readonly InstanceRegistry<WebRequestFactory> Registry = new(
        typeof(DefaultWebRequestFactory), "Invalid arguments to get WebRequestFactory instance", new RegistryReporter(typeof(WebRequestFactory)));

    protected WebRequestFactory()
    {
    }

    public static WebRequestFactory GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static WebRequestFactory GetInstance<T>() => Registry.GetInstance(typeof(T));

    public static void Register<T>() => Registry.Register(typeof(T));

    /// <summary>A configured request for the address; null for no address, another scheme or a failure.</summary>
    public SdkHttpRequest? GetHttpWebRequest(Uri? address)
    {
        if (address == null)
            return null;
        try
        {
            // With the default factory this can block: choosing the proxy may send a probe that
            // waits up to 2000 ms, unless a status less than 5000 ms old is stored.
            return OnGetHttpWebRequest(address);
        }
        catch (Exception e)
        {
            Logger.GetInstance(typeof(WebRequestFactory)).Error(e.ToString(), "GetHttpWebRequest");
            return null;
        }
    }

    protected abstract SdkHttpRequest? OnGetHttpWebRequest(Uri address);
}
