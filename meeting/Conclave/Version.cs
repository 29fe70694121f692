/*
 * Builds the version texts from the static parts on each call, so the values here give "9.0.41"
 * and "9.0.41.LocalBuild".
 */
namespace Conclave;

/// <summary>The client version the meeting service sees.</summary>
internal static class Version
{
    public static uint majorVersion = 9;
    public static uint minorVersion = 0;
    public static uint skewVersion = 1;
    public static string skuAndroidPrefix = "4";

    /// <summary>
    /// Joins text and does not add: "4" and 1 give "41".
    /// </summary>
    public static string GetSkuVersionByPlatform() => skuAndroidPrefix + skewVersion;

    public static string GetVersion() => majorVersion + "." + minorVersion + "." + GetSkuVersionByPlatform();

    public static string GetFullVersion() => GetVersion() + ".LocalBuild";
}
