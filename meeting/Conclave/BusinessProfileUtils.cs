using Engine;

namespace Conclave;

/// <summary>Header values of the meeting-service requests.</summary>
internal static class BusinessProfileUtils
{
    /// <summary>This app has no device id, so the device header is never sent.</summary>
    public static string devId => "";

    public static string devName => Environment.MachineName;

    public static string devType => "PC";

    public static string userAgentName => "Mozilla/5.0 (Windows NT 10.0; Win64; x64; rv:87.0) Gecko/20100101 Firefox/87.0";

    public static string PricingPageUrl => ServiceHosts.Url("web/pricing");
}
